using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>How a level of every mode ends, once, and what pausing does around its end.</summary>
public class OutcomeTests : FreshRunTests
{
    sealed record Level(World World, DeterministicHost Host, LevelController Controller)
    {
        public VehicleController Car => VehicleManager.Of(World).ActivePlayerVehicle!;
        public int Coins => World.Profile.GetInt(ProfileKeys.TotalCash);
        public bool Recorded => World.Profile.HasKey(Controller.Mode.LevelKey(0));
        public int[] Panels => Controller.panels.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();

        /// <summary>Runs an operation of the controller by its name in the mode, as its button or its rules would.</summary>
        public void Do(string operation) => World.Invoke(Controller, Controller switch
        {
            gameplay when operation == "complete" => nameof(gameplay.COMPLETE),
            gameplay or gameplay2 when operation == "resume" => nameof(gameplay.Resumme),
            _ => operation,
        });
    }

    /// <summary>Level 0 of the mode with the engine started from the HUD, the car on its start.</summary>
    static Level Driving(string mode)
    {
        GameRun.StartNew();
        LevelSelection.LevelNo = LevelSelection1.LevelNo = LevelSelection2.LevelNo = 0;
        VehicleSelectionN._index = 0;
        var (world, host) = CodeScenes.Start();
        LevelController gc = mode switch
        {
            "school" => ControllerFixture.Build<gameplay>(world),
            "pick and drop" => ControllerFixture.Build<gameplay2>(world),
            _ => ControllerFixture.Build<gameplay3>(world),
        };
        host.Step();
        var level = new Level(world, host, gc);
        world.Invoke(gc, "engine");
        level.Car.EngineRunning = true;
        Assert.True(gc.ui!.ActiveSelf);
        return level;
    }

    public static TheoryData<string> Modes => new() { "school", "pick and drop", "parking" };

    public static TheoryData<string, string[], int, int[]> Outcomes => new()
    {
        // mode, outcomes arriving in order, coins after, panels shown
        { "school", ["complete"], 500, [0] },
        { "school", ["complete", "complete"], 500, [0] },
        { "pick and drop", ["complete", "complete", "complete"], 500, [0] },
        { "parking", ["complete", "complete"], 500, [0] },
        { "parking", ["fail"], 0, [1] },
        { "parking", ["fail", "complete"], 0, [1] },
        { "parking", ["complete", "fail"], 500, [0] },
        { "parking", ["fail", "fail", "complete"], 0, [1] },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void A_level_comes_to_its_first_outcome_only_and_its_car_stops_there_for_good(string mode, string[] outcomes, int coins, int[] panels)
    {
        var level = Driving(mode);
        foreach (var outcome in outcomes) level.Do(outcome);

        Assert.Equal(coins, level.Coins);
        Assert.Equal(coins > 0, level.Recorded);
        Assert.Equal(panels, level.Panels);
        Assert.Equal(outcomes[0] == "fail" ? LevelOutcome.Failed : LevelOutcome.Completed, level.Controller.Outcome);
        // Nothing drives under the panel, and the driving HUD is not drawn around it.
        Assert.False(level.Car.EngineRunning);
        Assert.True(level.Car.PlayerLocked);
        Assert.False(level.Controller.ui!.ActiveSelf);
        Assert.DoesNotContain(level.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory, MemberData(nameof(Modes))]
    public void A_level_paused_while_it_ends_resumes_with_its_car_stopped_and_its_hud_away(string mode)
    {
        var level = Driving(mode);
        level.Do("Pause");
        Assert.False(level.Car.EngineRunning);
        // The end arrives while the pause panel shows, as a car rolling into its last volume does.
        Assert.True(level.Controller.BeginFinish());
        level.Do("complete");
        level.Do("resume");

        Assert.False(level.Car.EngineRunning);
        Assert.False(level.Controller.ui!.ActiveSelf);
        Assert.Equal([0], level.Panels);
        Assert.Equal(500, level.Coins);
    }

    [Theory, MemberData(nameof(Modes))]
    public void A_level_paused_and_resumed_during_its_finish_leaves_the_parked_car_stopped(string mode)
    {
        var level = Driving(mode);
        Assert.True(level.Controller.BeginFinish());
        level.Car.EngineRunning = false;   // as the rules park it
        Assert.False(level.Controller.ui!.ActiveSelf);
        Assert.True(level.Car.PlayerLocked);
        // A second end met meanwhile is refused.
        Assert.False(level.Controller.BeginFinish());

        level.Do("Pause");
        level.Do("resume");
        Assert.False(level.Car.EngineRunning);
        Assert.False(level.Controller.ui.ActiveSelf);
        Assert.True(level.Car.PlayerLocked);
    }

    public static TheoryData<string, bool> PauseCases => new()
    {
        // mode, engine running when paused
        { "school", true },
        { "school", false },
        { "pick and drop", true },
        { "pick and drop", false },
        { "parking", true },
        { "parking", false },
    };

    [Theory, MemberData(nameof(PauseCases))]
    public void Pause_stops_the_engine_and_resume_starts_again_only_the_one_it_stopped(string mode, bool running)
    {
        var level = Driving(mode);
        level.Car.EngineRunning = running;
        level.Do("Pause");
        Assert.False(level.Car.EngineRunning);
        // A second press while paused does not forget what the engine was doing.
        level.Do("Pause");
        level.Do("resume");
        Assert.Equal(running, level.Car.EngineRunning);
        Assert.True(level.Controller.ui!.ActiveSelf);
        Assert.False(level.Car.PlayerLocked);
        level.Do("resume");
        Assert.Equal(running, level.Car.EngineRunning);
    }

    [Fact]
    public void A_pause_during_a_cut_scene_gives_the_engine_back_but_neither_the_wheel_nor_the_hud()
    {
        var level = Driving("pick and drop");
        var gc = level.Controller;
        gc.BeginCutScene();
        gc.ui!.SetActive(false);   // as the pick-up hides the controls
        Assert.True(level.Car.PlayerLocked);
        level.Do("Pause");
        level.Do("resume");
        Assert.True(level.Car.EngineRunning);
        Assert.True(level.Car.PlayerLocked);
        Assert.False(gc.ui.ActiveSelf);

        gc.EndCutScene();
        Assert.False(level.Car.PlayerLocked);
    }
}
