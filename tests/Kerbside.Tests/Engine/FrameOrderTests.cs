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
            StartSequence(Run());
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
        Assert.InRange(journal.Count(j => j == "r.fixed"), 1, 17);   // at most a third of a second
        Assert.InRange(world.Time.RealTime, 5.0, 5.2);
    }

    [Fact]
    public void A_component_added_during_a_frame_first_runs_in_the_next()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var spawner = world.CreateObject("spawner").AddComponent(new Spawner { Journal = journal });
        host.Step();   // spawner's first frame; its every-frame step spawns a child
        Assert.Equal(["s.create", "s.enable", "s.first", "s.frame", "child.create", "child.enable"], journal.Where(j => !j.EndsWith(".fixed")));
        journal.Clear();
        host.Step();
        Assert.Equal(["child.first", "s.frame", "child.frame"], journal.Where(j => !j.EndsWith(".fixed")));
    }

    sealed class Spawner : Recorder
    {
        public Spawner() => Label = "s";
        protected override void OnFrame()
        {
            base.OnFrame();
            if (Owner.ChildCount == 0)
                World.CreateObject("child", Owner).AddComponent(new Recorder { Journal = Journal, Label = "child" });
        }
    }
}
