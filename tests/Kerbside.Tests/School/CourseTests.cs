/*
 * Drives the shipped driving lessons on the deterministic host and checks what the player sees,
 * hears and earns. Most tests start a lesson through CourseRun, let the instructor drive it as
 * shipped or with a changed route or events, and then read the run's counts of feedback shown and
 * voices played. Others cover the hand-over between player and instructor, the demonstration asked
 * for on the pause panel, and whole runs through the command line. Lessons count from 0 in the
 * code and from 1 in what the player reads. The current controller is a static that each scene
 * load replaces, so tests that cross a load must fetch it again.
 */
using System.Numerics;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.modes;
using Kerbside.Game.menus;
using Kerbside.Tests.Content;
using Kerbside.Game.pilot;
using Kerbside.Tests.Level;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.School;

/// <summary>The shipped lessons, driven by the instructor: well, and badly on purpose.</summary>
public class CourseTests : FreshRunTests
{
    // The feedback a driver only gets for breaking a rule.
    static readonly string[] WarningObjects = ["Warning", "notfollow", "younotfollow1", "satyline", "spedlimet", "notfollowedrulepanel", "notfollowimage"];

    /// <summary>
    /// Joins the voices of the lesson's rules with those of the street rules on the same car. An
    /// entry may be null, which the run counts as played zero times.
    /// </summary>
    static SoundSource?[] WarningVoices(CourseRun run)
    {
        var street = run.Car.GetComponent<StreetRules>()!;
        return [run.Controller.younotfollo, run.Controller.younotfoll1, run.Controller.stayinyouline, run.Controller.slowdonespeed, run.Rules.notfollow,
                street.PavementVoice, street.GrassVoice, street.WrongWayVoice, street.PedestrianVoice, street.ObstacleVoice];
    }

    public static TheoryData<int> Lessons => new(Enumerable.Range(0, 10));

    /// <summary>
    /// Falls back to 1 when the car list can't be loaded, which puts every lesson in car 0 and
    /// keeps the remainder below from dividing by zero. With six cars, lesson 7 is driven in car 7
    /// % 6 = 1.
    /// </summary>
    static readonly int GarageSize = GarageCars.Load(RepoContent.Dir, out _)?.Count ?? 1;

    [Theory]
    [MemberData(nameof(Lessons))]
    public void The_instructor_drives_each_lesson_from_the_start_button_to_the_complete_panel_without_a_warning(int lesson) =>
        // Each lesson in another car of the garage, so every car drives the course.
        Drive(lesson, lesson % GarageSize);

    static void Drive(int lesson, int vehicle)
    {
        using var run = new CourseRun(lesson, vehicle);
        var gc = run.Controller;
        // The lesson begins with the engine off and its start button showing; the instructor has
        // to deal with it, so it must be gone at the end.
        Assert.True(gc.startenginbutton!.ActiveSelf);

        Assert.True(run.DriveToTheEnd(), $"lesson {lesson} did not complete");

        Assert.False(gc.startenginbutton.ActiveSelf);
        // The driving HUD went at the finish: the complete panel stands on the view alone.
        Assert.False(gc.ui!.ActiveSelf);
        // The reward is 500 in all, so being paid twice would fail here too.
        Assert.Equal(500, run.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, run.World.Profile.GetInt($"Level{lesson}"));
        Assert.Equal(0, run.Platform.Vibrations);
        Assert.All(WarningObjects, w => Assert.Equal(0, run.Shown(w)));
        Assert.All(WarningVoices(run), v => Assert.Equal(0, run.Played(v)));
        Assert.Equal(0, LevelRecord.Of(run.World).Warnings);
        Assert.Empty(run.ErrorLines);

        // Every checkpoint of the lesson was met, and praised where the rules praise.
        var tags = CourseTags(run, lesson);
        // Stop zones are counted by the start of the tag, so tags with something after "stophere"
        // count as well. The arrow and indicator tags below must match exactly, because "arrow" is
        // also the start of "arrow1".
        int stops = tags.Count(t => t.StartsWith("stophere", StringComparison.Ordinal));
        // Lights are counted from the drive's events and not from the volumes, as the course tags
        // hold only what lies under the lesson's own object.
        int lights = run.Drive().Events.OfType<LightEvent>().Count();
        Assert.Equal(tags.Count(t => t == "arrow"), run.Played(gc.trunleft));
        Assert.Equal(tags.Count(t => t == "arrow1"), run.Played(gc.turnright));
        Assert.Equal(tags.Count(t => t == "indicator"), run.Played(gc.greatjob));
        Assert.Equal(tags.Count(t => t == "indicator1"), run.Played(gc.gratjob1));
        Assert.Equal(stops, run.Played(run.Rules.stopehere));
        Assert.Equal(stops, run.Shown("GO"));
        // One voice praises stops, lights and the finish of lesson 7. A lesson with two stops and
        // one light must therefore play it three times, and lesson 7 once more than its stops and
        // lights.
        Assert.Equal(stops + lights + (lesson == 7 ? 1 : 0), run.Played(run.Rules.greatjob));
        // The hazard-light finish has its own praise instead of the celebration.
        Assert.Equal(lesson == 7 ? 0 : 1, run.Played(gc.celebratingsound));
    }

    /// <summary>
    /// Gives one tag for each trigger volume under the lesson's course, repeats included, so that
    /// counting tags gives the number of checkpoints. Colliders that are not triggers are left out.
    /// </summary>
    static List<string> CourseTags(CourseRun run, int lesson)
    {
        var volumes = new List<BoxCollider>();
        run.Controller.controlls[lesson].GetComponentsInChildren(volumes);
        return volumes.Where(v => v.IsTrigger).Select(v => v.Tag).ToList();
    }

    [Theory]
    [InlineData("left indicator left off", 0, "notfollow")]
    [InlineData("right indicator left off", 1, "younotfollow1")]
    [InlineData("rolling through the stop zone", 2, "notfollowimage")]
    [InlineData("speeding under the 45 limit", 3, "spedlimet")]
    [InlineData("crossing the centre line", 4, "satyline")]
    [InlineData("running the red light", 5, "notfollowedrulepanel")]
    public void Each_rule_broken_once_is_warned_once_on_screen_and_aloud_and_the_lesson_still_completes(string fault, int lesson, string message)
    {
        using var run = new CourseRun(lesson);
        // The shipped drive is the starting point, and each fault changes just the part that keeps
        // one rule. The rest of the lesson is still driven properly, so any second warning comes
        // from the rules and not from the driving.
        var drive = run.Drive();
        var gc = run.Controller;
        (drive, var voice) = fault switch
        {
            "left indicator left off" or "right indicator left off" =>
                (drive.WithEvents(e => e.Where(x => x is not IndicatorEvent)), lesson == 0 ? gc.younotfollo : gc.younotfoll1),
            "rolling through the stop zone" => (drive.WithEvents(e => e.Where(x => x is not StopEvent)), run.Rules.notfollow),
            // Flat out on the first long straight, back to the route's speeds from the first bend.
            "speeding under the 45 limit" => (drive with { Route = [drive.Route[0] with { Kmh = 55 }, .. drive.Route.Skip(1)] }, gc.slowdonespeed),
            "crossing the centre line" => (OverTheLine(run, drive), gc.stayinyouline),
            // Waits for the other road's green, which is this road's red.
            "running the red light" =>
                (drive.WithEvents(e => e.Select(x => x is LightEvent l ? l with { GoLamp = 1 - l.GoLamp } : x)), run.Rules.notfollow),
            _ => throw new ArgumentException(fault),
        };

        Assert.True(run.DriveToTheEnd(drive), $"lesson {lesson} did not complete");

        Assert.Equal(1, run.Shown(message));
        Assert.Equal(1, run.Played(voice));
        // A broken rule shows two objects, the general warning and the message for that rule, so
        // both are left out of the check that nothing else appeared.
        Assert.Equal(1, run.Shown("Warning"));
        Assert.Equal(1, run.Platform.Vibrations);
        Assert.All(WarningObjects.Where(w => w != message && w != "Warning"), w => Assert.Equal(0, run.Shown(w)));
        // A warning costs nothing: the lesson still counts as complete and pays in full.
        Assert.Equal(500, run.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, run.World.Profile.GetInt($"Level{lesson}"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void The_hud_the_hint_and_the_log_give_a_lesson_the_same_number(int level)
    {
        using var run = new CourseRun(level);
        run.Instructor.Engage();
        run.Host.RunSeconds(1);
        string number = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal($"Level No: {number}", run.Controller.Leveltext!.Value);
        // The hint's panel slot comes from the mode and not from the lesson number, so the test
        // follows the same lookup as the game.
        var hint = run.Controller.panels[run.Controller.Mode.HintOf(level)!.Value.Slot];
        Assert.True(hint.ActiveSelf);
        var title = hint.Find("Title")!.GetComponent<Text>()!.Value;
        // The colon closes the number, so "Lesson 1" can't pass for "Lesson 10". The bracket in
        // the log check below does the same.
        Assert.StartsWith($"Lesson {number}:", title);
        Assert.Contains(run.World.Log.Entries, e => e.Text.StartsWith($"instructor: driving lesson {number} (", StringComparison.Ordinal));
    }

    [Fact]
    public void The_praise_for_slowing_back_under_the_limit_speaks_of_no_indicator()
    {
        using var run = new CourseRun(3);
        var gc = run.Controller;
        var drive = run.Drive();
        // Only the first leg is raised to 55, over the limit of 45. The later legs keep their
        // speeds, so the car slows down by itself and earns the praise.
        run.Instructor.Drive = drive with { Route = [drive.Route[0] with { Kmh = 55 }, .. drive.Route.Skip(1)] };
        run.Instructor.Engage();
        Assert.True(run.RunUntil(() => gc.spedlimet!.ActiveSelf, 40), "the car never sped");
        // This wait starts when the speeding warning is already up, so the praise it finds is the
        // one for slowing down.
        Assert.True(run.RunUntil(() => gc.ruleimage!.ActiveSelf, 40), "no praise after slowing down");

        // What the player reads at that moment: every text of the HUD that is on screen.
        var texts = new List<Text>();
        run.World.Find("Canvas")!.GetComponentsInChildren(texts);
        // A text can be switched on under a hidden parent, so the whole chain above it must be
        // active before it counts as on screen.
        var shown = texts.Where(t => t.Owner.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value).ToList();
        Assert.DoesNotContain(shown, t => t.Contains("indicator", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Into the other lane halfway along a lane marking, and back once past its end.</summary>
    static InstructorDrive OverTheLine(CourseRun run, InstructorDrive drive)
    {
        // Lesson 4's marking is fixed here, so the drive passed in has to be that lesson's.
        var marking = run.Controller.controlls[4].Find("Lane1")!;
        // Half the marking's length along its own heading, which gives its two ends when taken
        // from and added to its middle.
        var half = marking.Forward * (marking.GetComponent<BoxCollider>()!.Size.Z / 2);
        float from = drive.DistanceAlong(marking.Position.X - half.X, marking.Position.Z - half.Z);
        float to = drive.DistanceAlong(marking.Position.X + half.X, marking.Position.Z + half.Z);
        // For a marking from 20 m to 60 m, the car moves 3.5 m over at 40 m and returns at 62 m,
        // so it crosses the line once and comes back where there is none. This needs the marking
        // to point the way the drive goes, or "to" would be the near end.
        return drive.WithEvents(e => e.Append(new OffsetEvent((from + to) / 2, -3.5f)).Append(new OffsetEvent(to + 2, 0)));
    }

    [Fact]
    public void The_instructor_takes_over_where_the_player_left_the_car_and_drives_on_after_a_pause()
    {
        using var run = new CourseRun(1);
        var gc = run.Controller;
        var car = run.Car.GetComponent<VehicleController>()!;
        Assert.True(gc.startenginbutton!.GetComponent<Button>()!.Press());
        car.Hold(VehicleControl.Throttle, 3);
        run.Host.RunSeconds(4);
        // Makes sure the car is well away from the start, or the instructor would have nothing to
        // take over.
        Assert.True(run.Car.Position.Z > 25, "the player drove off first");

        run.Instructor.Engage();
        run.Host.RunSeconds(6);
        gc.Pause();
        // Gives the car time to come to rest, so that only the following second is measured.
        run.Host.RunSeconds(3);
        var paused = run.Car.Position;
        run.Host.RunSeconds(1);
        Assert.True(Vector3.Distance(paused, run.Car.Position) < 0.2f, "the car stands while paused");
        gc.Resumme();

        Assert.True(run.RunUntil(() => gc.panels[0].ActiveSelf, 60));
        Assert.Equal(0, run.Platform.Vibrations);
        // The praise for the right indicator shows that the instructor still signalled after
        // joining in midway.
        Assert.Equal(1, run.Played(gc.gratjob1));
    }

    [Fact]
    public void Watch_the_instructor_on_the_pause_panel_shows_the_lesson_driven_then_starts_it_again_for_the_player_unpaid()
    {
        using var run = new CourseRun(6);
        var gc = run.Controller;
        Assert.True(gc.startenginbutton!.GetComponent<Button>()!.Press());
        run.Host.RunSeconds(2);
        Assert.True(run.World.Find("Canvas/Hud/Pause")!.GetComponent<Button>()!.Press());
        Assert.True(gc.Paue!.ActiveSelf);

        // The demonstration starts at once, without the loading wait.
        Assert.True(run.World.Find("Canvas/Pause/Watch")!.GetComponent<Button>()!.Press());
        // Another controller in the static means that the scene has loaded again, and 0.1 s leaves
        // no room for a loading wait.
        Assert.True(run.RunUntil(() => gameplay.insstance is { } fresh && fresh != gc, 0.1));

        var again = gameplay.insstance!;
        // The request is static and outlives the scene, so the new scene must have used it up, or
        // a later start would be a demonstration too.
        Assert.False(Instructor.WatchNextStart);
        int coins = run.World.Profile.GetInt("TotalCash");
        // The demonstration ends where a completion would, and the lesson loads again at once.
        Assert.True(run.RunUntil(() => run.World.Log.Entries.Any(e => e.Text.Contains("demonstration is over")), 150));
        // This must be the demonstration's controller, since the first one went with its scene.
        Assert.False(again.panels[0].ActiveSelf);
        Assert.Equal(0, run.Platform.Vibrations);
        Assert.True(run.RunUntil(() => gameplay.insstance is { } mine && mine != again, 0.1));
        run.Host.RunSeconds(2);
        // Looked up afresh because two loads have passed since the run began.
        Assert.False(run.World.Find("Instructor")!.GetComponent<Instructor>()!.Engaged);
        Assert.True(gameplay.insstance!.startenginbutton!.ActiveSelf);
        Assert.Equal(coins, run.World.Profile.GetInt("TotalCash"));
        // Without this key the lesson doesn't count as completed, just as the unchanged coins show
        // that it wasn't paid.
        Assert.False(run.World.Profile.HasKey("Level6"));
    }

    [Fact]
    public void Watch_asked_while_the_way_home_is_already_under_way_does_not_follow_the_player_to_the_next_lesson()
    {
        using var run = new CourseRun(6);
        var gc = run.Controller;
        gc.startenginbutton!.GetComponent<Button>()!.Press();
        run.Host.RunSeconds(1);
        gc.Pause();
        Assert.True(run.World.Find("Canvas/Pause/Home")!.GetComponent<Button>()!.Press());
        // Lets the way home get going before the request arrives, which is the order this test is
        // about.
        run.Host.RunSeconds(1);
        run.Instructor.Watch();
        Assert.True(run.RunUntil(() => run.World.ActiveSceneName == "Mainmenu", 8));
        // If the request were still standing, the school loaded below would start by driving
        // itself.
        Assert.False(Instructor.WatchNextStart);

        // The player comes back to the school from the menus later.
        run.World.LoadScene("DrivingSchool");
        run.Host.RunSeconds(3);
        var instructor = run.World.Find("Instructor")!.GetComponent<Instructor>()!;
        Assert.False(instructor.Engaged);
        Assert.True(gameplay.insstance!.startenginbutton!.ActiveSelf);
    }

    [Fact]
    public void Waiting_for_green_and_turning_left_a_little_wide_earns_praise_and_no_red_light_warning()
    {
        // A new player's drive by hand, which once got "rule not followed" from the red light of
        // the lane beside its way out: its car touched the centre line leaving the turn.
        using var profile = new TempFolder();
        var script = Path.Combine(AppContext.BaseDirectory, "Fixtures", "school", "red-light-after-green.script");
        var output = new StringWriter();
        // Level 5 is lesson 6 to the player, the one with the traffic light. The run goes through
        // the command line, so the script's input is played as in a real headless game and the log
        // is the only evidence.
        int exit = CommandLine.Run(["--headless", "--scene", "DrivingSchool", "--level", "5", "--seconds", "45",
                                    "--profile-dir", profile.Path, "--script", script, "--log-debug"], output, new StringWriter());

        Assert.Equal(0, exit);
        var log = output.ToString();
        Assert.Contains("debug green", log);   // the lights' changes are debug lines
        Assert.Contains("Cars/Car0/Voice/GreatJob plays", log);   // out under the green light
        Assert.DoesNotContain("rule-not-followed", log);
        Assert.DoesNotContain("vibrate", log);
        // The celebration is heard at the finish, so this line shows that the lesson was completed
        // and not merely free of warnings.
        Assert.Contains("fx/celebrate.ogg", log);
    }

    [Fact]
    public void The_headless_autopilot_drives_the_chosen_lesson_and_keeps_its_reward_in_the_profile()
    {
        var profile = Directory.CreateTempSubdirectory("kerbside-autopilot-");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int exit = CommandLine.Run(["--headless", "--scene", "DrivingSchool", "--level", "1", "--vehicle", "2", "--autopilot",
                                        "--seconds", "25", "--profile-dir", profile.FullName], output, error);

            Assert.Equal(0, exit);
            Assert.Equal("", error.ToString());
            var log = output.ToString();
            // Level 1 on the command line is lesson 2 in the log, while the saved key below keeps
            // the number from 0.
            Assert.Contains($"instructor: driving lesson 2 ({ShippedLevels.School.At(1)!.Title})", log);
            Assert.Contains("instructor: lesson 2 driven to its end", log);
            // The spaces match the word as a log level of its own and not as a part of some other
            // word.
            Assert.DoesNotContain(" error ", log);
            Assert.DoesNotContain("vibrate", log);
            var saved = File.ReadAllText(Path.Combine(profile.FullName, "profile.json"));
            Assert.Contains("\"Level1\"", saved);
            Assert.Contains("\"TotalCash\"", saved);
        }
        finally
        {
            profile.Delete(true);
        }
    }
}
