/*
 * Pins the order in which a world runs its components' steps within a frame, and how frame time
 * turns into fixed steps. Recorder components write "label.step" entries to a shared journal; a
 * test sets up objects, clears the journal, steps the host and compares what was written. The
 * nested components add one behaviour each: sequences, waiting, spawning, changing a neighbour or
 * throwing. Because setup also writes entries, the journal has to be cleared just before the frame
 * under test.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class FrameOrderTests
{
    sealed class Sequenced : Recorder
    {
        protected override void OnFirstFrame()
        {
            base.OnFirstFrame();
            // Starting a sequence runs it at once up to its first yield, so "seq-start" lands
            // directly after "first", ahead of the fixed step.
            StartSequence(Run());
            // A delay of zero still waits for the end of the frame, so Later is journalled after
            // the every-frame step.
            Schedule(nameof(Later), 0f);
        }

        IEnumerator Run()
        {
            Journal.Add($"{Label}.seq-start");
            yield return null;
            Journal.Add($"{Label}.seq-resume");
        }

        public void Later() => Journal.Add($"{Label}.delayed");
    }

    [Fact]
    public void A_frame_runs_first_frame_fixed_every_frame_then_sequences_and_delayed_calls()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var obj = world.CreateObject("thing");
        obj.AddComponent(new Sequenced { Journal = journal });
        Assert.Equal(["r.create", "r.enable"], journal);   // at once, when added to an active object

        journal.Clear();
        host.FrameTime = 0.02f;   // exactly one fixed step a frame
        host.Step();
        Assert.Equal(["r.first", "r.seq-start", "r.fixed", "r.frame", "r.delayed"], journal);

        journal.Clear();
        // The second frame has no "first" or "delayed" entry, as both happen once; the sequence
        // resumes from its yield after the every-frame step.
        host.Step();
        Assert.Equal(["r.fixed", "r.frame", "r.seq-resume"], journal);
    }

    // Frame times of odd rates are floats a little short of 1/rate: a second of them must still make fifty steps.
    [Theory]
    [InlineData(1f / 60, 1f, 60, 50)]
    [InlineData(1f / 61, 1f, 61, 50)]
    [InlineData(1f / 67, 1f, 67, 50)]
    [InlineData(1f / 55, 1f, 110, 100)]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    public void Fixed_steps_run_fifty_times_a_second_of_game_time(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var journal = new List<string>();
        using var world = new World(new SceneRegistry(["A"]), new CodeScenes());
        var host = new DeterministicHost(world) { FrameTime = frameTime };
        world.Time.TimeScale = timeScale;
        world.CreateObject("t").AddComponent(new Recorder { Journal = journal });   // steps from the world's first frame
        host.RunFrames(frames);
        // The expected count is game time divided by the 0.02 s step. 110 frames of 1/55 s make 2
        // s, hence 100; 10 frames of 0.02 s at half scale make 0.1 s, hence 5; at scale 0 no game
        // time passes and no step runs.
        Assert.Equal(expectedSteps, journal.Count(j => j == "r.fixed"));
    }

    [Fact]
    public void A_stall_is_capped_so_it_cannot_trigger_a_burst_of_steps()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        world.CreateObject("t").AddComponent(new Recorder { Journal = journal });
        host.Step();
        journal.Clear();
        host.Stall(5f);
        host.Step();
        // A third of a second holds 16.7 steps of 0.02 s, so time left over from earlier frames
        // can bring the count to 17. Uncapped, the 5 s stall would give about 250.
        Assert.InRange(journal.Count(j => j == "r.fixed"), 1, 17);   // at most a third of a second
        // The cap applies to stepping alone: real time takes in the whole stall plus the few
        // ordinary frames around it.
        Assert.InRange(world.Time.RealTime, 5.0, 5.2);
    }

    /// <summary>Counts its physics steps and notes the frame on which a 10 s game-time wait ends.</summary>
    sealed class TenSecondWait : Component
    {
        public int Steps;
        /// <summary>
        /// -1 stands for a wait that has not ended, so a wait that never finishes fails the
        /// comparison with the expected frame.
        /// </summary>
        public long DoneFrame = -1;
        protected override void OnFixedStep() => Steps++;
        protected override void OnFirstFrame() => StartSequence(Wait10());

        IEnumerator Wait10()
        {
            yield return Wait.Seconds(10f);
            DoneFrame = World.Time.FrameCount;
        }
    }

    // 60 frames a second. Past the steps a frame may run (50, a second of game time), the world
    // falls behind: physics, game time and waits together, and the log says so once.
    [Theory]
    [InlineData(30f, 25, 20, false)]
    [InlineData(1e6f, 50, 10, true)]
    [InlineData(1e9f, 50, 10, true)]
    [InlineData(float.MaxValue, 50, 10, true)]
    public void A_huge_time_scale_runs_at_most_a_frames_steps_and_says_once_that_the_world_falls_behind(
        float timeScale, int stepsPerFrame, int waitFrames, bool behind)
    {
        var (world, host) = CodeScenes.Start();
        var waiter = world.CreateObject("t").AddComponent(new TenSecondWait());
        host.Step();   // the wait starts
        long started = world.Time.FrameCount;
        double gameStart = world.Time.Time;
        // The frame that started the wait may have run a fixed step already; clearing the count
        // leaves just the 20 frames measured.
        waiter.Steps = 0;
        world.Time.TimeScale = timeScale;

        host.RunFrames(20);

        // At scale 30 a frame is 30/60 = 0.5 s of game time, which is 25 steps and under the
        // limit, so the 10 s wait takes 20 frames. From 1e6 up, a frame is held to 50 steps, or 1
        // s, and the wait takes 10.
        Assert.Equal(20 * stepsPerFrame, waiter.Steps);
        Assert.Equal(20 * stepsPerFrame * world.Time.FixedDeltaTime, world.Time.Time - gameStart, 3);
        Assert.Equal(started + waitFrames, waiter.DoneFrame);
        // 22 and not 21, because real time already stands one frame on when Start returns; then
        // come the step that starts the wait and the 20 frames.
        Assert.Equal(22 / 60.0, world.Time.RealTime, 3);   // real time keeps its pace
        Assert.Equal(behind ? 1 : 0, world.Log.Entries.Count(e => e.Text.StartsWith("time: running behind: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_added_during_a_frame_first_runs_in_the_next()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var spawner = world.CreateObject("spawner").AddComponent(new Spawner { Journal = journal });
        host.Step();   // spawner's first frame; its every-frame step spawns a child
        // Creation and enabling happen inside the spawner's step, but the child's first-frame and
        // every-frame steps do not. Fixed steps are filtered out, since at 60 frames a second a
        // 0.02 s step does not fall on each frame.
        Assert.Equal(["s.create", "s.enable", "s.first", "s.frame", "child.create", "child.enable"], journal.Where(j => !j.EndsWith(".fixed")));
        journal.Clear();
        host.Step();
        // The child's first-frame step precedes the spawner's every-frame step although the
        // spawner is older: pending first steps are all done before the every-frame pass begins.
        Assert.Equal(["child.first", "s.frame", "child.frame"], journal.Where(j => !j.EndsWith(".fixed")));
    }

    sealed class Spawner : Recorder
    {
        public Spawner() => Label = "s";
        protected override void OnFrame()
        {
            base.OnFrame();
            // Without the child count test a new child would appear each frame and the second
            // journal would gain more entries.
            if (Owner.ChildCount == 0)
                World.CreateObject("child", Owner).AddComponent(new Recorder { Journal = Journal, Label = "child" });
        }
    }

    /// <summary>In its every-frame step, does one thing to another recorder of the same frame.</summary>
    sealed class Actor : Recorder
    {
        /// <summary>
        /// Left null during the first step, so that frame only gets the components started; the
        /// test sets it before the frame it measures.
        /// </summary>
        public Action? Act;
        protected override void OnFrame()
        {
            base.OnFrame();
            Act?.Invoke();
        }
    }

    sealed class Faulty : Recorder
    {
        protected override void OnFrame()
        {
            // The entry is written before the throw, so the journal shows that the step was
            // entered even though it failed.
            base.OnFrame();
            throw new InvalidOperationException("broken step");
        }
    }

    /// <summary>
    /// The text of a row selects an arm of the switch in the test, and an unknown text throws. A
    /// component switched off before its turn is skipped, one switched on before its turn still
    /// runs, one that has had its turn does not run again, and a new one waits for a later frame.
    /// </summary>
    public static TheoryData<string, string[]> ChangesDuringAPass => new()
    {
        // What "mid", created between "first" and "last", does to one of them during its every-frame step.
        { "switches the later one off", ["first.frame", "mid.frame", "last.disable"] },
        { "switches the later one's object off", ["first.frame", "mid.frame", "last.disable"] },
        { "destroys the later one", ["first.frame", "mid.frame", "last.disable"] },
        { "switches the later one on again", ["first.frame", "mid.frame", "last.enable", "last.frame"] },
        { "switches the earlier one off, after its turn", ["first.frame", "mid.frame", "first.disable", "last.frame"] },
        { "switches the earlier one off and on", ["first.frame", "mid.frame", "first.disable", "first.enable", "last.frame"] },
        { "creates one", ["first.frame", "mid.frame", "new.create", "new.enable", "last.frame"] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringAPass))]
    public void A_pass_runs_the_components_there_were_when_it_began_that_are_still_on_at_their_turn(string change, string[] expected)
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var first = world.CreateObject("a").AddComponent(new Recorder { Journal = journal, Label = "first" });
        var mid = world.CreateObject("b").AddComponent(new Actor { Journal = journal, Label = "mid" });
        var last = world.CreateObject("c").AddComponent(new Recorder { Journal = journal, Label = "last" });
        // Runs the three first-frame steps now, so that no "first" entries turn up in the measured
        // frame.
        host.Step();
        // Done before the journal is cleared, so this "last.disable" stays out of the expected
        // entries.
        if (change == "switches the later one on again") last.Enabled = false;   // started while on, then off
        mid.Act = change switch
        {
            "switches the later one off" => () => last.Enabled = false,
            "switches the later one's object off" => () => last.Owner.SetActive(false),
            "destroys the later one" => () => world.Destroy(last),
            "switches the later one on again" => () => last.Enabled = true,
            "switches the earlier one off, after its turn" => () => first.Enabled = false,
            "switches the earlier one off and on" => () => { first.Enabled = false; first.Enabled = true; },
            "creates one" => () => world.CreateObject("n").AddComponent(new Recorder { Journal = journal, Label = "new" }),
            _ => throw new ArgumentException(change),
        };
        journal.Clear();
        host.Step();
        // Destroy entries are dropped, so the row that destroys the later one pins its disabling
        // and skipped turn, not the moment of destruction.
        Assert.Equal(expected, journal.Where(j => !j.EndsWith(".fixed") && !j.EndsWith(".destroy")));
    }

    [Fact]
    public void A_fault_in_one_step_ends_only_that_step_and_is_reported_once()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        world.CreateObject("a").AddComponent(new Recorder { Journal = journal, Label = "first" });
        world.CreateObject("b").AddComponent(new Faulty { Journal = journal, Label = "broken" });
        world.CreateObject("c").AddComponent(new Recorder { Journal = journal, Label = "last" });
        host.RunFrames(3);
        Assert.Equal(3, journal.Count(j => j == "last.frame"));
        // Three entries in three frames show that the component stays on and is run again after
        // throwing, while the log below holds a single error for all three.
        Assert.Equal(3, journal.Count(j => j == "broken.frame"));
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken step"));
    }
}
