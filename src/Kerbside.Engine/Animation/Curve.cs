namespace Kerbside.Engine;

/// <summary>What a curve does beyond its last key (and before its first).</summary>
public enum CurveWrap
{
    /// <summary>Holds the first key's value before it and the last key's after it.</summary>
    Clamp,
    /// <summary>Starts again from the first key, so the keys repeat end to end.</summary>
    Loop,
    /// <summary>Runs the keys backward, then forward again, and so on.</summary>
    PingPong,
}

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveEase
{
    /// <summary>Straight from key to key, at an even rate: a steady spin, a constant speed.</summary>
    Linear,
    /// <summary>Eases out of every key and into the next, at rest on each key: a carrier that starts and stops gently.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key's time.</summary>
    Step,
}

/// <summary>One key of a curve: the value it passes through at a time in seconds.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>
/// A value over time, through keys, with a wrap mode for the time outside them. Curves are
/// immutable, so copies of an object share them. In scene data:
/// <c>{ "keys": [[0, 0], [4.5, 32]], "wrap": "Clamp", "ease": "Smooth" }</c>.
/// </summary>
public sealed class Curve
{
    readonly CurveKey[] _keys;

    /// <summary>Keys are sorted by time; two keys at one time make a jump there.</summary>
    public Curve(IEnumerable<CurveKey> keys, CurveWrap wrap = CurveWrap.Clamp, CurveEase ease = CurveEase.Linear)
    {
        _keys = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Wrap = wrap;
        Ease = ease;
    }

    /// <summary>A curve from (time, value) pairs.</summary>
    public static Curve Of(CurveWrap wrap, CurveEase ease, params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new CurveKey(k.Time, k.Value)), wrap, ease);

    public IReadOnlyList<CurveKey> Keys => _keys;
    public CurveWrap Wrap { get; }
    public CurveEase Ease { get; }

    public float StartTime => _keys[0].Time;
    public float EndTime => _keys[^1].Time;
    public float Duration => EndTime - StartTime;

    /// <summary>A clamped curve is over once its last key is reached; the others never end.</summary>
    public bool IsOver(double time) => (Wrap == CurveWrap.Clamp || Duration <= 0) && time >= EndTime;

    /// <summary>The value at a time in seconds.</summary>
    public float Evaluate(double time)
    {
        if (!double.IsFinite(time)) time = StartTime;
        double t = Wrapped(time);
        if (t <= StartTime) return _keys[0].Value;
        if (t >= EndTime) return _keys[^1].Value;
        // The last key at or before t; with two keys at one time, the later one.
        int lo = 0, hi = _keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_keys[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float span = b.Time - a.Time;
        float u = span > 0 ? (float)((t - a.Time) / span) : 1f;
        u = Ease switch
        {
            CurveEase.Smooth => u * u * (3 - 2 * u),
            CurveEase.Step => 0f,
            _ => u,
        };
        return a.Value + (b.Value - a.Value) * u;
    }

    double Wrapped(double time)
    {
        double d = Duration;
        if (Wrap == CurveWrap.Clamp || d <= 0) return time;
        double from = time - StartTime;
        if (Wrap == CurveWrap.Loop) return StartTime + Mod(from, d);
        double twice = Mod(from, 2 * d);
        return StartTime + (twice <= d ? twice : 2 * d - twice);
    }

    static double Mod(double x, double m)
    {
        double r = x % m;
        return r < 0 ? r + m : r;
    }
}
