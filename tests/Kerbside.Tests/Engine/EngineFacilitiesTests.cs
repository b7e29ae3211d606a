/*
 * Tests engine services that game code leans on: destruction at the end of a frame, named
 * sequences, focus, modal layers and suspended input. Counter is the component for the first two
 * and journals what happens to it. The tests that need a world take it from CodeScenes.Start and
 * advance it through the host, while the input test feeds an InputState by hand, frame by frame.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class EngineFacilitiesTests
{
    sealed class Counter : Component
    {
        public int Frames;
        public List<string> Journal = new();
        protected override void OnFrame() => Frames++;
        protected override void OnDestroyed() => Journal.Add("destroyed");

        /// <summary>
        /// The loop has no end of its own, so the sequence ticks until it is stopped from outside.
        /// </summary>
        public IEnumerator Tick(int every)
        {
            while (true)
            {
                yield return Wait.RealSeconds(every);
                Journal.Add("tick");
            }
        }

        /// <summary>
        /// The yield comes first so that the exception is thrown when the engine resumes the
        /// sequence, not inside the call that starts it.
        /// </summary>
        public IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("no");
        }
    }

    [Fact]
    public void An_object_marked_during_a_frame_runs_that_frame_and_is_gone_before_the_frame_ends()
    {
        var (world, host) = CodeScenes.Start();
        var counter = world.CreateObject("Doomed").AddComponent<Counter>();
        host.Step();
        bool goneAtFrameEnd = false;
        // The flag is read while the event is being raised, which proves the object is gone by
        // then and not merely by the time Step returns.
        world.FrameEnded += () => goneAtFrameEnd = counter.IsDestroyed;

        world.DestroyAtEndOfFrame(counter.Owner);
        world.DestroyAtEndOfFrame(counter.Owner);   // twice is once
        Assert.False(counter.IsDestroyed);
        host.Step();

        Assert.True(goneAtFrameEnd);
        // One frame ran before the marking and one after it, so a marked object still gets its
        // full turn.
        Assert.Equal(2, counter.Frames);
        Assert.Equal(["destroyed"], counter.Journal);
        Assert.Null(world.Find("Doomed"));
    }

    [Fact]
    public void A_routine_with_arguments_started_under_a_name_stops_by_that_name_and_is_named_when_it_faults()
    {
        var (world, host) = CodeScenes.Start();
        var counter = world.CreateObject("C").AddComponent<Counter>();
        counter.StartSequence(counter.Tick(1), "Countdown");
        counter.StartSequence(counter.Broken(), "Broken");
        // The extra 0.05 lets the ticks at 1 and 2 seconds both fall inside the run. The two
        // seconds after the stop would add more ticks if the name had not matched the running
        // sequence.
        host.RunSeconds(2.05);
        counter.StopSequence("Countdown");
        host.RunSeconds(2);

        Assert.Equal(["tick", "tick"], counter.Journal);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("sequence Broken stopped: InvalidOperationException"));
    }

    [Fact]
    public void The_focus_tells_how_long_the_player_was_away_when_they_come_back()
    {
        var (world, host) = CodeScenes.Start();
        var focus = AppFocus.Of(world);
        var returns = new List<double>();
        // Each return reports its time away as the event's argument, so the list holds one number
        // for each time the event is raised.
        focus.Regained += returns.Add;
        Assert.True(focus.IsFocused);

        focus.Set(true);             // already in: nothing
        host.RunSeconds(1);
        focus.Set(false);
        host.RunSeconds(2.5);
        focus.Set(false);            // still away: the time counts from the first loss
        host.RunSeconds(0.5);
        focus.Set(true);

        Assert.Same(focus, AppFocus.Of(world));
        Assert.Single(returns);
        // The time away is 2.5 + 0.5 = 3.0. The second spent in focus does not count, and the
        // repeated loss does not restart the clock.
        Assert.Equal(3.0, returns[0], 6);
    }

    [Fact]
    public void The_layer_switched_on_last_holds_the_input_until_it_goes_off()
    {
        var (world, _) = CodeScenes.Start();
        var game = world.CreateObject("Game");
        var first = world.CreateObject("Countdown");
        first.AddComponent<ModalLayer>();
        var second = world.CreateObject("Ad");
        var ad = second.AddComponent<ModalLayer>();
        // Close is a child of the object with the top layer, and a layer lets input through to its
        // own branch. The first layer's object lies outside that branch, so it is blocked although
        // it has a layer itself.
        var close = world.CreateObject("Close", second);

        Assert.Same(ad, ModalLayer.Active(world));
        Assert.True(ModalLayer.Blocks(world, game));
        Assert.True(ModalLayer.Blocks(world, first));
        Assert.False(ModalLayer.Blocks(world, close));

        // Switching the top layer off hands the input back to the one below. Once that is
        // destroyed too, nothing is active and nothing is blocked.
        second.SetActive(false);
        Assert.Same(first.GetComponent<ModalLayer>(), ModalLayer.Active(world));
        world.Destroy(first);
        Assert.Null(ModalLayer.Active(world));
        Assert.False(ModalLayer.Blocks(world, game));
    }

    [Fact]
    public void Suspended_input_reads_as_nothing_and_a_key_held_through_it_is_not_pressed_anew()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        input.SetPointer(new(10, 10), true);
        input.SetAxis(PadAxis.LeftX, 0.8f);
        input.SetTouches([new Touch(0, new(10, 10))]);
        // Suspending comes after the values are set, so it must hide what has already been
        // recorded for this frame.
        input.Suspended = true;
        Assert.Empty(input.Touches);
        Assert.False(input.IsDown(Key.Escape));
        Assert.False(input.WasPressed(Key.Escape));
        Assert.False(input.PointerDown);
        Assert.False(input.PointerPressed);
        Assert.Equal(0f, input.Axis(PadAxis.LeftX));

        // The next frame lifts it; the key has been down all along.
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        input.SetPointer(new(10, 10), true);
        Assert.False(input.Suspended);
        Assert.True(input.IsDown(Key.Escape));
        Assert.False(input.WasPressed(Key.Escape));
        Assert.True(input.PointerDown);
        Assert.False(input.PointerPressed);
        Assert.Single(input.Touches);
    }
}
