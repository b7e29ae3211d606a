using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Game.pilot;
using Kerbside.Game.profile;
using Kerbside.Headless;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>A program driving a headless run a command at a time, each answered with one line.</summary>
public sealed class ControlTests : FreshRunTests
{
    const string Ok = """{"ok":true}""";

    readonly RunnerFixture _fx = new();
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _fx.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    ControlledRun OnCodeScenes(double? seconds = null, string? profileDir = null)
    {
        var launch = new GameLaunch { ProfileDir = profileDir ?? _fx.ProfileDir.Path };
        if (seconds is { } s) launch = launch with { Seconds = s };
        return ControlledRun.Start((output, error, input) => _fx.Runner(output, error, input), launch);
    }

    ControlledRun OnTheGame(string scene, int level) => ControlledRun.Start(
        "--headless", "--control", "--scene", scene, "--level", level.ToString(CultureInfo.InvariantCulture),
        "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"));

    static string[] Keys(JsonNode answer) => answer.AsObject().Select(p => p.Key).ToArray();

    static Vector2 Where(JsonNode vehicle) => new((float)vehicle["position"]![0]!, (float)vehicle["position"]![2]!);

    /// <summary>
    /// A program that knows only lesson 1's route and what the answers say of the car: it starts the
    /// engine with the button a player presses, holds the throttle up to the route's speed, steers for
    /// a point a few metres along the route ahead of the car, and brakes at the route's end.
    /// </summary>
    [Fact]
    public void A_program_starts_the_engine_holds_the_throttle_steers_by_the_car_it_reads_and_stops_at_the_end_of_lesson_one()
    {
        var drive = InstructorDrive.Load(Path.Combine(RepoContent.Dir, "levels", "school", "level0.json"), out var fault)!;
        Assert.Null(fault);
        var route = new Route(drive.Route.Select(p => (new Vector2(p.X, p.Z), p.Kmh)).ToArray());
        using var run = OnTheGame("DrivingSchool", 0);

        var state = run.AskJson("step 30");
        Assert.Equal(ControlFeed.StepFields, Keys(state));
        Assert.Equal("DrivingSchool", (string?)state["scene"]);
        Assert.Null(state["guidance"]);
        var car = state["vehicle"]!;
        Assert.False((bool)car["engineRunning"]!);
        Assert.Equal(route.Start, Where(car));

        Assert.Equal(Ok, run.Ask("click Canvas/StartEngine"));
        state = run.AskJson("step 3");
        Assert.True((bool)state["vehicle"]!["engineRunning"]!);

        bool throttle = false, braking = false;
        float furthestOff = 0;
        for (int frame = 0; frame < 60 * 120; frame += 3)
        {
            car = state["vehicle"]!;
            var at = Where(car);
            float speed = (float)car["speed"]!;
            if (braking && speed < 0.1f) break;
            var (aim, kmh, left, off) = route.Ahead(at, 5);
            furthestOff = MathF.Max(furthestOff, off);
            if (left < 6 && !braking)
            {
                braking = true;
                Assert.Equal(Ok, run.Ask("hold throttle 0"));
                Assert.Equal(Ok, run.Ask("hold brake 10"));
            }
            if (!braking)
            {
                var to = aim - at;
                float heading = (float)((double)car["heading"]! * Math.PI / 180);
                float turn = MathF.IEEERemainder(MathF.Atan2(to.X, to.Y) - heading, 2 * MathF.PI);
                if (MathF.Abs(turn) > 0.02f) Assert.Equal(Ok, run.Ask($"hold {(turn > 0 ? "right" : "left")} 0.05"));
                if (!throttle && speed < kmh * 0.8f || throttle && speed > kmh)
                {
                    throttle = !throttle;
                    Assert.Equal(Ok, run.Ask(throttle ? "hold throttle 3600" : "hold throttle 0"));
                }
            }
            state = run.AskJson("step 3");
        }

        car = state["vehicle"]!;
        Assert.True(braking, $"the program never came near the route's end: {car}");
        Assert.Equal(0, (double)car["speed"]!, 1);
        Assert.InRange(route.Ahead(Where(car), 0).Left, 0, 8);
        Assert.InRange(Math.Abs((double)car["heading"]!), 0, 10);   // out of the left turn, along the last street
        Assert.InRange(furthestOff, 0, 1.5f);                        // in its lane all the way
        // The lesson ends under the program's wheels: the step answers carry what the profile was paid.
        state = run.AskJson("step 300");
        Assert.Equal(500, (int)state["profile"]![ProfileKeys.TotalCash]!);
        Assert.Equal(0, run.End());
    }

    /// <summary>A level's route as a line through its points, each with the speed to hold from it on.</summary>
    sealed class Route((Vector2 At, float Kmh)[] points)
    {
        public Vector2 Start => points[0].At;

        /// <summary>
        /// The point <paramref name="metres"/> along the route from the nearest point to <paramref name="at"/>,
        /// the speed there, the metres of route left, and how far <paramref name="at"/> is off the route.
        /// </summary>
        public (Vector2 Aim, float Kmh, float Left, float Off) Ahead(Vector2 at, float metres)
        {
            int best = 0;
            float bestT = 0, off = float.MaxValue;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var d = points[i + 1].At - points[i].At;
                float t = Math.Clamp(Vector2.Dot(at - points[i].At, d) / d.LengthSquared(), 0, 1);
                float away = Vector2.Distance(at, points[i].At + t * d);
                if (away < off) (best, bestT, off) = (i, t, away);
            }
            float left = (1 - bestT) * Length(best) + Enumerable.Range(best + 1, points.Length - best - 2).Sum(Length);
            float go = metres + bestT * Length(best);
            int seg = best;
            while (seg + 2 < points.Length && go > Length(seg)) go -= Length(seg++);
            var aim = points[seg].At + Vector2.Normalize(points[seg + 1].At - points[seg].At) * MathF.Min(go, Length(seg));
            return (aim, points[seg].Kmh, left, off);
        }

        float Length(int segment) => Vector2.Distance(points[segment].At, points[segment + 1].At);
    }

    /// <summary>The same lines give the same answers, byte for byte, the full dump of a moving car included.</summary>
    [Fact]
    public void The_same_lines_give_the_same_answers_byte_for_byte()
    {
        string[] lines = ["step 30", "click Canvas/StartEngine", "hold throttle 3", "hold left 1", "indicator left", "step 240", "dump", "step 60"];
        List<string> Drive(string profile)
        {
            using var run = ControlledRun.Start("--headless", "--control", "--scene", "DrivingSchool",
                                                "--profile-dir", _dir.File(profile), "--config-dir", _dir.File(profile + "-config"));
            foreach (var line in lines) run.Ask(line);
            Assert.Equal(0, run.End());
            return run.Answers;
        }

        var first = Drive("a");
        var second = Drive("b");
        Assert.Equal(first, second);
        var moved = JsonNode.Parse(first[5])!["vehicle"]!;
        Assert.True((double)moved["speed"]! > 5, first[5]);
        Assert.Equal(2, (int)moved["indicator"]!);
    }

    public static TheoryData<string, string> Lines => new()
    {
        { "", Ok },
        { "   # a note to the log reader", Ok },
        { "click Canvas/Big Play", Ok },
        { "click Canvas/Locked", Ok },   // not pressed, as a player's tap on it would not be: the log says why
        { "timescale 2", Ok },
        { "get Canvas/Label Text Value", """{"get":"Canvas/Label Text Value","time":0.5,"value":"Level No: 3"}""" },
        { "click Canvas/Nowhere", """{"error":"click Canvas/Nowhere: there is no such object","line":2}""" },
        { "get Nowhere Text Value", """{"error":"get Nowhere Text Value: there is no object Nowhere","line":2}""" },
        { "hold throttle 1", """{"error":"hold throttle 1: there is no active player vehicle","line":2}""" },
        { "bogus 3", """{"error":"unknown command \u0027bogus\u0027 (known: ad, call, click, dump, focus, gear, get, hold, indicator, pointer, press, quit, step, timescale)","line":2}""" },
        { "hold nitro 2", """{"error":"\u0027nitro\u0027 is not a known control; use throttle, brake, left, right, handbrake (usage: hold throttle|brake|left|right|handbrake \u003Cseconds\u003E)","line":2}""" },
        { "at 1 dump", """{"error":"a command here runs at once, so it has no \u0027at \u003Cseconds\u003E\u0027; \u0027step \u003Cframes\u003E\u0027 moves the clock on","line":2}""" },
        { "step", StepRefused("") },
        { "step -1", StepRefused("-1") },
        { "step 1.5", StepRefused("1.5") },
        { "step 2 3", StepRefused("2 3") },
        { "step 216001", StepRefused("216001") },
        { new string('x', ControlFeed.MaxLineChars + 1), """{"error":"the line is longer than 65536 characters","line":2}""" },
    };

    static string StepRefused(string got) =>
        $$"""{"error":"\u0027step\u0027 takes a whole number of frames from 0 to 216000, got \u0027{{got}}\u0027 (usage: step \u003Cframes\u003E)","line":2}""";

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_line_gets_one_answer_its_own_output_ok_or_its_error_and_the_run_goes_on(string line, string answer)
    {
        using var run = OnCodeScenes();
        run.Ask("step 30");
        Assert.Equal(answer, run.Ask(line));
        var after = run.AskJson("step 6");
        Assert.Equal(0.6, (double)after["time"]!, 3);
        Assert.Equal(0, run.End());
        // The output is the program's: the log, its complaints included, is on the error stream.
        Assert.All(run.Answers, a => Assert.StartsWith("{", a));
        if (JsonNode.Parse(answer)!["error"] is { } error)
            Assert.Contains((string)error!, Assert.Single(run.Log.Split('\n'), l => l.StartsWith("0.500 error ")));
    }

    [Fact]
    public void A_step_runs_its_frames_and_a_controlled_run_logs_and_dumps_what_a_script_run_at_the_same_times_does()
    {
        const string script = """
            at 0.5 click Canvas/Big Play
            at 0.5 timescale 2
            at 0.75 dump
            at 5 quit
            """;
        var scripted = _fx.Run(script, seconds: 10);

        using var run = OnCodeScenes(profileDir: _dir.File("controlled"));
        Assert.Equal(0.0, (double)run.AskJson("step 0")["time"]!);
        Assert.Equal(0.5, (double)run.AskJson("step 30")["time"]!);
        run.Ask("click Canvas/Big Play");
        run.Ask("timescale 2");
        Assert.Equal(0.75, (double)run.AskJson("step 15")["time"]!);
        var dump = run.Ask("dump");
        var late = run.AskJson("step 255");
        Assert.Equal(5.0, (double)late["time"]!);
        Assert.Equal("Menu", (string?)late["scene"]);   // the game's own 4 s wait ran, at twice the speed
        Assert.Equal(1, (int)late["profile"]!["presses"]!);
        Assert.Equal(Ok, run.Ask("quit"));
        Assert.Equal(0, run.End());

        Assert.Equal(0, scripted.Code);
        Assert.Equal(scripted.Out.Where(l => !l.StartsWith('{')),
                     run.Log.Replace(_dir.File("controlled"), _fx.ProfileDir.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Assert.Single(scripted.Out, l => l.StartsWith('{')), dump);
    }

    public static TheoryData<string[], double?, int, int> Endings => new()
    {
        // lines, --seconds, answers, exit code
        { ["step 30"], null, 1, 0 },                                   // the end of the input
        { ["step 30", "quit", "step 30"], null, 2, 0 },                // quit: what comes after is not read
        { ["step 30", "call Canvas Quit", "step 30"], null, 2, 0 },    // the game quits
        { ["step 30", "step 100", "step 30"], 1.0, 2, 0 },             // the run's seconds cut a step short, which is still answered
        { ["step 30", "call Canvas Unwire", "step 30"], null, 3, 1 },  // a fault of game code
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_of_the_input_quit_the_game_quitting_or_the_run_s_seconds_end_the_run_with_the_usual_code(
        string[] lines, double? seconds, int answered, int code)
    {
        using var run = OnCodeScenes(seconds);
        foreach (var line in lines) run.Send(line);
        Assert.Equal(code, run.End());
        Assert.Equal(answered, run.Answers.Count);
        if (seconds is { } end) Assert.Equal(end, (double)JsonNode.Parse(run.Answers[^1])!["time"]!, 3);
        if (code == 1) Assert.EndsWith("info run: 1 error(s) of game code or content; exit code 1", run.Log.TrimEnd());
    }
}
