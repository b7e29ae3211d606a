/*
 * Checks curves on their own and the two components that move objects over time, KeyframeAnimation
 * and Tween. The curve tests call Evaluate and IsOver directly. The others get a booted world with
 * one object from OneObject, add a component and let a DeterministicHost advance a set number of
 * seconds, so each pose can be worked out in advance. Enabled starts a motion, and the tests also
 * watch what happens to it when the motion ends.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class AnimationTests
{
    /// <summary>
    /// The keys start at time 1 and not 0, so times on both sides fall outside them; between them
    /// the value rises by 10 per second.
    /// </summary>
    static readonly Curve Ramp = Curve.Of(CurveWrap.Clamp, CurveEase.Linear, (1, 10), (3, 30));

    /// <summary>
    /// Smooth at time 1 of 4 has t = 0.25, and 3t² - 2t³ = 0.15625, times 8 gives 1.25. The loop
    /// maps 5 to 1 and -0.5 to 1.5 within its two seconds, hence 180 and 270. Ping-pong between 1
    /// and 3 folds both 4 and 6 back to time 2, half way, hence 5. Where two keys share a time, the
    /// later one in the list gives the value.
    /// </summary>
    public static TheoryData<string, Curve, double, float> CurveValues => new()
    {
        // case, curve, time, value
        { "before the first key, clamped", Ramp, 0, 10 },
        { "between keys, linear", Ramp, 2.5, 25 },
        { "after the last key, clamped", Ramp, 9, 30 },
        { "smooth is at rest on its keys and half way at the middle", Curve.Of(CurveWrap.Clamp, CurveEase.Smooth, (0, 0), (4, 8)), 2, 4 },
        { "smooth eases out of a key", Curve.Of(CurveWrap.Clamp, CurveEase.Smooth, (0, 0), (4, 8)), 1, 1.25f },
        { "step holds until the next key", Curve.Of(CurveWrap.Clamp, CurveEase.Step, (0, 1), (2, 5)), 1.9, 1 },
        { "two keys at one time jump there", Curve.Of(CurveWrap.Clamp, CurveEase.Linear, (0, 0), (1, 0), (1, 9), (2, 9)), 1, 9 },
        { "a loop starts again after its last key", Curve.Of(CurveWrap.Loop, CurveEase.Linear, (0, 0), (2, 360)), 5, 180 },
        { "a loop runs before its first key too", Curve.Of(CurveWrap.Loop, CurveEase.Linear, (0, 0), (2, 360)), -0.5, 270 },
        { "ping-pong runs back after its last key", Curve.Of(CurveWrap.PingPong, CurveEase.Linear, (1, 0), (3, 10)), 4, 5 },
        { "ping-pong runs forward again after the way back", Curve.Of(CurveWrap.PingPong, CurveEase.Linear, (1, 0), (3, 10)), 6, 5 },
        { "one key is a constant", Curve.Of(CurveWrap.Loop, CurveEase.Smooth, (3, 7)), 100, 7 },
    };

    [Theory]
    [MemberData(nameof(CurveValues))]
    public void A_curve_passes_through_its_keys_with_its_ease_and_wraps_outside_them(string @case, Curve curve, double time, float value)
    {
        Assert.True(MathF.Abs(curve.Evaluate(time) - value) < 1e-3f, $"{@case}: {curve.Evaluate(time)}");
    }

    [Fact]
    public void Only_a_clamped_curve_is_ever_over()
    {
        Assert.False(Ramp.IsOver(2.9));
        // Standing exactly on the last key already counts as over.
        Assert.True(Ramp.IsOver(3));
        Assert.False(Curve.Of(CurveWrap.Loop, CurveEase.Linear, (0, 0), (1, 1)).IsOver(1e6));
        // A curve needs at least one key, and the constructor refuses an empty list.
        Assert.Throws<ArgumentException>(() => new Curve([]));
    }

    /// <summary>
    /// Boots an empty scene and steps once, so that start-up is over before the object is made.
    /// Callers add their component afterwards and count its time from their own first step.
    /// </summary>
    static (World World, DeterministicHost Host, SceneObject Obj) OneObject(Vector3 at, float fps = 60)
    {
        var world = new World(new SceneRegistry(["A"]), new CodeScenes().Add("A", _ => { }));
        var host = new DeterministicHost(world, fps);
        host.Boot();
        host.Step();
        var obj = world.CreateObject("Thing");
        obj.LocalPosition = at;
        return (world, host, obj);
    }

    [Fact]
    public void A_keyframed_carrier_waits_switched_off_then_moves_on_game_time_and_stops_writing_its_pose_at_its_last_key()
    {
        var (world, host, ferry) = OneObject(new Vector3(5, 0, 0));
        var anim = ferry.AddComponent(new KeyframeAnimation
        {
            PositionX = Curve.Of(CurveWrap.Clamp, CurveEase.Smooth, (0, 0), (4, 20)),
            RotationY = Curve.Of(CurveWrap.Clamp, CurveEase.Linear, (0, 0), (4, 90)),
            Enabled = false,
        });
        // The component is still switched off, so this second must neither move the object nor use
        // up any of the curve.
        host.RunSeconds(1);
        Assert.Equal(new Vector3(5, 0, 0), ferry.Position);

        anim.Enabled = true;
        // Two of four seconds on a smooth curve is half way, 10, added to the starting x of 5:
        // keys are offsets from the pose the object had. The range allows for a frame more or
        // less.
        host.RunSeconds(2);
        Assert.InRange(ferry.Position.X, 14.5f, 15.5f);
        // With game time stopped, three seconds of frames must leave the ferry where it is.
        world.Time.TimeScale = 0;
        host.RunSeconds(3);
        Assert.InRange(ferry.Position.X, 14.5f, 15.5f);
        world.Time.TimeScale = 1;
        // Together with the two seconds before the pause this makes 4.5, past the last key at 4,
        // so x ends at 5 + 20 = 25 and the turn at 90 degrees, facing +X.
        host.RunSeconds(2.5);
        Assert.True(anim.IsFinished);
        Assert.Equal(25, ferry.Position.X, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, ferry.Forward) < 1e-4f);

        // Whatever moves the object afterwards stays where it was put.
        ferry.Position = new Vector3(0, 0, 40);
        host.RunSeconds(1);
        Assert.Equal(new Vector3(0, 0, 40), ferry.Position);
    }

    [Fact]
    public void A_looping_curve_spins_a_prop_for_good()
    {
        var (_, host, prop) = OneObject(Vector3.Zero);
        var anim = prop.AddComponent(new KeyframeAnimation { RotationY = Curve.Of(CurveWrap.Loop, CurveEase.Linear, (0, 0), (2, 360)) });
        // The prop turns 3 degrees per frame at 60 frames a second, while the tolerance of 0.02
        // below is only about 1.1 degrees, so a run that is one frame off fails.
        host.RunSeconds(10.5);
        Assert.False(anim.IsFinished);
        // 10.5 s is five turns and a quarter: facing +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, prop.Forward) < 0.02f, $"{prop.Forward}");
    }

    [Fact]
    public void A_wobble_rocks_the_obstacle_settles_it_where_it_stood_and_plays_again_at_the_next_knock()
    {
        var (_, host, barrier) = OneObject(new Vector3(1, 0, 2));
        var tween = barrier.AddComponent(new Tween { Turn = new Vector3(0, 0, 8), Duration = 1f, Ease = TweenEase.Wobble, Enabled = false });
        host.RunSeconds(0.5);
        Assert.Equal(Quaternion.Identity, barrier.Rotation);

        tween.Enabled = true;
        float largest = 0;
        // 66 frames are 1.1 seconds, just beyond the one-second duration, so the loop sees the
        // whole wobble and its end.
        for (int i = 0; i < 66; i++)
        {
            host.Step();
            // A roll about Z tips the up axis sideways, so the size of Up.X is the sine of the
            // tilt, to either side.
            largest = MathF.Max(largest, MathF.Abs(barrier.Up.X));
        }
        // The swing should reach about the 8 degrees of Turn. The lower bound of 7.5 leaves room
        // because the tilt is only sampled once a frame.
        Assert.InRange(largest, MathF.Sin(7.5f * MathF.PI / 180), MathF.Sin(8.1f * MathF.PI / 180));
        // The tween switches itself off when done, which is what lets the next knock start it by
        // setting Enabled again.
        Assert.False(tween.Enabled);
        Assert.True(Quaternion.Dot(Quaternion.Identity, barrier.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(1, 0, 2), barrier.Position);

        tween.Enabled = true;
        host.RunSeconds(0.2);
        Assert.Equal(2, tween.Plays);
        Assert.True(MathF.Abs(barrier.Up.X) > 0.01f);
    }

    [Fact]
    public void A_topple_falls_bounces_and_stays_down_and_another_knock_changes_nothing()
    {
        var (_, host, cone) = OneObject(Vector3.Zero);
        var tween = cone.AddComponent(new Tween { Turn = new Vector3(80, 0, 0), Duration = 0.8f, Ease = TweenEase.OutBounce, Enabled = false });
        tween.Enabled = true;
        host.RunSeconds(1);
        var down = cone.Rotation;
        // An up axis more than 79 degrees from vertical has a dot product below cos 79°, about
        // 0.19, so the cone lies at nearly its full 80.
        Assert.True(Vector3.Dot(cone.Up, Vector3.UnitY) < MathF.Cos(79 * MathF.PI / 180));

        // Unlike the wobble, this motion ends away from where it began. Enabling it again must not
        // count as a new play or add another 80 degrees, so the rotation is compared exactly.
        tween.Enabled = true;
        host.RunSeconds(1);
        Assert.Equal(1, tween.Plays);
        Assert.Equal(down, cone.Rotation);
    }

    [Fact]
    public void A_knock_reaches_the_same_pose_at_the_same_game_time_whatever_the_frame_rate()
    {
        // Half a second lies inside the 0.8-second fall, so the cone is caught in motion, after 30
        // frames at one rate and 15 at the other. A dot product near 1 means both rotations agree.
        Quaternion After(float fps)
        {
            var (_, host, cone) = OneObject(Vector3.Zero, fps);
            var tween = cone.AddComponent(new Tween { Turn = new Vector3(80, 0, 0), Duration = 0.8f, Ease = TweenEase.OutBounce, Enabled = false });
            tween.Enabled = true;
            host.RunSeconds(0.5);
            return cone.Rotation;
        }
        Assert.True(Quaternion.Dot(After(60), After(30)) > 0.99999f);
    }
}
