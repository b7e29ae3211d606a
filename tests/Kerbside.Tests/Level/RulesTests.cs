/*
 * Checks how the driving school's rules judge a car, by placing one course volume at a time in a
 * test level. Most tests start a level through Drive, put a tagged volume at a far point, teleport
 * the car into it and back to the origin, and then read the messages on screen, the clips played
 * and the vibrations counted. Stop zones and speed limits need a steady speed, so there the car's
 * controller is switched off and a SpeedPin sets the velocity. Tags, finishes and limited lessons
 * come from the shipped level data, so the cases follow that data when it changes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.boot;
using Kerbside.Game.modes.school;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

public class RulesTests : FreshRunTests
{
    /// <summary>
    /// Where tests put their volumes, 500 along both x and z, so that a teleport to the origin is a
    /// clear exit from them.
    /// </summary>
    static readonly Vector3 Away = new(500, 0, 500);

    /// <summary>
    /// Returns a started level with the engine on and a recorder of its sounds. The engine is
    /// started after one step, once the level is running.
    /// </summary>
    static (SchoolFixture f, Sounds sounds) Drive(int level = 0)
    {
        Sounds? sounds = null;
        // The recorder is made in the fixture's setup callback, as only there is the world at hand
        // before the level starts. The null-forgiving return below relies on that callback having
        // run.
        var f = new SchoolFixture(level: level, extra: w => sounds = new Sounds(w)).Started();
        f.Host.Step();
        f.Controller.engine();
        return (f, sounds!);
    }

    static SceneObject Ui(SchoolFixture f, string name) => f.World.Find($"Level/UI/{name}")!;

    /// <summary>The shipped course tag of a rule.</summary>
    static string Tag(CourseRule rule) => ShippedLevels.TagOf(rule);

    /// <summary>
    /// Hazard lights count as the wrong signal at both indicator checks, although they flash the
    /// asked side too. The turn-ahead tags only announce the turn, so no indicator state can break
    /// them.
    /// </summary>
    public static TheoryData<string, IndicatorState, string[], string?, int> EntryCases => new()
    {
        // tag, indicator, objects shown for 2 s, voice line, vibrations
        { Tag(CourseRule.LeftIndicator), IndicatorState.Left, ["ruleimage"], "greatjob", 0 },
        { Tag(CourseRule.LeftIndicator), IndicatorState.Off, ["Warning", "notfollow"], "younotfollo", 1 },
        { Tag(CourseRule.LeftIndicator), IndicatorState.Right, ["Warning", "notfollow"], "younotfollo", 1 },
        { Tag(CourseRule.LeftIndicator), IndicatorState.All, ["Warning", "notfollow"], "younotfollo", 1 },
        { Tag(CourseRule.RightIndicator), IndicatorState.Right, ["roleimage1"], "gratjob1", 0 },
        { Tag(CourseRule.RightIndicator), IndicatorState.All, ["Warning", "younotfollow1"], "younotfoll1", 1 },
        { Tag(CourseRule.RightIndicator), IndicatorState.Left, ["Warning", "younotfollow1"], "younotfoll1", 1 },
        { Tag(CourseRule.TurnLeftAhead), IndicatorState.Off, ["arrowimage"], "trunleft", 0 },
        { Tag(CourseRule.TurnRightAhead), IndicatorState.Off, ["arrowImage1"], "turnright", 0 },
        { Tag(CourseRule.StopZoneCrosserWaits), IndicatorState.Off, ["stophere"], "own-stopehere", 0 },
        // A tag that differs from one of the list in case only is no course tag.
        { ShippedLevels.OtherCase(Tag(CourseRule.LeftIndicator)), IndicatorState.Left, [], null, 0 },
        { Tag(CourseRule.TurnLeftAhead).ToUpperInvariant(), IndicatorState.Off, [], null, 0 },
    };

    [Theory, MemberData(nameof(EntryCases))]
    public void Entering_a_checkpoint_gives_its_feedback_for_two_seconds(string tag, IndicatorState indicator, string[] shown, string? voice, int vibrations)
    {
        var (f, sounds) = Drive();
        f.Vehicle.Indicators = indicator;
        var volume = f.Volume(tag, Away);
        f.Teleport(Away);
        f.Host.RunFrames(2);
        // All the messages are listed, not just the expected ones, so that an extra message
        // showing fails the case as well.
        var messages = new[] { "arrowimage", "ruleimage", "notfollow", "younotfollow1", "arrowImage1", "roleimage1", "stophere", "Warning", "satyline" };
        Assert.Equal(shown.Order(), messages.Where(m => Ui(f, m).ActiveSelf).Order());
        Assert.Equal(voice == null ? [] : [voice], sounds.Played.Where(p => p != "Click"));
        Assert.Equal(vibrations, f.Platform.Vibrations);

        // With the two frames above this passes the two seconds, so everything shown on entry must
        // be gone.
        f.Host.RunSeconds(2.1);
        Assert.DoesNotContain(messages, m => Ui(f, m).ActiveSelf);
        // Only the left-indicator check switches its own volume off.
        Assert.Equal(tag != Tag(CourseRule.LeftIndicator), volume.ActiveSelf);
    }

    [Fact]
    public void The_left_indicator_check_fires_once_but_the_right_one_checks_on_every_visit()
    {
        var (f, sounds) = Drive();
        f.Vehicle.Indicators = IndicatorState.Off;
        f.Volume(Tag(CourseRule.LeftIndicator), Away);
        // The volumes lie 100 apart, so teleporting to one always leaves the other.
        f.Volume(Tag(CourseRule.RightIndicator), Away + new Vector3(100, 0, 0));
        for (int visit = 0; visit < 2; visit++)
        {
            f.Teleport(Away);
            // Longer than the two-second feedback, so one check's messages have ended before the
            // car meets the next.
            f.Host.RunSeconds(2.5);
            f.Teleport(Away + new Vector3(100, 0, 0));
            f.Host.RunSeconds(2.5);
            f.Teleport(Vector3.Zero);
        }
        // Two visits with the indicator off give one complaint on the left, whose volume is gone
        // after the first, and two on the right.
        Assert.Equal(1, sounds.Count("younotfollo"));
        Assert.Equal(2, sounds.Count("younotfoll1"));
    }

    [Fact]
    public void The_first_feedback_to_end_hides_the_shared_warning()
    {
        var (f, _) = Drive(level: LimitedLesson);
        f.Car.AddComponent(new SpeedPin { Kmh = 50 });
        // With its own controller off, nothing but the pin drives the car, so it stays at 50,
        // above the limit of 45.
        f.Vehicle.Enabled = false;
        f.Host.RunFrames(3);
        Assert.True(Ui(f, "Warning").ActiveSelf);
        Assert.True(Ui(f, "spedlimet").ActiveSelf);

        // Leaving a lane while still speeding.
        f.Volume(Tag(CourseRule.LaneLine), f.Car.Position + new Vector3(0, 0, 1));
        // The car has to be registered inside the lane volume first, because the mistake is judged
        // when it leaves.
        f.Host.RunFrames(2);
        f.Teleport(Away);
        Assert.True(Ui(f, "satyline").ActiveSelf);
        // The lane message's two seconds run out while the car is still speeding. Its end takes
        // the shared warning down with it, although the speed message stays up.
        f.Host.RunSeconds(2.1);
        Assert.False(Ui(f, "satyline").ActiveSelf);
        Assert.False(Ui(f, "Warning").ActiveSelf);
        Assert.True(Ui(f, "spedlimet").ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_finish_parks_the_car_celebrates_and_completes_three_seconds_later_and_only_once(int k)
    {
        // The lesson's index also picks its entry in the controller's arrays, so the assertions
        // below look up its course, parking place and end position by k.
        var (f, sounds) = Drive(level: k);
        f.Volume(ShippedLevels.School.FinishTagOf(k)!, Away);
        f.Teleport(Away);
        f.Host.Step();
        var rules = f.Rules;
        Assert.False(f.Vehicle.EngineRunning);
        Assert.Equal(15f, f.Body.Drag);
        Assert.False(f.Controller.controlls[k].ActiveSelf);
        Assert.False(f.Controller.PARKIN[k].ActiveSelf);
        Assert.Equal(1, sounds.Count("celebratingsound"));
        Assert.Equal(f.Controller.endingposition[k].Position, f.Body.Position);
        // Each of these lessons owns four particle effects in a row, starting at 4 * k: lesson 3
        // lights 12 to 15 and no others.
        Assert.Equal(Enumerable.Range(4 * k, 4), rules.PARTICALS.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));

        // Brackets the delay: the panel is still closed after 2.8 seconds and open after 3.1.
        f.Host.RunSeconds(2.8);
        Assert.False(f.Controller.panels[0].ActiveSelf);
        f.Host.RunSeconds(0.3);
        Assert.True(f.Controller.panels[0].ActiveSelf);
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, f.World.Profile.GetInt("Level" + k));
        Assert.False(f.Controller.ui!.ActiveSelf);

        // The finish met again once the lesson is passed changes nothing.
        f.Teleport(Vector3.Zero);
        // Leaving and coming back makes a fresh entry, and the wait that follows outlasts the
        // three-second delay, so a second completion would show up as a second payment.
        f.Teleport(Away);
        f.Host.RunSeconds(3.5);
        Assert.Equal(1, sounds.Count("celebratingsound"));
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
    }

    /// <summary>
    /// Only all the lights together count as hazard lights; one side alone is judged like none.
    /// </summary>
    [Theory]
    [InlineData(IndicatorState.All, "followedrulepanel", "own-greatjob")]
    [InlineData(IndicatorState.Left, "notfollowedrulepanel", "own-notfollow")]
    [InlineData(IndicatorState.Off, "notfollowedrulepanel", "own-notfollow")]
    public void The_hazard_light_finish_judges_the_lights_and_completes_either_way(IndicatorState lights, string panel, string voice)
    {
        var (f, sounds) = Drive(level: PulledOverLesson);
        f.Vehicle.Indicators = lights;
        f.Volume(ShippedLevels.School.FinishTagOf(PulledOverLesson)!, Away);
        f.Teleport(Away);
        f.Host.Step();
        Assert.True(f.World.Log.Contains("LLL"));
        Assert.True(f.Body.FreezeAll);
        Assert.False(f.Vehicle.EngineRunning);
        // This finish lights particle effects 40 to 43.
        Assert.Equal(Enumerable.Range(40, 4), f.Rules.PARTICALS.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
        Assert.True(f.World.Find($"Level/UI/CarA-{panel}")!.ActiveSelf);
        Assert.Equal(1, sounds.Count(voice));
        Assert.Equal(0, sounds.Count("celebratingsound"));

        // This finish waits longer than the others: closed at 4.8 seconds, open at 5.1, so about
        // five seconds.
        f.Host.RunSeconds(4.8);
        Assert.False(f.Controller.panels[0].ActiveSelf);
        f.Host.RunSeconds(0.3);
        Assert.True(f.Controller.panels[0].ActiveSelf);
    }

    /// <summary>
    /// The limits are tested from both sides. The two plain kinds need a speed below 10, so exactly
    /// 10 fails; the lenient kind takes 10 itself and fails at 10.01.
    /// </summary>
    [Theory]
    [InlineData(CourseRule.StopZone, 9.99f, true)]
    [InlineData(CourseRule.StopZone, 10f, false)]
    [InlineData(CourseRule.StopZoneCrosserWaits, 10f, false)]
    [InlineData(CourseRule.StopZoneCrosserWaits, 0f, true)]
    [InlineData(CourseRule.StopZoneTenCounts, 10f, true)]
    [InlineData(CourseRule.StopZoneTenCounts, 10.01f, false)]
    public void A_stop_zone_counts_a_stop_below_ten_or_at_ten_in_its_lenient_kind(CourseRule zone, float kmh, bool stopped)
    {
        var (f, sounds) = Drive();
        f.Vehicle.Enabled = false;
        f.Car.AddComponent(new SpeedPin { Kmh = kmh });
        // The zone is long and centred ahead of the car, because the pinned car keeps rolling
        // along z and must not drive out before the test takes it out.
        f.Volume(Tag(zone), Away + new Vector3(0, 0, 20), new Vector3(8, 2, 80));
        f.Teleport(Away);
        f.Host.RunSeconds(0.5);
        // The countdown's first digit shows that the stop was counted while the car is still
        // inside.
        Assert.Equal(stopped, Ui(f, "CarA-time5").ActiveSelf);

        f.Teleport(Vector3.Zero);   // leave the zone
        f.Host.Step();
        // Failing to stop is judged on leaving, since until then the car could still have slowed
        // down.
        Assert.Equal(!stopped, Ui(f, "CarA-notfollowimage").ActiveSelf);
        Assert.Equal(stopped ? 0 : 1, sounds.Count("own-notfollow"));
        Assert.Equal(stopped ? 0 : 1, f.Platform.Vibrations);
    }

    /// <summary>Each stop zone of the course tags with the pedestrian they give it.</summary>
    public static TheoryData<string, int> StopZones
    {
        get
        {
            // Built from the shipped tags, so a new stop zone is covered without editing the test.
            // A stop zone without a pedestrian makes the lookup of its value throw here.
            var zones = new TheoryData<string, int>();
            foreach (var zone in ShippedLevels.Tags.OfRule(CourseRule.StopZone, CourseRule.StopZoneCrosserWaits, CourseRule.StopZoneTenCounts))
                zones.Add(zone.Text, zone.Crosser!.Value);
            return zones;
        }
    }

    [Theory, MemberData(nameof(StopZones))]
    public void Each_stop_zone_sends_its_own_pedestrian_across(string tag, int figure)
    {
        var (f, _) = Drive();
        f.Vehicle.Enabled = false;
        // At 30 km/h the car is well above any stop, so a pedestrian who walks now was sent by the
        // entry alone.
        var pin = f.Car.AddComponent(new SpeedPin { Kmh = 30 });
        f.Volume(tag, Away + new Vector3(0, 0, 20), new Vector3(8, 2, 80));
        f.Teleport(Away);
        f.Host.RunFrames(5);
        // One kind of zone only sends its pedestrian once the car is slow.
        bool walksAtSpeed = ShippedLevels.Tags.Of(tag)!.Rule != CourseRule.StopZoneCrosserWaits;
        Assert.Equal(walksAtSpeed, f.Controller.Charcter[figure].GetComponent<PathWalker>()!.Enabled);
        // Dropping to a standstill inside the zone must set off the kind that waits, and must
        // leave the others walking.
        pin.Kmh = 0;
        f.Host.RunFrames(5);
        Assert.True(f.Controller.Charcter[figure].GetComponent<PathWalker>()!.Enabled);
        Assert.True(f.Controller.Charcter[figure].GetComponent<Animator>()!.Enabled);
    }

    /// <summary>Every course tag of the driving school's rules: the volumes the school's car meets.</summary>
    public static TheoryData<string> SchoolTags => new(ShippedLevels.Tags.OfRule(
        CourseRule.TurnLeftAhead, CourseRule.TurnRightAhead, CourseRule.LeftIndicator, CourseRule.RightIndicator, CourseRule.StopZone,
        CourseRule.StopZoneCrosserWaits, CourseRule.StopZoneTenCounts, CourseRule.LaneLine, CourseRule.RedLight, CourseRule.GreenLight,
        CourseRule.Finish, CourseRule.HazardFinish).Select(t => t.Text));

    /// <summary>
    /// A finish tag is tried in the lesson it ends, the other tags in lesson 0.
    /// </summary>
    [Theory, MemberData(nameof(SchoolTags))]
    public void Every_course_tag_of_the_school_is_one_its_car_acts_on(string tag)
    {
        // Driven in and out again, the car says something of each: a voice line or the finish's celebration.
        var (f, sounds) = Drive(level: ShippedLevels.School.TryFinish(tag, out int level) ? level : 0);
        f.Volume(tag, Away);
        f.Teleport(Away);
        // Some rules speak on entry and others on exit, so the car is given time both inside and
        // outside.
        f.Host.RunSeconds(0.5);
        f.Teleport(Vector3.Zero);
        f.Host.RunSeconds(0.5);
        Assert.Contains(sounds.Played, clip => clip != "Music");
    }

    [Fact]
    public void A_stop_counts_down_once_per_visit_then_praises()
    {
        var (f, sounds) = Drive();
        f.Vehicle.Enabled = false;
        f.Car.AddComponent(new SpeedPin { Kmh = 0 });
        f.Volume(Tag(CourseRule.StopZoneCrosserWaits), Away);
        f.Teleport(Away);
        var seen = new List<string>();
        string[] digits = ["time5", "time4", "time3", "time2", "time1", "GO", "greatjobimage"];
        // Ten seconds at 60 steps a second, enough for the whole countdown and the praise.
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            f.Host.Step();
            var now = digits.Where(d => Ui(f, "CarA-" + d).ActiveSelf).ToList();
            Assert.True(now.Count <= 1, string.Join(",", now));
            // Notes a sign only when it differs from the last one noted, so hundreds of frames
            // shrink to the order of appearance. A countdown that started over within the visit
            // would add a second time5 and fail the comparison.
            if (now.Count == 1 && (seen.Count == 0 || seen[^1] != now[0])) seen.Add(now[0]);
        }
        Assert.Equal(digits, seen);
        Assert.Equal(1, sounds.Count("own-greatjob"));

        // Leaving after a stop says nothing; the next visit counts down again.
        f.Teleport(Vector3.Zero);
        f.Host.Step();
        Assert.Equal(0, sounds.Count("own-notfollow"));
        f.Teleport(Away);
        f.Host.RunFrames(3);
        Assert.True(Ui(f, "CarA-time5").ActiveSelf);
    }

    [Fact]
    public void The_stophere_zone_is_gone_after_its_first_exit()
    {
        var (f, _) = Drive();
        // Keeps the volume's object, as the rule switches it off on the way out. No step runs
        // between the two teleports, which settle entry and exit themselves.
        var zone = f.Volume(Tag(CourseRule.StopZone), Away);
        f.Teleport(Away);
        f.Teleport(Vector3.Zero);
        Assert.False(zone.ActiveSelf);
    }

    /// <summary>Every lesson, and whether its definition puts it under the speed limit.</summary>
    public static TheoryData<int, bool> Limits
    {
        get
        {
            // Unlimited lessons are listed too, to prove that they stay silent at the same speeds.
            var limits = new TheoryData<int, bool>();
            foreach (var lesson in ShippedLevels.School.All) limits.Add(lesson.Index, lesson.SpeedLimit);
            return limits;
        }
    }

    /// <summary>The lesson that ends pulled over with the hazard lights.</summary>
    static int PulledOverLesson => ShippedLevels.School.All.Single(l => ShippedLevels.Tags.Of(l.Finish!)?.Rule == CourseRule.HazardFinish).Index;

    /// <summary>A lesson under the speed limit.</summary>
    static int LimitedLesson => ShippedLevels.School.All.First(l => l.SpeedLimit).Index;

    [Theory, MemberData(nameof(Limits))]
    public void The_speed_limit_warns_once_at_45_and_praises_once_back_under(int level, bool limited)
    {
        var (f, sounds) = Drive(level: level);
        f.Vehicle.Enabled = false;
        // Just under the threshold: no lesson may warn yet.
        var pin = f.Car.AddComponent(new SpeedPin { Kmh = 44.9f });
        f.Host.RunFrames(10);
        Assert.False(Ui(f, "spedlimet").ActiveSelf);

        pin.Kmh = 45f;
        // Half a second at the limit. The counts of one below show that the warning is given on
        // crossing, not again in each frame.
        f.Host.RunFrames(30);
        Assert.Equal(limited, Ui(f, "spedlimet").ActiveSelf);
        Assert.Equal(limited, Ui(f, "Warning").ActiveSelf);
        Assert.Equal(limited ? 1 : 0, sounds.Count("slowdonespeed"));
        Assert.Equal(limited ? 1 : 0, f.Platform.Vibrations);

        pin.Kmh = 44f;
        f.Host.RunFrames(30);
        Assert.False(Ui(f, "spedlimet").ActiveSelf);
        Assert.False(Ui(f, "Warning").ActiveSelf);
        Assert.Equal(limited, Ui(f, "ruleimage").ActiveSelf);
        Assert.Equal(limited ? 1 : 0, sounds.Count("gratjob1"));
        // Together with the 30 frames above this makes 2.5 seconds, past the two that the praise
        // is shown.
        f.Host.RunSeconds(2);
        Assert.False(Ui(f, "ruleimage").ActiveSelf);
    }

    [Theory]
    [InlineData(CourseRule.RedLight, true)]
    [InlineData(CourseRule.GreenLight, false)]
    public void Driving_out_of_a_light_volume_is_judged_by_its_tag(CourseRule light, bool violation)
    {
        var (f, sounds) = Drive();
        f.Volume(Tag(light), Away);
        f.Teleport(Away);
        // Entering says nothing, whichever light it is; the verdict comes with the exit.
        Assert.DoesNotContain(sounds.Played, p => p != "Click");
        f.Teleport(Vector3.Zero);
        Assert.Equal(violation, Ui(f, "CarA-notfollowedrulepanel").ActiveSelf);
        Assert.Equal(!violation, Ui(f, "CarA-followedrulepanel").ActiveSelf);
        Assert.Equal(violation, Ui(f, "Warning").ActiveSelf);
        Assert.Equal([violation ? "own-notfollow" : "own-greatjob"], sounds.Played.Where(p => p != "Click"));
        Assert.Equal(violation ? 1 : 0, f.Platform.Vibrations);
    }

    [Fact]
    public void A_light_switching_its_volume_under_a_waiting_car_is_not_a_departure()
    {
        var (f, sounds) = Drive();
        var red = f.Volume(Tag(CourseRule.RedLight), Away);
        f.Teleport(Away);
        // Switching the volume off ends the contact without the car moving, which must not be
        // taken for driving out on red.
        red.SetActive(false);
        f.Host.RunFrames(5);
        Assert.DoesNotContain(sounds.Played, p => p != "Click");
        Assert.Equal(0, f.Platform.Vibrations);
    }

    [Fact]
    public void The_chase_camera_takes_the_cars_own_distance_height_and_pitch()
    {
        var (f, _) = Drive();
        var cam = f.Controller.TorkCam!.GetComponent<ChaseCamera>()!;
        Assert.Equal((6.5f, 2.2f, 12f), (cam.Distance, cam.Height, cam.Pitch));
    }

    /// <summary>
    /// The rules know a volume by the rule the course tags give its tag, not by its text: renamed in
    /// the list, the new text is judged and the old one is no course volume any more.
    /// </summary>
    [Theory]
    [InlineData(CourseRule.LaneLine)]
    [InlineData(CourseRule.LeftIndicator)]
    [InlineData(CourseRule.RedLight)]
    public void A_tag_renamed_in_the_course_tags_is_judged_by_its_rule(CourseRule rule)
    {
        // The renaming is done on a copy of the level files, so the shipped ones stay as they are
        // for other tests.
        using var content = new TempFolder();
        var levels = Directory.CreateDirectory(Path.Combine(content.Path, "levels")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoContent.Dir, "levels"), "*.json"))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        var tagsFile = Path.Combine(content.Path, CourseTags.File);
        // The file may hold comments, which plain JSON parsing rejects, so they are skipped; the
        // rewritten copy has none.
        var tags = JsonNode.Parse(File.ReadAllText(tagsFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        string old = Tag(rule), renamed = "renamed-" + old;
        // Single throws unless exactly one entry has the old text, so the test cannot go on with
        // nothing renamed.
        tags["tags"]!.AsArray().Single(t => t!["tag"]!.GetValue<string>() == old)!["tag"] = renamed;
        File.WriteAllText(tagsFile, tags.ToJsonString());

        Sounds? sounds = null;
        var f = new SchoolFixture(extra: w =>
        {
            // The level book is pointed at the copy in the setup callback, before the level starts
            // and its rules look up any tag.
            LevelBook.UseRunFolder(content.Path);
            sounds = new Sounds(w);
        }).Started();
        f.Host.Step();
        f.Controller.engine();
        // With the indicator off, the left-indicator case is a mistake on entry, while the lane
        // and the red light are mistakes on exit. One drive in and out therefore breaks any of the
        // three rules once.
        f.Vehicle.Indicators = IndicatorState.Off;

        // The old text gets both an entry and an exit, so that neither kind of rule could miss it.
        f.Volume(old, Away);
        f.Teleport(Away);
        f.Host.RunSeconds(0.5);
        f.Teleport(Vector3.Zero);
        f.Host.RunSeconds(2.5);
        Assert.Equal(0, f.Platform.Vibrations);
        Assert.DoesNotContain(sounds!.Played, p => p != "Click");

        // Set 100 away from the old volume, which is still in the level, so that only the renamed
        // one is met.
        f.Volume(renamed, Away + new Vector3(100, 0, 0));
        f.Teleport(Away + new Vector3(100, 0, 0));
        f.Host.RunSeconds(0.5);
        f.Teleport(Vector3.Zero);
        // At most a second has passed since the mistake, on entry or on exit, so the two-second
        // warning must still be showing below.
        f.Host.RunSeconds(0.5);
        Assert.Equal(1, f.Platform.Vibrations);
        Assert.True(Ui(f, "Warning").ActiveSelf);
    }
}
