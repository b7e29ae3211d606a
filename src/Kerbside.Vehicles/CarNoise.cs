namespace Kerbside.Vehicles;

/// <summary>
/// The engine note: the pitch and loudness of the engine loop (recorded at idle) for an engine
/// speed and a throttle. The note rises evenly from idle to the red line, as the revs do; the
/// throttle makes it a little louder and sharper, and brings in the load layer, as a loaded
/// engine sounds. Below idle (the
/// engine winding down after it is stopped) it sinks and fades with the revs.
/// </summary>
public static class EngineNote
{
    public const float IdlePitch = 1f, RedlinePitch = 2.6f;
    /// <summary>What full throttle adds to the pitch and the loudness.</summary>
    public const float ThrottlePitch = 0.05f, ThrottleVolume = 0.25f;
    public const float IdleVolume = 0.45f, RedlineVolume = 0.7f;

    /// <summary>How far the revs are from idle (0) to the red line (1); negative below idle.</summary>
    static float Rise(float rpm, float idle, float redline) =>
        (rpm - idle) / Math.Max(1f, redline - idle);

    public static float Pitch(float rpm, float idle, float redline, float throttle)
    {
        if (!float.IsFinite(rpm) || rpm <= 0) return IdlePitch * 0.5f;
        float t = Clamp01(throttle);
        if (rpm < idle) return IdlePitch * Math.Max(0.5f, rpm / Math.Max(1f, idle));
        float rise = Math.Min(1f, Rise(rpm, idle, redline));
        return IdlePitch + (RedlinePitch - IdlePitch) * rise + ThrottlePitch * t;
    }

    public static float Volume(float rpm, float idle, float redline, float throttle)
    {
        if (!float.IsFinite(rpm) || rpm <= 0) return 0f;
        float t = Clamp01(throttle);
        if (rpm < idle) return IdleVolume * rpm / Math.Max(1f, idle);
        float rise = Math.Min(1f, Rise(rpm, idle, redline));
        return Math.Min(1f, IdleVolume + (RedlineVolume - IdleVolume) * rise + ThrottleVolume * t);
    }

    /// <summary>
    /// How loud the engine's load layer (the same engine, rougher and brighter) plays over the
    /// note: with the throttle, so a pressed pedal sounds brighter than a coasting car at the same revs.
    /// </summary>
    public static float LoadVolume(float rpm, float idle, float redline, float throttle) =>
        Volume(rpm, idle, redline, throttle) * Clamp01(throttle);

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>
/// How loud the tyres are, 0 to 1: silent in ordinary driving; they squeal as the car slides
/// sideways past what the grip holds in a normal turn, or brakes harder than a calm stop, and
/// fall quiet at walking pace. A change of speed far beyond any brake is a knock, heard as a
/// thud, not as the tyres.
/// </summary>
public static class TyreNoise
{
    /// <summary>Sideways sliding, m/s, where the squeal starts and where it is full.</summary>
    public const float SlideOnset = 1f, SlideFull = 4f;
    /// <summary>Braking, m/s², where the squeal starts and where it is full: a full pedal is about 6.5.</summary>
    public const float BrakeOnset = 5f, BrakeFull = 10f;
    /// <summary>Below this speed, m/s, the tyres are quiet whatever they do.</summary>
    public const float MinSpeed = 3f;
    /// <summary>Above this deceleration, m/s², the car hit something.</summary>
    public const float KnockDeceleration = 30f;

    public static float Intensity(float speed, float sideways, float deceleration)
    {
        if (!float.IsFinite(speed) || !float.IsFinite(sideways) || !float.IsFinite(deceleration)) return 0f;
        if (speed < MinSpeed) return 0f;
        float slide = Ramp(MathF.Abs(sideways), SlideOnset, SlideFull);
        float brake = deceleration > KnockDeceleration ? 0f : Ramp(deceleration, BrakeOnset, BrakeFull);
        return Math.Max(slide, brake);
    }

    static float Ramp(float v, float onset, float full) => Math.Clamp((v - onset) / (full - onset), 0f, 1f);
}

/// <summary>
/// The knocks of a car: a hit as hard as a change of speed (m/s) gives a thud as loud as it was
/// hard. A scrape or a bounce gives many hits at once: one thud covers them all for a short
/// while, so a car against a wall knocks once rather than rattling.
/// </summary>
public sealed class Thuds
{
    /// <summary>Softer hits than this (m/s) are touches, not knocks; this hard or more is the loudest.</summary>
    public const float MinStrength = 1.2f, FullStrength = 8f;
    /// <summary>Seconds after a thud in which further hits are part of it.</summary>
    public const double Gap = 0.3;
    public const float MinVolume = 0.3f;

    double _last = double.NegativeInfinity;

    /// <summary>The thud's volume for a hit at a time, or null when it is too soft or part of the last one.</summary>
    public float? Hit(double time, float strength)
    {
        if (!float.IsFinite(strength) || strength < MinStrength) return null;
        if (time - _last < Gap) return null;
        _last = time;
        float x = Math.Min(1f, (strength - MinStrength) / (FullStrength - MinStrength));
        return MinVolume + (1f - MinVolume) * x;
    }
}

/// <summary>
/// The indicator relay: a tick as the lamps light, a lower tock as they go dark, in step with
/// the blink. The first look only learns the state, so a car met mid-blink does not tick.
/// </summary>
public sealed class IndicatorTicks
{
    public enum Tick { None, On, Off }

    bool? _lit;

    public Tick Update(bool lit)
    {
        var was = _lit;
        _lit = lit;
        if (was is not { } before || before == lit) return Tick.None;
        return lit ? Tick.On : Tick.Off;
    }
}
