/*
 * Drives a car through the headless runner by script and checks the log, the dump and the exit
 * code. Each test hands script text to Run, which writes it to a file, runs a one-scene game built
 * in code and returns the exit code, the output lines and the error text. Lines that start with a
 * brace are dumps, and Vehicle takes the car out of one. A line that cannot be parsed stops the
 * run before it starts with code 2, while a command that finds no car only logs an error and
 * leaves the code at 0.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Headless;

public sealed class DrivingCommandsTests : FreshRunTests
{
    readonly TempFolder _folder = new();

    static void BuildRoad(World w)
    {
        // The tests expect this name in the log and in the dump's path, so a rename has to be
        // followed there.
        var car = w.CreateObject("Car");
        car.Tag = "Player";
        car.Position = new Vector3(0, 0.5f, 0);
        car.AddComponent<RigidBody>().Mass = 1100;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4f);
        car.AddComponent<VehicleController>();
    }

    (int Code, string[] Out, string Err) Run(string script, double seconds, Action<World>? build = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Road is the name in both the registry and the code scenes; a test passes its own build
        // to get a different world under it.
        var runner = new HeadlessRunner(output, error, (launch, platform, sink) =>
            GameSession.Create(new SceneRegistry(["Road"]), new CodeScenes().Add("Road", build ?? BuildRoad), platform, launch.ProfileDir, sink));
        var file = _folder.File("drive.script");
        File.WriteAllText(file, script);
        var code = runner.Run(new GameLaunch { Headless = true, Seconds = seconds, ProfileDir = _folder.File("profile"), ScriptFile = file });
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    static JsonNode Vehicle(string dumpLine) => JsonNode.Parse(dumpLine)!["vehicle"]!;

    [Fact]
    public void A_script_drives_the_active_car_and_the_dump_shows_its_speed_engine_indicator_gear_and_pose()
    {
        // The times overlap on purpose: the throttle is held from 0.1 to 4.1, so the dump at 4
        // sees a car under power, and the brake held from 4 to 7 slows it before reverse is
        // chosen.
        var (code, lines, err) = Run("""
            at 0.1 hold throttle 4
            at 0.1 indicator left
            at 4 dump
            at 4 hold brake 3
            at 7 gear reverse
            at 7 indicator hazard
            at 7 hold throttle 2
            at 7 hold left 2
            at 9 dump
            at 9 quit
            """, seconds: 10);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        Assert.Contains("0.100 info script: hold throttle 4 (Car)", lines);
        var dumps = lines.Where(l => l.StartsWith('{')).Select(Vehicle).ToList();
        Assert.Equal(2, dumps.Count);

        var fast = dumps[0];
        Assert.Equal("Car", (string?)fast["path"]);
        Assert.InRange((double)fast["speed"]!, 30, 50);
        Assert.True((bool)fast["engineRunning"]!);
        Assert.InRange((int)fast["engineSpeed"]!, 1000, 6500);
        // The dump gives the indicator as a number: 2 after left, and 3 after hazard below.
        Assert.Equal(2, (int)fast["indicator"]!);
        Assert.Equal("drive", (string?)fast["gear"]);
        Assert.True((double)fast["position"]![2]! > 15);

        var backing = dumps[1];
        Assert.Equal(3, (int)backing["indicator"]!);
        Assert.Equal("reverse", (string?)backing["gear"]);
        Assert.InRange((double)backing["speed"]!, 5, 21);
        // The car still rolls forward while it brakes after the first dump, so its position may
        // exceed the first by up to 20 even though it then backs up.
        Assert.True((double)backing["position"]![2]! < (double)fast["position"]![2]! + 20);
        Assert.NotEqual(0.0, (double)backing["heading"]!);
    }

    [Theory]
    [InlineData("at 1 hold nitro 2", "'nitro' is not a known control; use throttle, brake, left, right, handbrake")]
    [InlineData("at 1 hold throttle -1", "seconds must be at least 0")]
    [InlineData("at 1 hold throttle", "'hold' takes 2 arguments, got 1")]
    [InlineData("at 1 indicator up", "'up' is not a known indicator state; use left, right, hazard, off")]
    [InlineData("at 1 gear park", "'park' is not a known gear; use drive, reverse")]
    [InlineData("at 1 gear", "'gear' takes 1 argument, got 0")]
    public void A_bad_driving_line_is_refused_before_the_run(string line, string problem)
    {
        var (code, lines, err) = Run(line, seconds: 2);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains(problem, err);
    }

    [Fact]
    public void Driving_commands_without_a_car_say_so_and_the_dump_shows_no_vehicle()
    {
        // The empty build leaves the scene without a car. The lines are well formed, so they pass
        // the check before the run and fail only when their time comes.
        var (code, lines, _) = Run("at 0.5 hold throttle 1\nat 0.5 gear reverse\nat 0.5 dump", seconds: 1, build: _ => { });
        Assert.Equal(0, code);
        Assert.Contains("0.500 error script: hold throttle 1: there is no active player vehicle", lines);
        Assert.Contains("0.500 error script: gear reverse: there is no active player vehicle", lines);
        Assert.Null(JsonNode.Parse(Assert.Single(lines, l => l.StartsWith('{')))!["vehicle"]);
    }

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }
}
