using System.Numerics;

namespace Kerbside.Engine;

/// <summary>The shape of a tween over its duration, from 0 at the start.</summary>
public enum TweenEase
{
    /// <summary>An even rate to the full offset.</summary>
    Linear,
    /// <summary>Fast at first, slowing into the full offset.</summary>
    OutQuad,
    /// <summary>Past the full offset a little, then back to it.</summary>
    OutBack,
    /// <summary>To the full offset, bouncing back off it twice and settling there: something toppling over.</summary>
    OutBounce,
    /// <summary>Out to the full offset, swinging back past the start smaller each time, and settling where it began: something rocking.</summary>
    Wobble,
}

/// <summary>
/// A one-off move of its object away from the pose it was placed in, on game time: switched
/// on, it plays from the start, taking the object by <see cref="Turn"/> and <see cref="Move"/>
/// at the full offset of its <see cref="Ease"/>. A tween that ends where it began (a wobble)
/// switches itself off at the end, ready to play again; one that ends away (a topple) stays on,
/// holding the end pose, so switching it on again changes nothing. Scenes place it switched off;
/// a hit obstacle's knock is one.
/// </summary>
public sealed class Tween : Component, IMovesObjects
{
    // The largest value of the wobble's damped swing, so the offset is its peak.
    const float WobblePeak = 0.716397f;

    Vector3 _restPosition;
    Quaternion _restRotation = Quaternion.Identity;
    double _startedAt;
    bool _holding;

    /// <summary>Degrees about the object's own axes at the full offset, applied about Z, then X, then Y.</summary>
    public Vector3 Turn { get; set; }

    /// <summary>Metres along the parent's axes at the full offset.</summary>
    public Vector3 Move { get; set; }

    IEnumerable<SceneObject> IMovesObjects.Moved => Turn == Vector3.Zero && Move == Vector3.Zero ? [] : [Owner];

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; set; } = 0.8f;

    public TweenEase Ease { get; set; } = TweenEase.OutBounce;

    /// <summary>Times it has started playing.</summary>
    [Runtime] public int Plays { get; private set; }

    /// <summary>The share of the offset at a fraction u (0 to 1) of the duration.</summary>
    public static float Shape(TweenEase ease, float u)
    {
        u = float.IsFinite(u) ? Math.Clamp(u, 0f, 1f) : 1f;
        switch (ease)
        {
            case TweenEase.OutQuad: return 1 - (1 - u) * (1 - u);
            case TweenEase.OutBack:
            {
                const float s = 1.70158f;
                float v = u - 1;
                return 1 + (s + 1) * v * v * v + s * v * v;
            }
            case TweenEase.OutBounce: return Bounce(u);
            case TweenEase.Wobble: return MathF.Sin(3 * MathF.PI * u) * (1 - u) * (1 - u) / WobblePeak;
            default: return u;
        }
    }

    /// <summary>Whether the ease ends where it started, so the object is back on its placed pose.</summary>
    public static bool EndsAtRest(TweenEase ease) => ease == TweenEase.Wobble;

    static float Bounce(float u)
    {
        const float n = 7.5625f, d = 2.75f;
        if (u < 1 / d) return n * u * u;
        if (u < 2 / d) { u -= 1.5f / d; return n * u * u + 0.75f; }
        if (u < 2.5f / d) { u -= 2.25f / d; return n * u * u + 0.9375f; }
        u -= 2.625f / d;
        return n * u * u + 0.984375f;
    }

    protected override void OnCreate()
    {
        _restPosition = Owner.LocalPosition;
        _restRotation = Owner.LocalRotation;
    }

    protected override void OnEnabled()
    {
        if (_holding) return;
        _startedAt = Time.Time;
        Plays++;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (_holding) return;
        float u = Duration > 0 ? (float)((Time.Time - _startedAt) / Duration) : 1f;
        if (u < 1f)
        {
            Apply(Shape(Ease, u));
            return;
        }
        Apply(Shape(Ease, 1f));
        if (EndsAtRest(Ease)) Enabled = false;
        else _holding = true;
    }

    void Apply(float share)
    {
        const float toRadians = MathF.PI / 180f;
        var turn = Turn * (share * toRadians);
        Owner.LocalRotation = _restRotation * Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
        Owner.LocalPosition = _restPosition + Move * share;
    }
}
