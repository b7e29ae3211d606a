/*
 * Checks the value a KeyframeCurve gives for a time: between its keys, beyond either end under the
 * different wrap settings, and with one key or none. The wrap tests share Ramp, whose keys span 2
 * s, from 1 s to 3 s. The last test covers Problem, which describes unusable keys as text.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Props;

public class KeyframeCurveTests
{
    // A ramp from 0 at 1 s to 10 at 3 s.
    static KeyframeCurve Ramp(CurveWrap before, CurveWrap after, CurveShape shape = CurveShape.Linear) =>
        new() { Keys = [new(1, 0), new(3, 10)], Shape = shape, BeforeFirst = before, AfterLast = after };

    /// <summary>
    /// Times are folded back into the 2 s span. Loop at 7.5 s is 6.5 s past the first key; three
    /// spans take 6 s, and the remaining 0.5 s gives 2.5. Ping-pong at 5.5 s is 4.5 s past it; out
    /// and back takes 4 s, and 0.5 s again gives 2.5.
    /// </summary>
    public static TheoryData<string, CurveWrap, float, float> Wraps => new()
    {
        // case, wrap after the last key, time, value
        { "inside", CurveWrap.Clamp, 2f, 5f },
        { "clamp holds the last value", CurveWrap.Clamp, 9f, 10f },
        { "loop starts over", CurveWrap.Loop, 4f, 5f },
        { "loop a few times round", CurveWrap.Loop, 7.5f, 2.5f },
        { "ping-pong runs back", CurveWrap.PingPong, 4f, 5f },
        { "ping-pong and forth again", CurveWrap.PingPong, 5.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Beyond_the_last_key_the_curve_follows_its_wrap_setting(string @case, CurveWrap after, float time, float expected) =>
        Assert.True(Math.Abs(Ramp(CurveWrap.Clamp, after).Evaluate(time) - expected) < 1e-4f, $"{@case}: {Ramp(CurveWrap.Clamp, after).Evaluate(time)}");

    /// <summary>
    /// The end setting is Clamp throughout, so a value of 5 can only come from the setting for the
    /// start. Loop and ping-pong both carry 0 s to 2 s, the middle of the ramp.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 0f)]
    [InlineData(CurveWrap.Loop, 5f)]      // 0 s is half a span before the first key
    [InlineData(CurveWrap.PingPong, 5f)]
    public void Before_the_first_key_it_follows_its_own_setting(CurveWrap before, float expected) =>
        Assert.Equal(expected, Ramp(before, CurveWrap.Clamp).Evaluate(0f), 4);

    [Fact]
    public void A_smooth_curve_passes_through_its_keys_and_eases_between_them()
    {
        // Shape is left at its default, which must therefore be the smooth one for the checks
        // below to hold.
        var curve = new KeyframeCurve { Keys = [new(0, 0), new(1, 1), new(2, 0)] };
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Flat at the peak, so just before it the curve is above the straight line.
        Assert.True(curve.Evaluate(0.9f) > 0.9f);
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 5);
    }

    /// <summary>
    /// A Vector2 cannot be an attribute argument, so the key comes as a float array, empty for no
    /// keys. With one key the loop has a length of zero, and the value must still be 7.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 3f, 0f)]
    [InlineData(new[] { 2f, 7f }, -5f, 7f)]
    public void Without_keys_it_reads_0_and_one_key_holds_its_value_everywhere(float[] key, float time, float expected)
    {
        var curve = new KeyframeCurve { Keys = key.Length == 0 ? [] : [new Vector2(key[0], key[1])], AfterLast = CurveWrap.Loop };
        Assert.Equal(expected, curve.Evaluate(time));
    }

    /// <summary>
    /// The first row repeats the time of key 0, so equal times count as out of order too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "key 1 is not later than key 0; keys go in time order")]
    [InlineData(float.NaN, 0f, "key 1 is not a finite [time, value]")]
    public void Keys_out_of_order_or_not_finite_are_a_problem_for_the_scene_check(float time, float value, string problem) =>
        Assert.Equal(problem, new KeyframeCurve { Keys = [new(1, 0), new(time, value)] }.Problem());
}
