/*
 * Checks the timing of the trafficlights component, which swaps two lamps and, with them, the red
 * and green trigger volumes. Build() makes a light as a scene would place it, and State() turns
 * its four objects into a short text that the tests compare over time. The clock is the world's
 * scaled time, advanced by the host.
 */
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level;

public class TrafficLightTests : FreshRunTests
{
    sealed record Light(trafficlights Component, SceneObject Lamp0, SceneObject Lamp1, SceneObject Red, SceneObject Green);

    /// <summary>
    /// Both lamps start off and only the red volume is on. A lit lamp 0 is therefore the
    /// component's own work in its first frame, not the placed state.
    /// </summary>
    static Light Build(World w, string name = "Light")
    {
        var root = w.CreateObject(name);
        var lamp0 = w.CreateObject("Lamp0", root);
        var lamp1 = w.CreateObject("Lamp1", root);
        lamp0.SetActive(false);
        lamp1.SetActive(false);
        var red = w.CreateObject("Red", root);
        var green = w.CreateObject("Green", root);
        green.SetActive(false);
        var light = root.AddComponent(new trafficlights { lights = [lamp0, lamp1], redcubetrigger = red, greencubetrigger = green });
        return new Light(light, lamp0, lamp1, red, green);
    }

    /// <summary>
    /// Gives lamps first, then volumes, with a dash for what is off: "0- R-" is lamp 0 lit with the
    /// red volume on.
    /// </summary>
    static string State(Light l) =>
        $"{(l.Lamp0.ActiveSelf ? "0" : "-")}{(l.Lamp1.ActiveSelf ? "1" : "-")} {(l.Red.ActiveSelf ? "R" : "-")}{(l.Green.ActiveSelf ? "G" : "-")}";

    [Fact]
    public void The_cycle_holds_lamp_0_for_15_s_and_lamp_1_for_13_s_swapping_the_volumes()
    {
        var (world, host) = CodeScenes.Start();
        host.FrameTime = 0.05f;
        var light = Build(world);
        host.Step();   // first frame: lamp 0 lit, the volumes as the scene set them
        double start = world.Time.Time;
        var timeline = new List<(double At, string State)> { (0, State(light)) };
        // 57 s takes in two full cycles of 15 + 13 = 28 s, with changes at 15, 28, 43 and 56. Only
        // changes of state are noted, and their times are rounded to a tenth to absorb the frame
        // steps.
        while (world.Time.Time - start < 57)
        {
            host.Step();
            var s = State(light);
            if (s != timeline[^1].State) timeline.Add((Math.Round(world.Time.Time - start, 1), s));
        }
        Assert.Equal(
        [
            (0, "0- R-"),
            (15, "-1 -G"),
            (28, "0- R-"),
            (43, "-1 -G"),
            (56, "0- R-"),
        ], timeline);
        Assert.Equal(["red", "green", "red", "green"],
            world.Log.Entries.Select(e => e.Text).Where(t => t is "red" or "green"));
        Assert.Same(light.Component, trafficlights.instance);
    }

    [Fact]
    public void At_time_scale_zero_the_light_holds_its_phase()
    {
        var (world, host) = CodeScenes.Start();
        var light = Build(world);
        host.Step();
        host.RunSeconds(5);
        world.Time.TimeScale = 0;
        host.RunSeconds(10);
        world.Time.TimeScale = 1;
        // 5 s before the halt and 9.9 s after it make 14.9 s of scaled time, just short of the 15
        // s phase; the next 0.2 s crosses it.
        host.RunSeconds(9.9);
        Assert.Equal("0- R-", State(light));
        host.RunSeconds(0.2);   // 25 s after the start in real time
        Assert.Equal("-1 -G", State(light));
    }

    [Fact]
    public void Without_lamps_the_light_stays_as_placed()
    {
        var (world, host) = CodeScenes.Start();
        var root = world.CreateObject("Light");
        var red = world.CreateObject("Red", root);
        root.AddComponent(new trafficlights { redcubetrigger = red });
        // 30 s is longer than a whole cycle, so a light that still ran would have shown a change
        // by now.
        host.RunSeconds(30);
        Assert.True(red.ActiveSelf);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text is "red" or "green");
    }
}
