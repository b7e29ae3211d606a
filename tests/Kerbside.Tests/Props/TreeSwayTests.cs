/*
 * Checks the sway of tree crowns by stepping a world with a camera and one or two trees, and
 * measuring the crown's local rotation. Tree builds a parent with a trunk and a crown, whose names
 * the tests use to find them again, and adds TreeSway to the parent. The tests cover the size of
 * the sway, its independence from the frame rate, and the distance from the camera beyond which a
 * tree stands still.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Props;

public class TreeSwayTests
{
    static float TiltDegrees(SceneObject crown) => Between(crown.LocalRotation, Quaternion.Identity);

    /// <summary>
    /// The angle of the rotation between two orientations. Abs is needed because q and -q are the
    /// same rotation, and Min because rounding can push the dot product just above 1, where Acos
    /// returns NaN.
    /// </summary>
    static float Between(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    static (World World, DeterministicHost Host) Scene(float fps)
    {
        var (world, host) = CodeScenes.Start();
        host.FrameTime = 1f / fps;
        return (world, host);
    }

    static SceneObject Tree(World world, Vector3 at, float degrees = 1.4f)
    {
        var tree = world.CreateObject("Tree");
        tree.Position = at;
        world.CreateObject("Trunk", tree);
        world.CreateObject("Crown", tree);
        tree.AddComponent(new TreeSway { Degrees = degrees });
        return tree;
    }

    static SceneObject Eye(World world, Vector3 at)
    {
        var eye = world.CreateObject("Eye");
        eye.Position = at;
        eye.AddComponent(new Camera());
        return eye;
    }

    [Fact]
    public void A_crown_sways_within_its_tilt_while_the_trunk_stands_and_neighbours_are_out_of_step()
    {
        var (world, host) = Scene(60);
        Eye(world, new Vector3(0, 2, -10));
        var a = Tree(world, new Vector3(0, 0, 0));
        var b = Tree(world, new Vector3(7, 0, 3));
        float most = 0, apart = 0;
        // At 60 frames a second this is 10 s, long enough for the crown to have to reach at least
        // half of its 1.4 degrees.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            most = MathF.Max(most, TiltDegrees(a.Find("Crown")!));
            apart = MathF.Max(apart, Between(a.Find("Crown")!.LocalRotation, b.Find("Crown")!.LocalRotation));
            Assert.Equal(Quaternion.Identity, a.Find("Trunk")!.LocalRotation);
        }
        Assert.InRange(most, 0.7f, 1.4f + 1e-3f);
        Assert.True(apart > 0.3f, $"two trees 7.6 m apart stayed within {apart:0.00}° of each other");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void The_pose_comes_from_the_game_time_so_any_frame_rate_shows_the_same_sway(float fps)
    {
        // Three seconds are 90 frames at 30 fps and 432 at 144 fps, so a sway added up frame by
        // frame could drift away from the run at 60 fps. The runs use separate worlds, and the
        // tree has the same position in both.
        Quaternion After(float rate)
        {
            var (world, host) = Scene(rate);
            Eye(world, new Vector3(0, 2, -10));
            var tree = Tree(world, new Vector3(12, 0, 40));
            host.RunSeconds(3);
            return tree.Find("Crown")!.LocalRotation;
        }
        var steady = After(60);
        var other = After(fps);
        Assert.True(Between(steady, other) < 0.01f, $"{steady} at 60 fps, {other} at {fps} fps");
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(200f, false)]   // out of reach of the camera: nobody sees it move, so it costs nothing
    public void Only_a_tree_within_reach_of_the_camera_moves(float distance, bool moves)
    {
        var (world, host) = Scene(60);
        Eye(world, new Vector3(0, 2, 0));
        var tree = Tree(world, new Vector3(distance, 0, 0));
        host.RunSeconds(2);
        // An untouched crown still has its identity rotation and measures 0, so the small
        // threshold only absorbs rounding. The rows place the reach somewhere between 20 m and 200
        // m and do not pin its exact value.
        Assert.Equal(moves, TiltDegrees(tree.Find("Crown")!) > 1e-4f);
    }
}
