/*
 * Plays the pick-and-drop jobs in their shipped scene, mostly through Run, which starts a level
 * with a chosen car and exposes the scene's controller. Tests let the instructor drive or press
 * the screen's buttons, then run the host until a camera, walker or panel changes state, and check
 * the scene and the profile. The controller is reached through the static gameplay2.insstance,
 * which is replaced whenever the scene starts again, so a reference taken earlier belongs to the
 * old run. The last test goes through the command line instead.
 */
using System.Numerics;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Tests.Level;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;
using Kerbside.Game.boot;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.PickDrop;

/// <summary>The shipped pick-and-drop jobs, started straight in their scene and driven by the instructor.</summary>
public class JobTests : FreshRunTests
{
    sealed class Run : LevelRun
    {
        /// <summary>
        /// The base constructor starts the scene, and only then is the static controller there to
        /// be read. Without this check a failed start would surface later as a null reference.
        /// </summary>
        public Run(int level, int vehicle) : base(GameScenes.PickDrop, "pickdrop", level, vehicle)
        {
            Controller = gameplay2.insstance ?? throw new InvalidOperationException("the pick-and-drop controller did not register");
            Car = Controller.players[vehicle];
        }

        public gameplay2 Controller { get; }
        public SceneObject Car { get; }

        protected override int LevelIndex => Controller.levelindex;
        /// <summary>
        /// Panel 0 is the one shown when a job is completed, so its visibility serves as the sign
        /// of completion.
        /// </summary>
        protected override bool Completed => Controller.panels[0].ActiveSelf;
        protected override void Sample() { }
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(0, 5));

    /// <summary>
    /// Levels 0 to 4 use cars 0, 1, 2, 0 and 1. The test follows one job in order: pick-up camera
    /// on, camera off, drop-off camera on, completion panel shown. Each wait has its own limit, so
    /// a failure tells which stage got stuck.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void The_instructor_fetches_and_delivers_each_jobs_passenger_standing_still_through_the_pick_up(int level)
    {
        // Each job in another car of the garage.
        using var run = new Run(level, vehicle: level % 3);
        var gc = run.Controller;
        var job = palyers2.Jobs[level];
        var pickupCamera = gc.camera1[job.PickupCamera];
        var dropCamera = gc.camera1[job.DropCamera];
        run.Instructor.Engage();

        Assert.True(run.Host.RunUntil(() => pickupCamera.ActiveSelf, 60), "the passenger was never reached");
        // Being active isn't enough: the pick-up camera must also be the one that has the view.
        Assert.Same(pickupCamera, Camera.Main(run.World)!.Owner);
        // Kept from the start of the pick-up, to compare with the car's position once the camera
        // is off again.
        var parked = run.Car.Position;
        Assert.True(Vector3.Distance(gc.PICKUPPOSITION[level].Position, parked) < 0.3f);
        var passenger = gc.Charcter[level];
        // The walker's last path point is where the passenger must end up; the comparison below
        // ignores height.
        var door = passenger.GetComponent<PathWalker>()!.Path[^1].Position;
        Assert.True(run.Host.RunUntil(() => !pickupCamera.ActiveSelf, 8));
        Assert.True(Vector3.Distance(parked, run.Car.Position) < 0.3f, "the car moved while the passenger got in");
        // The passenger reached the car door before getting in, and now rides in the car.
        Assert.True(Vector3.Distance(door with { Y = 0 }, passenger.Position with { Y = 0 }) < 0.1f);
        // The riding figure hangs under a child of the car, so the car is its parent's parent.
        Assert.Same(run.Car, gc.dummy[level].Parent!.Parent);
        Assert.True(gc.dummy[level].ActiveInHierarchy);

        Assert.True(run.Host.RunUntil(() => dropCamera.ActiveSelf, 150), "the destination was never reached");
        Assert.True(Vector3.Distance(gc.ENDINGPOSITION[level].Position, run.Car.Position) < 0.3f);
        Assert.True(run.Host.RunUntil(() => gc.panels[0].ActiveSelf, 8));

        Assert.Equal(500, run.World.Profile.GetInt("TotalCash"));
        // The key is "Level2" followed by the level's index, so job 3 is stored as "Level23".
        Assert.Equal(1, run.World.Profile.GetInt($"Level2{level}"));
        // Driven as it should be: not a warning on the way.
        Assert.Equal(0, run.Platform.Vibrations);
        Assert.Equal(0, LevelRecord.Of(run.World).Warnings);
        // Only this level is recorded.
        Assert.Equal([$"Level2{level}"], run.World.Profile.Entries.Select(e => e.Key).Where(k => k.StartsWith("Level", StringComparison.Ordinal)));
        Assert.Empty(run.ErrorLines);
    }

    [Fact]
    public void The_first_jobs_passenger_crosses_the_zebra_while_the_instructor_waits_there_and_is_at_the_stop_before_the_car()
    {
        using var run = new Run(0, vehicle: 0);
        var gc = run.Controller;
        var walker = gc.Charcter[0].GetComponent<PathWalker>()!;
        run.Instructor.Engage();

        // The walker is enabled only for the walk, so its switching on marks the start of the
        // crossing and its switching off the arrival at the stop.
        Assert.True(run.Host.RunUntil(() => walker.Enabled, 30), "the car never stopped at the crossing");
        Assert.True(run.Car.GetComponent<VehicleController>()!.Speed < 1f);
        Assert.True(run.Host.RunUntil(() => !walker.Enabled, 15), "the passenger did not reach the stop");
        var pickup = gc.camera1[ShippedLevels.PickDrop.Jobs[0].PickupCamera];
        // The passenger has arrived by now, and the pick-up must not have begun yet; this is what
        // proves the order of the two.
        Assert.False(pickup.ActiveSelf);
        Assert.True(run.Host.RunUntil(() => pickup.ActiveSelf, 30));
        Assert.True(palyers2.insstance!.counter > 0);
    }

    [Fact]
    public void The_shipped_screen_starts_the_engine_pauses_switches_the_music_and_leaves_a_delivered_job_for_the_next()
    {
        using var run = new Run(3, vehicle: 1);
        var gc = run.Controller;
        var car = run.Car.GetComponent<VehicleController>()!;
        // Looks the button up by path on each call, so a missing object or button throws, and
        // returns the result of the press for the test to assert.
        bool Press(string path) => run.World.Find(path)!.GetComponent<Button>()!.Press();
        run.Host.RunSeconds(0.5);
        Assert.True(gc.panels[ShippedLevels.PickDrop.HintOf(3)!.Value.Slot].ActiveSelf, "level 4's hint");
        Assert.False(car.EngineRunning);

        Assert.True(Press("Canvas/StartEngine"));
        Assert.True(car.EngineRunning);
        Assert.True(gc.ui!.ActiveSelf);
        Assert.True(Press("Canvas/Hud/Pause"));
        Assert.True(gc.Paue!.ActiveSelf);
        Assert.False(gc.ui.ActiveSelf);
        Assert.True(Press("Canvas/Pause/Resume"));
        Assert.True(gc.ui.ActiveSelf);
        Assert.True(car.EngineRunning);
        // Pressing MusicOn silences the music: bg_sound is disabled and muic1 appears.
        Assert.True(Press("Canvas/MusicOn"));
        Assert.False(gc.bg_sound!.Enabled);
        Assert.True(gc.muic1!.ActiveSelf);

        // Completes the job directly, without driving it, since only what follows a delivery
        // matters here.
        gc.complete();
        Assert.True(Press("Canvas/Complete/Next"));
        Assert.True(gc.loading!.ActiveSelf);
        // A different controller instance is the sign that the scene was started again. The next
        // one must have index 4, and the profile must still hold the record of job 3.
        Assert.True(run.Host.RunUntil(() => gameplay2.insstance is { } next && next != gc, 6));
        Assert.Equal(4, gameplay2.insstance!.levelindex);
        Assert.Equal(1, run.World.Profile.GetInt("Level23"));
    }

    /// <summary>
    /// Three controllers follow one another: gc for the player's first try, again for the
    /// demonstration, and a third for the new try. Each change is detected by comparing with the
    /// one before.
    /// </summary>
    [Fact]
    public void Watch_the_driver_on_the_pause_panel_drives_the_job_then_starts_it_again_for_the_player_unpaid()
    {
        using var run = new Run(1, vehicle: 0);
        var gc = run.Controller;
        Assert.True(gc.starteniginnutton!.GetComponent<Button>()!.Press());
        run.Host.RunSeconds(1);
        Assert.True(run.World.Find("Canvas/Hud/Pause")!.GetComponent<Button>()!.Press());
        var watch = run.World.Find("Canvas/Pause/Watch")!;
        Assert.Equal("Watch the driver", watch.Find("Label")!.GetComponent<Text>()!.Value);

        // The demonstration starts at once, and gives the wheel back at once, without the loading wait.
        Assert.True(watch.GetComponent<Button>()!.Press());
        Assert.True(run.Host.RunUntil(() => gameplay2.insstance is { } fresh && fresh != gc, 0.1));
        var again = gameplay2.insstance!;
        // Read before the demonstration has driven the job, so that a reward paid for it would
        // show as a difference at the end.
        int coins = run.World.Profile.GetInt("TotalCash");
        Assert.True(run.Host.RunUntil(() => run.World.Log.Entries.Any(e => e.Text.Contains("demonstration is over")), 150));
        Assert.False(again.panels[0].ActiveSelf);
        Assert.True(run.Host.RunUntil(() => gameplay2.insstance is { } mine && mine != again, 0.1));
        run.Host.RunSeconds(2);
        Assert.True(gameplay2.insstance!.starteniginnutton!.ActiveSelf);
        Assert.Equal(coins, run.World.Profile.GetInt("TotalCash"));
        Assert.False(run.World.Profile.HasKey("Level21"));
    }

    [Fact]
    public void The_headless_autopilot_drives_the_chosen_job_and_keeps_its_reward_in_the_profile()
    {
        // A folder of its own keeps the run away from other profiles, and the finally block
        // deletes it even when an assertion fails.
        var profile = Directory.CreateTempSubdirectory("kerbside-autopilot-");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // Level and vehicle count from 0 here too, so the saved key is "Level20". The profile
            // file is read only after Run has returned.
            int exit = CommandLine.Run(["--headless", "--scene", "PickDrop", "--level", "0", "--vehicle", "2", "--autopilot",
                                        "--seconds", "60", "--profile-dir", profile.FullName], output, error);

            Assert.Equal(0, exit);
            Assert.Equal("", error.ToString());
            var log = output.ToString();
            Assert.Contains($"({ShippedLevels.PickDrop.At(0)!.Title})", log);
            Assert.Contains("plays \"fx/celebrate.ogg\"", log);
            Assert.DoesNotContain(" error ", log);
            var saved = File.ReadAllText(Path.Combine(profile.FullName, "profile.json"));
            Assert.Contains("\"Level20\"", saved);
            Assert.Contains("\"TotalCash\"", saved);
        }
        finally
        {
            profile.Delete(true);
        }
    }
}
