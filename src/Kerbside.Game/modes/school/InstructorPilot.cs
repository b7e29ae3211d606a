using System.Numerics;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.school;

/// <summary>What the instructor does with the car's controls in one physics step.</summary>
public readonly record struct PilotControls(float Throttle, float Brake, float Steering, bool Handbrake, IndicatorState? Indicator);

/// <summary>What the instructor sees of the car in one physics step.</summary>
public readonly record struct PilotView(Vector2 Position, Vector2 Forward, float Speed, double Time, bool EngineRunning);

/// <summary>The car the instructor drives: what its handling allows.</summary>
public readonly record struct CarLimits(float Wheelbase, float MaxSteerAngle, float Grip, float Acceleration, float TopSpeed, float BrakeDeceleration)
{
    public static CarLimits Of(VehicleController car) =>
        new(car.Wheelbase, car.MaxSteerAngle, car.Grip, car.Acceleration, car.TopSpeed, car.BrakeDeceleration);
}

/// <summary>
/// Drives a lesson's route as a careful learner would: follows the lane by pure pursuit, holds
/// the route's speeds and slows for what is ahead in good time, signals where the drive says,
/// stops where it says for as long as it says, and at a traffic light goes only while its own
/// lamp has time enough left to be clear of the light's volume. Plain maths on what it is
/// shown; <see cref="Instructor"/> feeds it the car and applies what it returns.
/// </summary>
public sealed class InstructorPilot
{
    const float PlanDeceleration = 1.3f;   // m/s², comfortable braking ahead of a slower stretch or a stop
    const float SpeedGain = 2f;            // per second: how hard speed errors are corrected
    const float HoldBelow = 0.9f;          // m/s: under this the handbrake takes over (the foot brake would back up)
    const float StoppedBelow = 0.2f;       // m/s
    const float StopReach = 2.0f;          // m: a stop counts from this far before its point
    const float OffsetRate = 0.25f;        // metres sideways per metre driven when changing the offset
    const float LightMargin = 1.5f;        // s of green to spare after being clear of the light
    const float LineAhead = 2.0f;          // m from a light's stopping point to its line, for the shortest car

    readonly InstructorDrive _drive;
    readonly CarLimits _car;
    readonly float[] _s;                   // distance along the route of each point
    readonly Vector2[] _points;            // each point on the ground
    readonly float[] _speeds;              // the speed to hold from each point, m/s
    readonly Func<string, int, double?> _litSince;
    // Per event, by the first event of the drive equal to it: done (stood for, or passed), and,
    // for a light, committed to going through.
    readonly int[] _same;
    readonly bool[] _done;
    readonly bool[] _committed;
    int _segment;
    int _nextInstant;
    float _offset, _targetOffset;
    float _cap = float.PositiveInfinity;
    StopEvent? _waitingAt;
    double _waitStart;
    float _lastS;
    bool _located;

    /// <param name="litSince">Since when lamp n of the traffic light at a path has been lit (game seconds); null while it is dark.</param>
    public InstructorPilot(InstructorDrive drive, CarLimits car, Func<string, int, double?> litSince)
    {
        _drive = drive;
        _car = car;
        _litSince = litSince;
        _s = new float[drive.Route.Count];
        _points = new Vector2[drive.Route.Count];
        _speeds = new float[drive.Route.Count];
        for (int i = 0; i < _s.Length; i++)
        {
            _points[i] = new(drive.Route[i].X, drive.Route[i].Z);
            _speeds[i] = drive.Route[i].Kmh / 3.6f;
        }
        for (int i = 1; i < _s.Length; i++)
            _s[i] = _s[i - 1] + Vector2.Distance(P(i - 1), P(i));
        var events = drive.Events;
        _same = new int[events.Count];
        _done = new bool[events.Count];
        _committed = new bool[events.Count];
        for (int i = 0; i < _same.Length; i++)
        {
            int first = 0;
            while (!events[first].Equals(events[i])) first++;
            _same[i] = first;
        }
    }

    /// <summary>Metres along the route the car's centre has come.</summary>
    public float Progress { get; private set; }

    public float Length => _s[^1];

    /// <summary>The car has come to the end of the route.</summary>
    public bool Finished { get; private set; }

    Vector2 P(int i) => _points[i];

    public PilotControls Step(PilotView view)
    {
        Progress = Locate(view.Position);
        IndicatorState? indicator = null;
        var events = _drive.Events;
        for (; _nextInstant < events.Count && events[_nextInstant].At <= Progress; _nextInstant++)
        {
            switch (events[_nextInstant])
            {
                case IndicatorEvent e: indicator = e.State; break;
                case SlowEvent e: _cap = Math.Min(_cap, e.Kmh / 3.6f); break;
                case OffsetEvent e: _targetOffset = e.Metres; break;
            }
        }
        _offset = MoveTowards(_offset, _targetOffset, Math.Max(0, Progress - _lastS) * OffsetRate);
        _lastS = Progress;

        float v = view.Speed;
        if (Progress >= Length - 0.3f) Finished = true;
        float steering = Steer(view);
        // Parked at the end, or the engine stopped (a finish, or the pause): hold the car.
        if (Finished || !view.EngineRunning) return new PilotControls(0, 0, steering, true, indicator);

        float target = TargetSpeed(view, v);
        if (target < 0.3f && v < HoldBelow) return new PilotControls(0, 0, steering, true, indicator);

        float wanted = Math.Clamp((target - v) * SpeedGain, -_car.BrakeDeceleration, _car.Acceleration);
        float throttle = 0, brake = 0;
        bool handbrake = false;
        if (wanted > 0.05f)
        {
            throttle = Math.Clamp((wanted + Resistance(v)) / DriveAcceleration(v), 0, 1);
        }
        else if (wanted < -0.35f)
        {
            // Coasting already slows the car by about 0.35 m/s²; the pedal does the rest.
            if (v < HoldBelow) handbrake = true;
            else brake = Math.Clamp((-wanted - 0.3f) / _car.BrakeDeceleration, 0, 1);
        }
        return new PilotControls(throttle, brake, steering, handbrake, indicator);
    }

    // ---- where the car is ------------------------------------------------------------------

    /// <summary>
    /// The nearest point of the route near where the car was last, as distance along it; on the
    /// first step anywhere on the route, so the instructor can take over from where the car is.
    /// </summary>
    float Locate(Vector2 position)
    {
        float best = float.PositiveInfinity, bestS = Progress;
        int bestSegment = _segment;
        int first = _located ? Math.Max(0, _segment - 2) : 0;
        int last = _located ? Math.Min(_s.Length - 2, _segment + 12) : _s.Length - 2;
        _located = true;
        for (int i = first; i <= last; i++)
        {
            var a = P(i);
            var b = P(i + 1);
            float len = _s[i + 1] - _s[i];
            if (len <= 0) continue;
            float t = Math.Clamp(Vector2.Dot(position - a, b - a) / (len * len), 0, 1);
            float d = Vector2.DistanceSquared(position, a + (b - a) * t);
            if (d < best - 1e-4f)
            {
                best = d;
                bestS = _s[i] + t * len;
                bestSegment = i;
            }
        }
        _segment = bestSegment;
        return bestS;
    }

    (Vector2 Point, Vector2 Direction) At(float s)
    {
        // Every segment before the car's ends before s when the car's segment starts before it.
        int i = _segment < _s.Length - 1 && _s[_segment] < s ? _segment : 0;
        while (i < _s.Length - 2 && _s[i + 1] < s) i++;
        var a = P(i);
        var b = P(i + 1);
        float len = _s[i + 1] - _s[i];
        var dir = len > 0 ? (b - a) / len : Vector2.UnitY;
        // Past the last point the route carries straight on, so there is always a point to aim at.
        return (a + dir * Math.Max(0, s - _s[i]), dir);
    }

    // ---- steering ------------------------------------------------------------------------------

    /// <summary>Pure pursuit: the curve through a point a little ahead on the lane, as a steering input.</summary>
    float Steer(PilotView view)
    {
        float v = Math.Max(0, view.Speed);
        float lookahead = Math.Clamp(2.5f + 0.45f * v, 3.5f, 9f);
        var (point, dir) = At(Progress + lookahead);
        var right = new Vector2(dir.Y, -dir.X);
        point += right * _offset;
        var to = point - view.Position;
        var carRight = new Vector2(view.Forward.Y, -view.Forward.X);
        float sideways = Vector2.Dot(to, carRight);
        float ahead = Vector2.Dot(to, view.Forward);
        float alpha = MathF.Atan2(sideways, ahead);
        float curvature = 2 * MathF.Sin(alpha) / Math.Max(to.Length(), 0.5f);
        float wheel = MathF.Atan(curvature * _car.Wheelbase);
        // The same lock the car allows at this speed, so full input means what the car can do.
        float lockAngle = _car.MaxSteerAngle * MathF.PI / 180f;
        if (v * v > 0.01f) lockAngle = MathF.Min(lockAngle, MathF.Atan(_car.Wheelbase * _car.Grip * 9.81f * 0.9f / (v * v)));
        return lockAngle > 0 ? Math.Clamp(wheel / lockAngle, -1, 1) : 0;
    }

    // ---- speed ---------------------------------------------------------------------------------

    float TargetSpeed(PilotView view, float v)
    {
        float s = Progress;
        float target = Math.Min(_cap, Reach(Length, 0, s));
        for (int i = Math.Max(0, _segment); i < _s.Length - 1; i++)
        {
            // A point so far ahead that braking for it from standstill would allow the target
            // already cannot lower it, and points further on are further still.
            if (_s[i] > s && Reach(_s[i], 0, s) >= target) break;
            float kmh = _speeds[i];
            target = Math.Min(target, _s[i] <= s ? kmh : Reach(_s[i], kmh, s));
        }
        if (Blocking(view, v) is float at) target = Math.Min(target, Reach(at, 0, s));
        return target;
    }

    /// <summary>The fastest speed at s from which the car comes down to `speed` at `at` braking gently.</summary>
    static float Reach(float at, float speed, float s) => MathF.Sqrt(speed * speed + 2 * PlanDeceleration * Math.Max(0, at - s));

    /// <summary>Where the car must be standing next, if anywhere: a stop not yet made, or a light it may not take.</summary>
    float? Blocking(PilotView view, float v)
    {
        // By index: the events are a read-only list, whose enumerator would be boxed every step.
        var events = _drive.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int same = _same[i];
            if (_done[same]) continue;
            switch (e)
            {
                case StopEvent stop:
                    if (Progress > stop.At + StopReach)
                    {
                        _done[same] = true;   // rolled past it; nothing to stand for any more
                        continue;
                    }
                    if (_waitingAt != stop && Progress >= stop.At - StopReach && v < StoppedBelow)
                    {
                        _waitingAt = stop;
                        _waitStart = view.Time;
                    }
                    if (_waitingAt == stop && view.Time - _waitStart >= stop.Seconds)
                    {
                        _done[same] = true;
                        _waitingAt = null;
                        continue;
                    }
                    return stop.At;
                case LightEvent light:
                    if (Progress > light.Clear)
                    {
                        _done[same] = true;
                        continue;
                    }
                    if (MayGo(light, same, view, v)) continue;
                    return light.At;
            }
        }
        return null;
    }

    bool MayGo(LightEvent light, int same, PilotView view, float v)
    {
        if (_committed[same]) return true;
        if (_litSince(light.Light, light.GoLamp) is double since)
        {
            double left = light.GreenSeconds - (view.Time - since);
            float distance = Math.Max(0, light.Clear - Progress);
            float time = v > 1f ? distance / v : MathF.Sqrt(2 * distance / 1.5f) + 1f;
            if (left > time + LightMargin)
            {
                _committed[same] = true;
                return true;
            }
        }
        // Still rolling and too close to stop before the line even braking firmly: better through
        // than stuck across it. A car standing a little past its stopping point just waits.
        float toLine = light.At + LineAhead - Progress;
        if (v > 1f && v * v / (2 * 4f) > toLine)
        {
            _committed[same] = true;
            return true;
        }
        return false;
    }

    float DriveAcceleration(float v)
    {
        float top = _car.TopSpeed / 3.6f;
        float x = top > 0 ? Math.Clamp(v / top, 0, 1) : 1;
        return Math.Max(0.1f, _car.Acceleration * (1 - x * x));
    }

    static float Resistance(float v) => 0.015f * v + 0.0004f * v * v;

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
