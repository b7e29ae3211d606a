using System.Numerics;

namespace Kerbside.Engine;

/// <summary>What a curve does outside its keys: hold the end value, start over, or run back and forth.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>How a curve runs between two keys.</summary>
public enum CurveShape { Linear, Smooth }

/// <summary>
/// A value over time drawn through keys, written in scene data as
/// <c>{ "Keys": [[0, 0], [1, 2.5]], "AfterLast": "Loop" }</c>. Between keys it runs straight or
/// smoothly (through each key with the slope of its neighbours); before the first key and after
/// the last it follows its wrap settings.
/// </summary>
[SceneRecord]
public sealed class KeyframeCurve
{
    /// <summary>Keys as [time, value], in time order.</summary>
    public Vector2[] Keys = [];
    public CurveShape Shape = CurveShape.Smooth;
    public CurveWrap BeforeFirst = CurveWrap.Clamp;
    public CurveWrap AfterLast = CurveWrap.Clamp;

    /// <summary>What is wrong with the keys for a scene check; null when they draw a curve.</summary>
    public string? Problem()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!float.IsFinite(Keys[i].X) || !float.IsFinite(Keys[i].Y)) return $"key {i} is not a finite [time, value]";
            if (i > 0 && Keys[i].X <= Keys[i - 1].X) return $"key {i} is not later than key {i - 1}; keys go in time order";
        }
        return null;
    }

    /// <summary>The value at a time; 0 without keys. Keys out of order are taken in the order given.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0 || !float.IsFinite(time)) return keys.Length == 0 ? 0f : keys[0].Y;
        if (keys.Length == 1) return keys[0].Y;
        float first = keys[0].X, last = keys[^1].X, span = last - first;
        if (!(span > 0)) return keys[^1].Y;
        if (time < first) time = Wrap(time, first, span, BeforeFirst);
        else if (time > last) time = Wrap(time, first, span, AfterLast);

        int i = 0;
        while (i < keys.Length - 2 && time > keys[i + 1].X) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float width = b.X - a.X;
        if (!(width > 0)) return b.Y;
        float u = Math.Clamp((time - a.X) / width, 0f, 1f);
        if (Shape == CurveShape.Linear) return a.Y + (b.Y - a.Y) * u;
        // Cubic Hermite through both keys, each with the slope across its neighbours.
        float ma = Slope(i) * width, mb = Slope(i + 1) * width;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Y + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * b.Y + (u3 - u2) * mb;
    }

    float Slope(int i)
    {
        var keys = Keys;
        var before = keys[Math.Max(0, i - 1)];
        var after = keys[Math.Min(keys.Length - 1, i + 1)];
        float dt = after.X - before.X;
        return dt > 0 ? (after.Y - before.Y) / dt : 0f;
    }

    static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        switch (wrap)
        {
            case CurveWrap.Loop:
                return first + Mod(time - first, span);
            case CurveWrap.PingPong:
                float t = Mod(time - first, 2 * span);
                return first + (t <= span ? t : 2 * span - t);
            default:
                return Math.Clamp(time, first, first + span);
        }
    }

    static float Mod(float x, float m)
    {
        float r = x % m;
        return r < 0 ? r + m : r;
    }
}
