/*
 * Checks that a game's selections, static instances and flags belong to a run, so that games in
 * one process do not disturb one another. The code reaches a run's values through static members,
 * and which run those mean depends on what is current: StartNew changes it from then on, while Use
 * changes it until the returned scope is disposed. The tests set values in one run, move to
 * another and come back. Two-world cases go through Parking, which writes a choice into its run,
 * plays frames there and reports what it saw as a Seen to compare with Expected.
 */
using Kerbside.Engine;
using Kerbside.Game.pilot;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.school;
using Kerbside.Headless;
using Kerbside.Tests.Level;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Engine;

public sealed class GameRunTests : FreshRunTests
{
    sealed class Solo : Component
    {
        /// <summary>
        /// One static slot serves the whole process, yet its Value is looked up in the current run,
        /// so two live Solo components can each hold it in their own run.
        /// </summary>
        public static readonly InstanceSlot<Solo> Slot = new();
        protected override void OnCreate() => Slot.TryRegister(this);
    }

    static (int, int, int, int) Selections() =>
        (LevelSelection.LevelNo, LevelSelection1.LevelNo, LevelSelection2.LevelNo, VehicleSelectionN._index);

    [Fact]
    public void A_fresh_run_starts_with_every_value_at_its_initial_value_and_leaves_the_last_run_as_it_was()
    {
        var (world, _) = CodeScenes.Start();
        var solo = world.CreateObject("Solo").AddComponent<Solo>();
        LevelSelection.LevelNo = 4;
        LevelSelection1.LevelNo = 2;
        LevelSelection2.LevelNo = 3;
        VehicleSelectionN._index = 1;
        Instructor.WatchNextStart = true;
        // Declared after the run began, as a class first used late would.
        var late = new RunValue<string>("initial") { Value = "changed" };
        // Proves the slot was really taken before the switch; without this, the null expected
        // after it would say nothing.
        Assert.Same(solo, Solo.Slot.Value);

        var fresh = GameRun.StartNew();

        Assert.Equal((0, 0, 0, 0), Selections());
        Assert.False(Instructor.WatchNextStart);
        Assert.Equal("initial", late.Value);
        Assert.Null(Solo.Slot.Value);
        Assert.Null(gameplay.insstance);
        // The last run's live component does not keep the next run's from registering.
        var (next, _) = CodeScenes.Start();
        // No run was passed to this world, so it must have taken the one current when it was
        // started.
        Assert.Same(fresh, next.Run);
        var again = next.CreateObject("Solo").AddComponent<Solo>();
        Assert.Same(again, Solo.Slot.Value);

        // Inside this scope the static members mean the first run again, values unchanged; the
        // check after it shows that leaving the scope brings the newer run back.
        using (world.Run.Use())
        {
            Assert.Equal((4, 2, 3, 1), Selections());
            Assert.True(Instructor.WatchNextStart);
            Assert.Equal("changed", late.Value);
            Assert.Same(solo, Solo.Slot.Value);
        }
        Assert.Same(again, Solo.Slot.Value);
    }

    /// <summary>What one side saw of its own game after its frames, in its own run.</summary>
    sealed record Seen(bool OwnController, int Level, int Vehicle, string ActiveLevels, string ActiveCars);

    /// <summary>
    /// A parking level set up by its controller from the run's selection, in a world given that
    /// run: its creation and first-frame steps read the selection and register the controller.
    /// </summary>
    sealed class Parking
    {
        readonly World _world;
        readonly DeterministicHost _host;
        readonly gameplay3 _controller;

        public Parking(GameRun run, int level, int vehicle)
        {
            // The choice has to be written inside the run's scope, because an assignment outside
            // it would land in the caller's run and the level would be built from zeros.
            using (run.Use())
            {
                LevelSelection1.LevelNo = level;
                VehicleSelectionN._index = vehicle;
            }
            _world = new World(new SceneRegistry(["A"]), new CodeScenes().Add("A", _ => { }), run: run);
            _host = new DeterministicHost(_world);
            _host.Boot();
            _host.Step();
            _controller = ControllerFixture.Build<gameplay3>(_world, slots: 5, cars: 2);
        }

        /// <summary>
        /// Enters no run itself, so a caller with another run current relies on the world to step
        /// in its own.
        /// </summary>
        public void Step() => _host.Step();

        public Seen Look()
        {
            // Held until the method returns, so the static reads below come from this world's run
            // and the caller's run is current again afterwards.
            using var inRun = _world.Run.Use();
            // Gives the indices of the active objects: with only index 3 on it returns "3", and
            // with 1 and 3 on "1,3", which Expected would not match.
            static string Active(SceneObject[] objects) =>
                string.Join(",", Enumerable.Range(0, objects.Length).Where(i => objects[i].ActiveSelf));
            return new Seen(gameplay3.instance == _controller, LevelSelection1.LevelNo, VehicleSelectionN._index,
                            Active(_controller.levels), Active(_controller.players));
        }
    }

    const int Frames = 5;

    /// <summary>
    /// The pairs differ in both numbers and neither level is 0, so a value leaked from the other
    /// side, or a level left at its initial value, shows up.
    /// </summary>
    static readonly (int Level, int Vehicle)[] Choices = [(1, 0), (3, 1)];

    /// <summary>
    /// The choice must appear twice, as the selection and as the one active object: (3, 1) expects
    /// level 3, vehicle 1, active levels "3" and active cars "1".
    /// </summary>
    static Seen Expected((int Level, int Vehicle) c) => new(true, c.Level, c.Vehicle, $"{c.Level}", $"{c.Vehicle}");

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_own_selections_and_static_instances()
    {
        // Each thread is a test of its own: it starts its run, chooses, builds and plays, in step
        // with the other, so both worlds are alive and chosen for before either reads anything.
        using var together = new Barrier(Choices.Length);
        var seen = new Seen?[Choices.Length];
        // An exception that escapes a thread would end the process, so it is kept here and checked
        // on the test's own thread after the joins.
        var faults = new Exception?[Choices.Length];
        var threads = Choices.Select((choice, side) => new Thread(() =>
        {
            try
            {
                var parking = new Parking(GameRun.StartNew(), choice.Level, choice.Vehicle);
                together.SignalAndWait();
                for (int f = 0; f < Frames; f++)
                {
                    parking.Step();
                    together.SignalAndWait();
                }
                seen[side] = parking.Look();
            }
            catch (Exception ex)
            {
                faults[side] = ex;
                // A side that failed leaves the barrier, or the other would wait for it for ever
                // and the joins would not return.
                together.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Checked before the results, so that a failure is reported as its exception and not as a
        // missing Seen.
        Assert.Equal([null, null], faults);
        Assert.Equal(Choices.Select(Expected), seen);
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_by_one_thread_each_play_in_their_own_run()
    {
        // A plain new GameRun does not become current, unlike StartNew, so the test's own run
        // stays in force. ToList builds both games before either is stepped in the loop.
        var games = Choices.Select(c => new Parking(new GameRun(), c.Level, c.Vehicle)).ToList();
        for (int f = 0; f < Frames; f++)
            games.ForEach(g => g.Step());

        Assert.Equal(Choices.Select(Expected), games.Select(g => g.Look()));
        // The stepping code's own run saw none of it.
        Assert.Equal((0, 0, 0, 0), Selections());
        Assert.Null(gameplay3.instance);
    }

    [Fact]
    public async Task The_run_follows_the_code_across_awaits_and_threads_and_one_started_in_an_async_step_stays_in_it()
    {
        var mine = GameRun.Current;
        LevelSelection.LevelNo = 6;
        static async Task<int> ElsewhereFresh()
        {
            GameRun.StartNew();
            // Forces the rest into a continuation, so the read below gives 0 only if the fresh run
            // is carried across the await; the caller's run holds 6.
            await Task.Yield();
            return LevelSelection.LevelNo;
        }

        // Pool threads that played other runs just before, and continuations wherever they land.
        var elsewhere = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(ElsewhereFresh)));
        // Starts no run of its own, so it must see the 6 set by the code that queued it.
        int shared = await Task.Run(() => LevelSelection.LevelNo);
        await Task.Yield();

        Assert.All(elsewhere, n => Assert.Equal(0, n));
        Assert.Equal(6, shared);
        Assert.Same(mine, GameRun.Current);
        Assert.Equal(6, LevelSelection.LevelNo);
    }

    [Fact]
    public void A_game_session_plays_a_fresh_run_which_the_code_that_started_it_plays_from_then_on()
    {
        // Declared before the session and so disposed after it: the folder outlives the game that
        // uses it for its profile and settings.
        using var dir = new TempFolder();
        LevelSelection1.LevelNo = 3;
        var before = GameRun.Current;

        using var session = Launcher.Start(new GameLaunch { ProfileDir = dir.File("profile"), ConfigDir = dir.File("config") },
                                           _ => new RecordingPlatform());

        Assert.NotSame(before, session.Run);
        Assert.Same(session.Run, GameRun.Current);
        Assert.Equal(0, LevelSelection1.LevelNo);
        using (before.Use()) Assert.Equal(3, LevelSelection1.LevelNo);
    }
}
