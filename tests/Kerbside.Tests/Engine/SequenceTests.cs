/*
 * Pins down the timing and lifetime of sequences, which are IEnumerator routines run by a
 * component, and of calls scheduled by name. Waiter and Caller supply the routines and record
 * frame numbers, counts and strings; the tests start them, advance the host and compare the
 * records. Starting a sequence runs it at once up to its first wait, so a step count includes one
 * step taken inside StartSequence. Wait.Seconds and Schedule follow game time and so TimeScale,
 * while Wait.RealSeconds does not.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class SequenceTests
{
    sealed class Waiter : Component
    {
        /// <summary>
        /// Null means that the wait has not ended or the call has not come, which lets a test tell
        /// "never" from any frame number.
        /// </summary>
        public long? GameDoneFrame, RealDoneFrame, CalledFrame;
        public int Steps;
        public bool Finished;

        public IEnumerator GameWait()
        {
            yield return Wait.Seconds(2f);
            GameDoneFrame = World.Time.FrameCount;
        }

        public IEnumerator RealWait()
        {
            yield return Wait.RealSeconds(2f);
            RealDoneFrame = World.Time.FrameCount;
        }

        /// <summary>
        /// Never ends by itself. Steps grows by one at the start and by one on each later frame, so
        /// a count that stops growing shows that the sequence was stopped.
        /// </summary>
        public IEnumerator Ticker()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            // Yielding another routine suspends this one until that routine has ended, so Finished
            // is set after Inner has set Steps to 100.
            yield return Inner();
            Finished = true;
        }

        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.5f);
            Steps = 100;
        }

        public void Ring() => CalledFrame = World.Time.FrameCount;

        public readonly List<string> Trail = new();

        public IEnumerator Check(string what)
        {
            Trail.Add(what);   // ends without waiting, as the speed-limit check does most frames
            yield break;
        }

        /// <summary>
        /// Goes three routines deep, through Inside and Deeper, and leaves a trail entry on the way
        /// in, at the bottom and on the way out. Several running together show whether each returns
        /// to its own caller.
        /// </summary>
        public IEnumerator Layered(string name, float inner)
        {
            Trail.Add($"{name} in");
            yield return Inside(name, inner);
            Trail.Add($"{name} out");
        }

        IEnumerator Inside(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            yield return Deeper(name);
        }

        IEnumerator Deeper(string name)
        {
            yield return null;
            Trail.Add($"{name} deepest");
        }

        /// <summary>
        /// The message is what the fault test looks for in the log.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("bad slot");
    }

    static (World world, DeterministicHost host, Waiter waiter) Setup()
    {
        var (world, host) = CodeScenes.Start();
        var waiter = world.CreateObject("w").AddComponent<Waiter>();
        return (world, host, waiter);
    }

    // Frame times are floats: at 50 or 61 frames a second they fall a little short, and a wait
    // must still end on the frame that reaches it, not one later.
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(60f, 2f)]
    [InlineData(50f, 1f)]
    [InlineData(61f, 1f)]
    [InlineData(25f, 1f)]
    public void A_two_second_wait_or_delayed_call_comes_on_the_frame_that_reaches_it(float framesPerSecond, float scale)
    {
        var (world, host, waiter) = Setup();
        host.FrameTime = 1f / framesPerSecond;
        world.Time.TimeScale = scale;
        // Taken before anything starts, since the expected frames are counted from here.
        long start = world.Time.FrameCount;
        waiter.StartSequence(nameof(Waiter.GameWait));
        waiter.StartSequence(nameof(Waiter.RealWait));
        waiter.Schedule(nameof(Waiter.Ring), 2f);
        // Ten seconds outlasts the slowest case, which needs four real seconds at scale 0.5.
        host.RunSeconds(10);
        // Game seconds stretch as the scale shrinks: at 60 frames a second and scale 0.5 the wait
        // takes 2 * 60 / 0.5 = 240 frames, and at scale 2 it takes 60. The real wait below takes
        // 120 in both.
        Assert.Equal(start + (long)(2 * framesPerSecond / scale), waiter.GameDoneFrame);
        Assert.Equal(waiter.GameDoneFrame, waiter.CalledFrame);   // a delayed call of the same game seconds
        Assert.Equal(start + (long)(2 * framesPerSecond), waiter.RealDoneFrame);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_stand_still_and_real_waits_run_on()
    {
        var (world, host, waiter) = Setup();
        world.Time.TimeScale = 0f;
        waiter.StartSequence(nameof(Waiter.GameWait));
        waiter.StartSequence(nameof(Waiter.RealWait));
        // Five seconds is well past both two-second waits, so a game wait still open afterwards is
        // held by the scale and not by a short run.
        host.RunSeconds(5);
        Assert.Null(waiter.GameDoneFrame);
        Assert.NotNull(waiter.RealDoneFrame);

        world.Time.TimeScale = 1f;
        // None of the game wait had passed at scale zero, so it still needs its full two seconds;
        // the extra tenth is margin.
        host.RunSeconds(2.1);
        Assert.NotNull(waiter.GameDoneFrame);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_one_resumes()
    {
        var (_, host, waiter) = Setup();
        waiter.StartSequence(nameof(Waiter.Outer));
        // Inner waits 0.5 seconds, so 0.4 falls short of its end and the further 0.2 goes past it.
        host.RunSeconds(0.4);
        Assert.False(waiter.Finished);
        host.RunSeconds(0.2);
        Assert.True(waiter.Finished);
        Assert.Equal(100, waiter.Steps);
    }

    [Fact]
    public void Stopping_by_name_stops_only_sequences_started_by_that_name()
    {
        var (_, host, waiter) = Setup();
        waiter.StartSequence(nameof(Waiter.Ticker));
        // The same routine runs twice, once by name and once from an enumerator, and both add to
        // Steps. Two starts and three frames of two steps make 8, and after the stop by name three
        // frames add 3 more.
        var byRef = waiter.StartSequence(waiter.Ticker());
        host.RunFrames(3);
        int before = waiter.Steps;
        waiter.StopSequence(nameof(Waiter.Ticker));
        host.RunFrames(3);
        Assert.Equal(before + 3, waiter.Steps);   // the one started by reference goes on
        waiter.StopSequence(byRef);
        host.RunFrames(3);
        Assert.Equal(before + 3, waiter.Steps);
    }

    [Fact]
    public void A_routine_that_never_waits_runs_at_once_and_gives_a_finished_sequence()
    {
        var (_, host, waiter) = Setup();
        for (int frame = 0; frame < 3; frame++)
        {
            var check = waiter.StartSequence(waiter.Check($"check {frame}"));
            // A routine that has already ended still gives a sequence object; null is kept for a
            // start that was refused.
            Assert.NotNull(check);
            Assert.True(check!.IsDone);
            waiter.StopSequence(check);   // harmless
            host.Step();
        }
        Assert.Equal(["check 0", "check 1", "check 2"], waiter.Trail);
    }

    [Fact]
    public void A_held_sequence_stays_finished_and_stopping_it_stops_nothing_started_after()
    {
        var (_, host, waiter) = Setup();
        var held = waiter.StartSequence(nameof(Waiter.GameWait))!;
        // Goes past the two-second wait, so the held sequence is finished before any of the later
        // ones start.
        host.RunSeconds(2.5);
        Assert.True(held.IsDone);
        // Many sequences start and end after it; none of them may turn out to be it.
        for (int i = 0; i < 20; i++)
        {
            waiter.StartSequence(waiter.Check("check"));
            waiter.StartSequence(waiter.Layered($"l{i}", 0f));
            host.Step();
        }
        var ticker = waiter.StartSequence(waiter.Ticker());
        waiter.StopSequence(held);
        // Read after the ticker has taken its first step, so three frames must add exactly three.
        int steps = waiter.Steps;
        host.RunFrames(3);
        Assert.True(held.IsDone);
        Assert.False(ticker!.IsDone);
        Assert.Equal(steps + 3, waiter.Steps);
    }

    [Fact]
    public void Sequences_nested_at_the_same_time_each_come_back_out_through_their_own_routines()
    {
        var (_, host, waiter) = Setup();
        waiter.StartSequence(waiter.Layered("a", 0.5f));
        host.RunSeconds(0.1);
        waiter.StartSequence(waiter.Layered("b", 0.1f));
        var c = waiter.StartSequence(waiter.Layered("c", 0.2f));
        host.Step();
        // By now c has written "c in" and is waiting in Inside, so stopping it must drop its inner
        // routines as well: no further c entry appears.
        c!.Stop();   // ends inside its inner routines
        waiter.StartSequence(waiter.Layered("d", 0f));
        host.RunSeconds(1);
        // The waits set the order: d has none, b ends 0.1 seconds after its start, and a, though
        // first to start, has the longest at 0.5. Each "deepest" is followed by the "out" of the
        // same name, so none resumes another's routine.
        Assert.Equal(["a in", "b in", "c in", "d in", "d deepest", "d out", "b deepest", "b out", "a deepest", "a out"], waiter.Trail);
    }

    [Fact]
    public void Stop_all_ends_every_sequence_of_the_component()
    {
        var (_, host, waiter) = Setup();
        waiter.StartSequence(nameof(Waiter.Ticker));
        waiter.StartSequence(nameof(Waiter.GameWait));
        waiter.StopAllSequences();
        host.RunSeconds(3);
        // The one step is the one taken inside StartSequence; no frame added another.
        Assert.Equal(1, waiter.Steps);
        Assert.Null(waiter.GameDoneFrame);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("load scene")]
    public void A_sequence_ends_with_its_object_or_its_scene(string how)
    {
        var (world, host) = CodeScenes.Start();
        var parent = world.CreateObject("p");
        var waiter = world.CreateObject("w", parent).AddComponent<Waiter>();
        waiter.StartSequence(nameof(Waiter.Ticker));
        waiter.StartSequence(nameof(Waiter.GameWait));
        host.RunFrames(2);
        switch (how)
        {
            case "deactivate object": waiter.Owner.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": world.Destroy(waiter.Owner); break;
            case "load scene": world.LoadScene("B"); break;
        }
        // Read before the host runs again. In the load case the scene has been requested but not
        // yet swapped, so the equality below also shows that the swap comes before the ticker
        // moves again.
        int steps = waiter.Steps;
        // Three seconds is longer than the two-second wait, so a surviving GameWait would have
        // recorded its frame.
        host.RunSeconds(3);
        Assert.Equal(steps, waiter.Steps);
        Assert.Null(waiter.GameDoneFrame);
        if (how.StartsWith("deactivate"))
        {
            // Reactivating does not bring it back.
            parent.SetActive(true);
            // The case decides which of the two was switched off, so both are switched on to make
            // the object active again.
            waiter.Owner.SetActive(true);
            host.RunSeconds(3);
            Assert.Equal(steps, waiter.Steps);
        }
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        var (world, _, waiter) = Setup();
        waiter.Owner.SetActive(false);
        // The refusal is a null result and a logged error, not an exception.
        Assert.Null(waiter.StartSequence(nameof(Waiter.Ticker)));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("inactive"));
    }

    [Fact]
    public void Unknown_sequence_names_are_logged_not_thrown()
    {
        var (world, _, waiter) = Setup();
        Assert.Null(waiter.StartSequence("NoSuchWait"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchWait"));
    }

    [Fact]
    public void A_fault_ends_only_the_current_operation()
    {
        var (world, host, waiter) = Setup();
        waiter.StartSequence(nameof(Waiter.Ticker));
        // Invoke runs the method by name and turns its exception into a log entry, so the test
        // goes on. The ticker is unharmed: one step at the start and one in each of two frames
        // make 3.
        world.Invoke(waiter, nameof(Waiter.Boom));
        host.RunFrames(2);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("bad slot"));
        Assert.Equal(3, waiter.Steps);
    }
}

/// <summary>
/// Covers Schedule, which calls a named method after a number of game seconds. Pending calls are
/// held in the world's Delayed collection, whose count shows whether they are really gone.
/// </summary>
public class DelayedCallTests
{
    sealed class Caller : Component
    {
        public List<string> Calls = new();
        /// <summary>
        /// Records the game time of the call in its text, so the test can read back when it ran.
        /// </summary>
        public void Ping() => Calls.Add($"ping@{World.Time.Time:0.00}");
        public void Pong() => Calls.Add("pong");
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_game_seconds()
    {
        var (world, host) = CodeScenes.Start();
        var c = world.CreateObject("c").AddComponent<Caller>();
        double scheduledAt = world.Time.Time;
        c.Schedule(nameof(Caller.Ping), 1f);
        Assert.True(c.IsScheduled(nameof(Caller.Ping)));
        host.RunSeconds(0.9);
        Assert.Empty(c.Calls);
        // Brings the total to 2.4 seconds, long enough for a repeating call to show up as a second
        // entry.
        host.RunSeconds(1.5);
        Assert.Single(c.Calls);
        Assert.False(c.IsScheduled(nameof(Caller.Ping)));
        // Skips the five characters of "ping@" and parses the time. The upper bound leaves 0.02
        // seconds for the frame on which the call falls and for rounding to two decimals.
        Assert.InRange(double.Parse(c.Calls[0][5..]) - scheduledAt, 1.0, 1.02);
    }

    [Fact]
    public void Cancelling_by_name_cancels_only_that_operation()
    {
        var (world, host) = CodeScenes.Start();
        var c = world.CreateObject("c").AddComponent<Caller>();
        c.Schedule(nameof(Caller.Ping), 1f);
        c.Schedule(nameof(Caller.Ping), 2f);
        c.Schedule(nameof(Caller.Pong), 1f);
        // Two calls of Ping are pending with different delays, and one cancel removes both.
        c.CancelScheduled(nameof(Caller.Ping));
        host.RunSeconds(3);
        Assert.Equal(["pong"], c.Calls);
    }

    [Fact]
    public void Delayed_calls_stand_still_at_time_scale_zero_and_die_with_their_scene()
    {
        var (world, host) = CodeScenes.Start();
        var c = world.CreateObject("c").AddComponent<Caller>();
        world.Time.TimeScale = 0;
        c.Schedule(nameof(Caller.Pong), 0.5f);
        host.RunSeconds(3);
        Assert.Empty(c.Calls);
        world.Time.TimeScale = 1;
        world.LoadScene("B");
        // The scale is back to 1 and the call needed 0.5 seconds, so it would have run by now had
        // the load not removed it.
        host.RunSeconds(3);
        Assert.Empty(c.Calls);
        Assert.Equal(0, world.Delayed.Count);
    }

    [Fact]
    public void Scheduling_an_unknown_operation_is_logged()
    {
        var (world, _) = CodeScenes.Start();
        var c = world.CreateObject("c").AddComponent<Caller>();
        // The name is checked when the call is scheduled: the error is there without a frame
        // having run, and nothing is left pending.
        c.Schedule("Nope", 1);
        Assert.Equal(0, world.Delayed.Count);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Nope"));
    }
}
