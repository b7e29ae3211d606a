/*
 * Follows the driving school controller, gameplay, from its creation through hints, HUD,
 * completion, pause and leaving. SchoolFixture supplies the world, and a test then calls the
 * controller directly or through World.Invoke, moves time on with the host, and reads panels,
 * profile and car. Level and car choices and the registered controller are static, so they outlast
 * a world and must be reset between tests, as FreshRun.Reset does. Profile seeds and listeners are
 * handed to the fixture, because the controller already acts on them while it starts.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Vehicles;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Level;

public class LevelControllerTests : FreshRunTests
{
    [Fact]
    public void Level_start_activates_the_chosen_level_and_places_the_chosen_car()
    {
        // Neither choice is 0, so a controller that ignored the selection and took the first level
        // or car would fail.
        var f = new SchoolFixture(level: 4, vehicle: 1).Started();
        f.Host.Step();
        Assert.Equal(4, f.Controller.levelindex);
        Assert.Equal([4], f.Controller.levels.Select((l, i) => (l, i)).Where(x => x.l.ActiveSelf).Select(x => x.i));
        Assert.Same(f.Controller.players[1], f.Car);
        Assert.True(f.Car.ActiveSelf);
        Assert.False(f.Controller.players[0].ActiveSelf);
        Assert.Equal(f.Controller.startposition[4].Position, f.Car.Position);
        // The object and its rigid body hold separate positions, so both must be at the start.
        Assert.Equal(f.Controller.startposition[4].Position, f.Body.Position);
        Assert.Equal(2, f.World.AllObjects().Count(o => o.Name == "EnvTemplate"));   // the template and its copy
    }

    /// <summary>
    /// The two modes register differently. The school's first controller keeps its place, while in
    /// parking the latest takes over, and destroying that one leaves null rather than handing back
    /// to the earlier one.
    /// </summary>
    [Fact]
    public void A_second_school_controller_does_not_replace_the_first_but_a_second_parking_one_does()
    {
        var f = new SchoolFixture().Started();
        var second = f.World.CreateObject("Second").AddComponent(new gameplay { env = f.Controller.env });
        Assert.Same(f.Controller, gameplay.insstance);
        Assert.NotSame(second, gameplay.insstance);

        f.World.CreateObject("P1").AddComponent<gameplay3>();
        var p2 = f.World.CreateObject("P2").AddComponent<gameplay3>();
        Assert.Same(p2, gameplay3.instance);
        f.World.Destroy(p2.Owner);
        Assert.Null(gameplay3.instance);
    }

    /// <summary>
    /// A stored key counts by being there; its value is 1 in each row. With both keys stored,
    /// MusicOn wins and MusicOf is removed, still with a single click.
    /// </summary>
    public static TheoryData<string[], bool, string[], int> MusicCases => new()
    {
        // stored keys, music on after creation, keys after creation, clicks
        { [], false, [], 0 },
        { ["MusicOn"], true, ["MusicOn"], 1 },
        { ["MusicOf"], false, ["MusicOf"], 1 },
        { ["MusicOn", "MusicOf"], true, ["MusicOn"], 1 },
    };

    [Theory, MemberData(nameof(MusicCases))]
    public void Creation_applies_the_stored_music_choice(string[] stored, bool musicOn, string[] keysAfter, int clicks)
    {
        Sounds? sounds = null;
        // The listener is attached through the fixture, because the clicks to be counted happen
        // during creation and would be over once Started returns.
        var f = new SchoolFixture(seedProfile: p => { foreach (var k in stored) p.SetInt(k, 1); },
                                  extra: w => sounds = new Sounds(w)).Started();
        var gc = f.Controller;
        // Sorted, so the order in which the profile lists its entries does not matter.
        Assert.Equal(keysAfter, f.World.Profile.Entries.Select(e => e.Key).Where(k => k.StartsWith("Music")).OrderBy(k => k));
        Assert.Equal(clicks, sounds!.Count("Click"));
        if (stored.Length == 0)
        {
            // Left as the scene had it.
            Assert.True(gc.bg_sound!.Enabled);
            Assert.False(gc.muic1!.ActiveSelf);
            Assert.False(gc.muic2!.ActiveSelf);
            return;
        }
        Assert.Equal(musicOn, gc.bg_sound!.Enabled);
        // The two music objects are opposites: muic1 shows while the music is off, muic2 while it
        // is on.
        Assert.Equal(!musicOn, gc.muic1!.ActiveSelf);
        Assert.Equal(musicOn, gc.muic2!.ActiveSelf);
    }

    /// <summary>Each lesson's hint as content/levels/school.json gives it (no slot: none), and a level past the last, which has none.</summary>
    public static TheoryData<int, int, float> Hints
    {
        get
        {
            var hints = new TheoryData<int, int, float>();
            var school = ShippedLevels.School;
            for (int level = 0; level <= school.Count; level++)
                hints.Add(level, school.HintOf(level)?.Slot ?? -1, school.HintOf(level)?.Seconds ?? 0f);
            return hints;
        }
    }

    [Theory, MemberData(nameof(Hints))]
    public void Each_level_shows_its_hint_panel_for_its_time(int level, int slot, float seconds)
    {
        // Twelve levels leave room for the row past the last lesson.
        var f = new SchoolFixture(level: level, levels: 12).Started();
        f.Host.RunFrames(3);
        var shown = f.Controller.panels.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToList();
        // A level without a hint stops here: its slot of -1 cannot index the panels, and its 0 s
        // would make the run below negative.
        if (slot < 0)
        {
            Assert.Empty(shown);
            return;
        }
        Assert.Equal([slot], shown);
        // A 5 s hint is looked at after 4.9 s, still showing, and after 5.1 s, gone. The frames
        // already run fall within that margin.
        f.Host.RunSeconds(seconds - 0.1);
        Assert.True(f.Controller.panels[slot].ActiveSelf);
        f.Host.RunSeconds(0.2);
        Assert.False(f.Controller.panels[slot].ActiveSelf);
    }

    [Fact]
    public void The_hud_follows_the_dashboard_every_frame()
    {
        var f = new SchoolFixture(level: 2).Started();
        // The gauge is worked out from the dashboard's text, so writing the text is enough to move
        // it: 6500 fills both images to 0.95.
        f.Controller.gbText!.Value = "6500";
        f.Host.Step();
        Assert.Equal(0.95f, f.Controller.fillImage!.FillAmount, 4);
        Assert.Equal(0.95f, f.Controller.fillImage2!.FillAmount, 4);
        // The revs carry the gauge's colours; the speed figure, standing still, keeps its own.
        Assert.Equal(new Color(1, 0, 0, 1), f.Controller.gbText.Color);
        Assert.NotEqual(new Color(1, 0, 0, 1), f.Controller.speedtext!.Color);
        // Levels count from 0 inside and from 1 on screen, so level 2 reads as 3.
        Assert.Equal("Level No: 3", f.Controller.Leveltext!.Value);

        // Not a number: nothing of the HUD changes that frame.
        f.Controller.gbText.Value = "--";
        // Emptied so that a rewrite would show: if the frame still updated the HUD, the level text
        // would be back.
        f.Controller.Leveltext.Value = "";
        f.Host.Step();
        Assert.Equal(0.95f, f.Controller.fillImage.FillAmount, 4);
        Assert.Equal("", f.Controller.Leveltext.Value);
    }

    /// <summary>
    /// Paying 500 onto int.MaxValue - 100 would overflow to -2147483249 in plain int arithmetic;
    /// the balance must stop at int.MaxValue instead.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100)]
    [InlineData(int.MaxValue)]
    public void A_purse_near_the_top_fills_up_to_the_largest_balance_and_never_wraps_negative(int cash)
    {
        var f = new SchoolFixture(level: 3, seedProfile: p => p.SetInt("TotalCash", cash)).Started();
        f.Controller.COMPLETE();
        Assert.Equal(int.MaxValue, f.World.Profile.GetInt("TotalCash"));
        f.Controller.COMPLETE();
        Assert.Equal(int.MaxValue, f.World.Profile.GetInt("TotalCash"));
    }

    [Theory]
    [InlineData(3, 0, 500, "Level3")]
    [InlineData(3, 500, 1000, "Level3")]
    [InlineData(10, 0, 500, "Level10")]   // the same key as parking level 0
    public void Completing_pays_500_coins_once_and_records_the_level(int level, int cash, int cashAfter, string key)
    {
        // With no cash the key is left out altogether, so the first rows also cover a profile that
        // has never held a balance.
        var f = new SchoolFixture(level: level, levels: 12, seedProfile: p => { if (cash > 0) p.SetInt("TotalCash", cash); }).Started();
        f.Controller.COMPLETE();
        Assert.Equal(cashAfter, f.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, f.World.Profile.GetInt(key));
        Assert.True(f.Controller.panels[0].ActiveSelf);
        // Asks the parking mode for its own key, which shows that finishing this school level also
        // marks parking level 0.
        if (level == 10) Assert.Equal(1, f.World.Profile.GetInt(GameMode.Parking.LevelKey(0)));
        // The level is complete: a second completion pays nothing.
        f.Controller.COMPLETE();
        Assert.Equal(cashAfter, f.World.Profile.GetInt("TotalCash"));
    }

    [Theory]
    [InlineData("restart", "DrivingSchool", 4)]
    [InlineData("Home", "Mainmenu", 4)]
    [InlineData("Next", "DrivingSchool", 5)]
    public void Leaving_waits_five_seconds_of_game_time_behind_the_loading_panel(string button, string scene, int levelAfter)
    {
        var f = new SchoolFixture(level: 4).Started();
        // Held on to because a new scene brings a new controller; the old one being destroyed is
        // the sign that the wait has ended.
        var firstController = f.Controller;
        f.World.Invoke(f.Controller, button);
        f.Host.Step();
        Assert.True(f.Controller.panels[2].ActiveSelf);

        f.World.Time.TimeScale = 0;
        // Twenty seconds of frames at time scale 0 add nothing to the five-second wait.
        f.Host.RunSeconds(20);
        Assert.False(firstController.IsDestroyed);   // stalled while game time stands still

        f.World.Time.TimeScale = 1;
        // 4.8 s falls just short of the wait and the further 0.3 s passes it, at 5.1 s.
        f.Host.RunSeconds(4.8);
        Assert.False(firstController.IsDestroyed);
        f.Host.RunSeconds(0.3);
        Assert.True(firstController.IsDestroyed);
        Assert.Equal(scene, f.World.ActiveSceneName);
        Assert.Equal(levelAfter, LevelSelection.LevelNo);
        if (scene == "DrivingSchool") Assert.NotSame(firstController, gameplay.insstance);
    }

    /// <summary>
    /// Level 9 is the last: from 8 the selection moves on to 9 and the school loads again, while
    /// from 9 or beyond the menu loads and the selection stays as it was.
    /// </summary>
    [Theory]
    [InlineData(8, "DrivingSchool", 9)]
    [InlineData(9, "Mainmenu", 9)]
    [InlineData(11, "Mainmenu", 11)]
    public void Next_after_the_last_level_returns_to_the_menu(int level, string scene, int levelAfter)
    {
        // The scene is built for level 9 at most; the 11 is put only into the static selection,
        // before Next is called.
        var f = new SchoolFixture(level: Math.Min(level, 9)).Started();
        LevelSelection.LevelNo = level;
        f.Controller.Next();
        f.Host.RunSeconds(5.1);
        Assert.Equal(scene, f.World.ActiveSceneName);
        Assert.Equal(levelAfter, LevelSelection.LevelNo);
    }

    [Fact]
    public void Restart_hides_the_complete_and_pause_panels()
    {
        var f = new SchoolFixture().Started();
        f.Controller.COMPLETE();
        // Shown by hand rather than through Pause, so that both panels are up at once and the car
        // is left alone.
        f.Controller.Paue!.SetActive(true);
        f.Controller.restart();
        Assert.False(f.Controller.panels[0].ActiveSelf);
        Assert.False(f.Controller.Paue.ActiveSelf);
        Assert.True(f.Controller.panels[2].ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_stops_the_engine_and_brakes_with_drag_and_resume_gives_back_what_it_took(bool engineRunning)
    {
        var f = new SchoolFixture(vehicle: 1).Started();
        f.Host.Step();
        f.Controller.engine();
        // Set after engine(), so that each row fixes the state Pause finds. Resuming must bring
        // back that state: an engine that was off stays off.
        f.Vehicle.EngineRunning = engineRunning;
        f.Controller.Pause();
        Assert.False(f.Controller.ui!.ActiveSelf);
        Assert.True(f.Controller.Paue!.ActiveSelf);
        Assert.Equal(10f, f.Body.Drag);
        Assert.False(f.Vehicle.EngineRunning);
        f.Controller.Resumme();
        Assert.True(f.Controller.ui.ActiveSelf);
        Assert.False(f.Controller.Paue.ActiveSelf);
        Assert.Equal(0f, f.Body.Drag);
        Assert.Equal(engineRunning, f.Vehicle.EngineRunning);
        // Car 0 is not the chosen one, so it must not be left with the pause's drag.
        Assert.NotEqual(10f, f.Controller.players[0].GetComponent<RigidBody>()!.Drag);
    }

    [Fact]
    public void A_missing_car_ends_pause_after_its_earlier_steps()
    {
        Sounds? sounds = null;
        var f = new SchoolFixture(extra: w => sounds = new Sounds(w)).Started();
        // Changed only after the start, so that creation still finds its car and the bad index is
        // first met in Pause.
        VehicleSelectionN._index = 5;   // no such car in the scene
        // World.Invoke logs the exception instead of letting it reach the test. The click and the
        // panel swap come before the car is looked up, so they stay done, while the braking after
        // it never happens and the drag remains 0.
        f.World.Invoke(f.Controller, nameof(gameplay.Pause));   // as its button would
        Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("IndexOutOfRange"));
        Assert.Equal(1, sounds!.Count("Click"));
        Assert.False(f.Controller.ui!.ActiveSelf);
        Assert.True(f.Controller.Paue!.ActiveSelf);
        Assert.All(f.Controller.players, p => Assert.Equal(0f, p.GetComponent<RigidBody>()!.Drag));
    }

    [Fact]
    public void Start_engine_swaps_the_button_for_the_driving_hud()
    {
        var f = new SchoolFixture().Started();
        f.Controller.engine();
        Assert.False(f.Controller.startenginbutton!.ActiveSelf);
        Assert.True(f.Controller.ui!.ActiveSelf);
    }

    [Fact]
    public void Privacy_swaps_the_complete_panel_for_panel_six()
    {
        var f = new SchoolFixture(level: 2).Started();
        // Completing first puts panels[0] up, so that privacy has a panel to take down.
        f.Controller.COMPLETE();
        f.Controller.privacy();
        Assert.True(f.Controller.panels[6].ActiveSelf);
        Assert.False(f.Controller.panels[0].ActiveSelf);
    }
}
