/*
 * Drives a PathWalker through simulated time, with an Animator beside it in three of the tests,
 * and checks where the figure stands and whether its walk plays. Each test builds its objects in
 * the world from CodeScenes.Start, then sets Enabled or Held, runs the host for some seconds and
 * asserts. Distance is speed times seconds: an end point is compared exactly after a run longer
 * than the stretch needs, a position under way against a range.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level;

public class WalkerTests
{
    [Fact]
    public void A_switched_on_walker_crosses_its_path_swinging_its_legs_and_stands_at_the_end()
    {
        // The path is 6.5 long at speed 1.3, so the walk takes 5 s once it is switched on.
        var (world, host) = CodeScenes.Start();
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        b.Position = new Vector3(0, 0, 6.5f);
        var figure = world.CreateObject("Walker");
        var leg = world.CreateObject("LegL", figure);
        var walker = figure.AddComponent(new PathWalker { Path = [a, b], Speed = 1.3f, Enabled = false });
        var anim = figure.AddComponent(new Animator { Enabled = false });
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, figure.Position);

        walker.Enabled = true;
        anim.Enabled = true;
        // 2.5 s at 1.3 is 3.25, about the middle of the range.
        host.RunSeconds(2.5);
        Assert.InRange(figure.Position.Z, 2.8f, 3.6f);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);

        // That makes 5.5 s of walking, past the 5 s needed, so the figure must sit exactly on the
        // last point without overshooting.
        host.RunSeconds(3);
        Assert.Equal(new Vector3(0, 0, 6.5f), figure.Position);
        Assert.True(walker.Arrived);
        Assert.False(anim.IsMoving);
        // The animator already reports standing, but the leg's rest pose is checked after one more
        // frame.
        host.Step();
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);
    }

    [Fact]
    public void A_looping_walker_goes_round_again()
    {
        var (world, host) = CodeScenes.Start();
        var points = new[] { Vector3.Zero, new Vector3(2, 0, 0) }.Select((p, i) =>
        {
            var o = world.CreateObject($"P{i}");
            o.Position = p;
            return o;
        }).ToArray();
        var figure = world.CreateObject("Walker");
        var walker = figure.AddComponent(new PathWalker { Path = points, Speed = 2f, Loop = true });
        // 2.6 s at speed 2 is 5.2: 2 out, 2 back and 1.2 out again, hence the range around 1.2.
        host.RunSeconds(2.6);   // out, back, and half way out again
        Assert.False(walker.Arrived);
        Assert.InRange(figure.Position.X, 0.8f, 1.6f);
    }

    [Fact]
    public void A_walker_waits_at_a_pause_standing_and_walks_on_when_switched_on_again()
    {
        var (world, host) = CodeScenes.Start();
        // ToArray runs the lambda once for each point, so the walker gets a fixed set of objects.
        // A bare Select would create new ones on each enumeration.
        var points = new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 4), new Vector3(2, 0, 4) }.Select((p, i) =>
        {
            var o = world.CreateObject($"P{i}");
            o.Position = p;
            return o;
        }).ToArray();
        var figure = world.CreateObject("Walker");
        var walker = figure.AddComponent(new PathWalker { Path = points, Speed = 2f, Pauses = [1], Enabled = false });
        var anim = figure.AddComponent(new Animator { Enabled = false });

        // Setting off switches the figure's animation on, walking.
        walker.Enabled = true;
        Assert.True(anim.Enabled);
        Assert.True(anim.IsMoving);
        // Point 1 lies 4 from the start, reached after 2 s. The last second shows that the walker
        // stays there, switched off but not arrived.
        host.RunSeconds(3);
        Assert.Equal(new Vector3(0, 0, 4), figure.Position);
        Assert.False(walker.Enabled);
        Assert.False(walker.Arrived);
        Assert.False(anim.IsMoving);

        walker.Enabled = true;
        Assert.True(anim.IsMoving);
        // The remaining stretch is 2 long and takes 1 s.
        host.RunSeconds(1.5);
        Assert.Equal(new Vector3(2, 0, 4), figure.Position);
        Assert.True(walker.Arrived);
        Assert.False(anim.IsMoving);
        // Switched on once arrived, it stays standing.
        walker.Enabled = false;
        walker.Enabled = true;
        Assert.False(anim.IsMoving);
    }

    [Fact]
    public void A_held_walker_stands_where_it_is_with_its_walk_stopped_and_walks_on_to_its_point_once_let_go()
    {
        var (world, host) = CodeScenes.Start();
        var end = world.CreateObject("End");
        end.Position = new Vector3(0, 0, 6);
        var figure = world.CreateObject("Walker");
        var walker = figure.AddComponent(new PathWalker { Path = [end], Speed = 2f });
        var anim = figure.AddComponent(new Animator());
        host.RunSeconds(1);
        // Heading is two-dimensional: its second component carries the world's Z, so walking along
        // +Z gives (0, 1).
        Assert.Equal(Vector2.UnitY, walker.Heading);

        walker.Held = true;
        var held = figure.Position;
        host.RunSeconds(2);
        Assert.Equal(held, figure.Position);
        Assert.False(anim.IsMoving);

        walker.Held = false;
        // No frame runs between letting go and this check, so the walk must resume within the
        // setter.
        Assert.True(anim.IsMoving);
        // About 2 of the 6 were walked before the hold, so the other 4 need 2 s.
        host.RunSeconds(3);
        Assert.Equal(end.Position, figure.Position);
        Assert.Null(walker.Heading);
    }
}
