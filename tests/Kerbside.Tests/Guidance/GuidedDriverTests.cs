using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Tests.Content;
using Kerbside.Tests.Headless;
using Kerbside.Tests.Profile;
using Kerbside.Game.profile;

namespace Kerbside.Tests.Guidance;

/// <summary>
/// A program that knows nothing of a level but what the guidance shows and what its own car
/// does, driving every level of every mode through the lockstep control: it presses the start
/// button, then follows the target, keeps under the limit, slows for the bends it sees in the
/// path, signals, changes gear, stops and waits where it is told, and waits for green.
/// </summary>
public sealed class GuidedDriverTests : FreshRunTests
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    static readonly Dictionary<string, string> StartButtons = new()
    {
        [GameScenes.DrivingSchool] = "Canvas/StartEngine",
        [GameScenes.Parking] = "Canvas/Hud/StartEngine",
        [GameScenes.PickDrop] = "Canvas/StartEngine",
    };

    static readonly int GarageSize = GarageCars.Load(RepoContent.Dir, out _)?.Count ?? 1;

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var (mode, levels) in new[] { (GameMode.DrivingSchool, ShippedLevels.School), (GameMode.PickDrop, ShippedLevels.PickDrop), (GameMode.Parking, ShippedLevels.Parking) })
            for (int level = 0; level < levels.Count; level++) data.Add(mode.Scene, level);
        return data;
    }

    ControlledRun Start(string scene, int level, params string[] more) =>
        ControlledRun.Start(["--headless", "--control", "--scene", scene, "--level", level.ToString(CultureInfo.InvariantCulture),
                             "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"), .. more]);

    /// <summary>What the report card kept of the level's completion: how often, and the fewest faults.</summary>
    JsonNode Card(string scene, int level) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(_dir.File("profile"), LevelStats.FileName)))!["levels"]![LevelStats.Key(scene, level)]!;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_program_reading_only_the_guidance_and_its_car_completes_every_level_with_no_rule_broken(string scene, int level)
    {
        // Each level in another car of the garage, so every car is driven by what it is shown.
        using var run = Start(scene, level, "--vehicle", (level % GarageSize).ToString(CultureInfo.InvariantCulture));
        var state = run.AskJson("step 30");
        Assert.Null(state["guidance"]);   // nothing to follow before the engine runs
        run.Ask($"click {StartButtons[scene]}");
        var driver = new GuidedDriver();
        bool guided = false;
        for (int step = 0; step < 200 * 10 && !Paid(state); step++)
        {
            state = run.AskJson($"step {GuidedDriver.Frames}");
            if (state["vehicle"] is not { } car || state["guidance"] is not { } guidance) continue;
            guided = true;
            foreach (var line in driver.Decide((double)state["time"]!, car, guidance))
                Assert.Equal("""{"ok":true}""", run.Ask(line));
        }
        Assert.True(guided, "the level was never guided");
        Assert.True(Paid(state), $"the level was not completed: {state.ToJsonString()}");
        // Once it is over there is nothing left to follow; the report card keeps the level's faults.
        state = run.AskJson("step 120");
        Assert.Null(state["guidance"]);
        Assert.Equal(0, run.End());
        var card = Card(scene, level);
        Assert.Equal(1, (int)card["completed"]!);
        Assert.True((int)card["fewestFaults"]! == 0, $"faults on the report card: {card.ToJsonString()}\n{run.Log}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void With_guidance_turned_off_nothing_is_shown_and_the_instructor_still_completes_every_level_with_no_rule_broken(string scene, int level)
    {
        Directory.CreateDirectory(_dir.File("config"));
        File.WriteAllText(Path.Combine(_dir.File("config"), GameSettings.FileName), """{ "version": 1, "guidance": false }""");
        using var run = Start(scene, level, "--autopilot");
        var state = run.AskJson("step 0");
        for (int step = 0; step < 200 && !Paid(state); step++)
        {
            state = run.AskJson("step 60");
            Assert.Null(state["guidance"]);
        }
        Assert.True(Paid(state), $"the level was not completed: {state.ToJsonString()}");
        Assert.Equal(0, run.End());
        Assert.Equal(0, (int)Card(scene, level)["fewestFaults"]!);
    }

    static bool Paid(JsonNode state) => (int?)state["profile"]?["TotalCash"] >= LevelController.Reward;
}

/// <summary>
/// The program's driving: pure pursuit of the guidance's target, speeds from the limit, the
/// bends of the path and the distance to any stop, and the car's controls worked a few physics
/// steps at a time through "hold". It guesses its car's wheels from what it held, as a driver feels them.
/// </summary>
sealed class GuidedDriver
{
    public const int Frames = 6;                        // frames a decision holds: 0.1 s, five physics steps
    const int Steps = 5;
    const float StepSeconds = 0.02f;
    const float Wheelbase = 2.6f;
    const float Lock = 30f * MathF.PI / 180f;
    const float SteerRate = 120f * MathF.PI / 180f;     // the wheels' turning rate, rad/s
    const float Cruise = 30f / 3.6f;                    // a moderate speed, m/s
    const float Lateral = 1.3f;                         // m/s² taken in a bend
    const float Braking = 1.4f;                         // m/s² planned ahead of a stop
    const float Creep = 0.7f;                           // m/s: the last metres to a stop
    const float StandAt = 0.8f;                         // m short of a stop point the car may stand
    float _wheels;                                      // the wheels' angle as the program thinks it, right positive
    float _wheelsMean;                                  // and on average over the last decision
    (double Time, float Heading)? _last;

    public IEnumerable<string> Decide(double time, JsonNode car, JsonNode g)
    {
        var pos = new Vector2((float)car["position"]![0]!, (float)car["position"]![2]!);
        float heading = (float)(double)car["heading"]! * MathF.PI / 180f;
        float v = (float)(double)car["speed"]! / 3.6f;
        // How the car turned since the last look tells what its wheels really did, whatever its wheelbase and steering.
        if (_last is var (then, before) && time > then && v > 1.5f)
        {
            float rate = MathF.IEEERemainder(heading - before, 2 * MathF.PI) / (float)(time - then);
            float along = (string)car["gear"]! == "reverse" ? -v : v;
            _wheels = MathF.Atan(rate * Wheelbase / along) + (_wheels - _wheelsMean);
        }
        _last = (time, heading);
        var forward = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        string gear = (string)car["gear"]!, wanted = (string)g["gear"]!;

        string indicator = (string)g["indicator"]!;
        string shown = (int)car["indicator"]! switch { 1 => "right", 2 => "left", 3 => "hazard", _ => "off" };
        if (indicator != shown) yield return $"indicator {indicator}";

        if (gear != wanted)
        {
            // Stand, then move the lever.
            if (v < 0.3f) yield return $"gear {wanted}";
            yield return Hold("brake", Steps);
            yield break;
        }
        bool backing = gear == "reverse";
        var travel = backing ? -forward : forward;
        var travelRight = new Vector2(travel.Y, -travel.X);

        // Steering: the curve through the target, as a wheel angle.
        var to = Flat(g["target"]!) - pos;
        float alpha = MathF.Atan2(Vector2.Dot(to, travelRight), Vector2.Dot(to, travel));
        float curvature = 2 * MathF.Sin(alpha) / MathF.Max(to.Length(), 1f);
        float wheel = MathF.Atan(curvature * Wheelbase);
        if (backing) wheel = -wheel;
        foreach (var line in Steer(wheel, v)) yield return line;

        // Speed: the slowest of what is ahead.
        float target = MathF.Min(Cruise, 0.8f * (float)(double)g["limit"]! / 3.6f);
        target = MathF.Min(target, Bends(g["path"]!.AsArray()));
        float stopIn = float.PositiveInfinity;
        if (g["stop"] is { } stop)
        {
            float d = Vector2.Dot(Flat(stop["point"]!) - pos, travel);
            bool amber = (string?)g["light"] == "amber";
            // An amber too close to stop for is driven through, as it would be in the town.
            if (!(amber && v * v / (2 * MathF.Max(d, 0.1f)) > 3f)) stopIn = d;
        }
        if ((string)g["next"]! == "reverse") stopIn = MathF.Min(stopIn, (float)(double)g["nextDistance"]! + StandAt - 0.3f);
        stopIn = MathF.Min(stopIn, (float)(double)g["distance"]! + StandAt - 0.3f);
        if (stopIn < float.PositiveInfinity)
        {
            float left = stopIn - StandAt;
            float approach = left > 0 ? MathF.Max(Creep, MathF.Sqrt(2 * Braking * left)) : 0;
            target = MathF.Min(target, approach);
        }
        if (target < 0.1f && v < 0.6f)
        {
            yield return Hold("brake", Steps);
            yield break;
        }
        float accel = Math.Clamp((target - v) * 2f, -6f, 3f);
        if (accel > 0.05f) yield return Hold("throttle", (int)MathF.Round(Steps * MathF.Min(1, (accel + 0.3f) / 3f)));
        else if (accel < -0.3f) yield return Hold("brake", Math.Max(1, (int)MathF.Round(Steps * MathF.Min(1, (-accel - 0.3f) / 6f))));
    }

    /// <summary>The fastest speed from which every bend of the path ahead can be taken, braking gently for it.</summary>
    static float Bends(JsonArray path)
    {
        float best = float.PositiveInfinity, along = 0;
        for (int i = 1; i + 1 < path.Count; i++)
        {
            var a = Flat(path[i - 1]!);
            var b = Flat(path[i]!);
            var c = Flat(path[i + 1]!);
            float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c);
            along += ab;
            if (ab < 0.05f || bc < 0.05f) continue;
            float turn = MathF.Abs(MathF.Atan2(Cross(b - a, c - b), Vector2.Dot(b - a, c - b)));
            float k = turn / ((ab + bc) / 2);
            if (k < 1e-3f) continue;
            best = MathF.Min(best, MathF.Sqrt(Lateral / k + 2 * Braking * MathF.Max(0, along - 2)));
        }
        return best;
    }

    /// <summary>Holds left or right for the part of the next steps that brings the wheels nearest the angle wanted.</summary>
    IEnumerable<string> Steer(float wanted, float v)
    {
        float lockAngle = v > 0.1f ? MathF.Min(Lock, MathF.Atan(Wheelbase * 9.81f * 0.9f / (v * v))) : Lock;
        wanted = Math.Clamp(wanted, -lockAngle, lockAngle);
        (float Cost, int Side, int Held, float End, float Mean) best = (float.PositiveInfinity, 0, 0, _wheels, _wheels);
        foreach (int side in new[] { 1, -1 })
            for (int held = 0; held <= Steps; held++)
            {
                float w = _wheels, cost = 0, sum = 0;
                for (int k = 0; k < Steps; k++)
                {
                    w = Towards(w, k < held ? side * lockAngle : 0, SteerRate * StepSeconds);
                    cost += MathF.Abs(w - wanted);
                    sum += w;
                }
                if (cost < best.Cost - 1e-5f) best = (cost, side, held, w, sum / Steps);
            }
        (_wheels, _wheelsMean) = (best.End, best.Mean);
        if (best.Held > 0) yield return Hold(best.Side > 0 ? "right" : "left", best.Held);
    }

    static float Towards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    static string Hold(string control, int steps) =>
        string.Create(CultureInfo.InvariantCulture, $"hold {control} {steps * StepSeconds:0.00}");

    static Vector2 Flat(JsonNode point) => new((float)point[0]!, (float)point[2]!);

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
