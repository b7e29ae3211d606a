using System.Numerics;
using Kerbside.Vehicles;

namespace Kerbside.Game.pilot;

/// <summary>What the instructor does with the car's controls in one physics step; a gear when the lever is to move.</summary>
public readonly record struct PilotControls(float Throttle, float Brake, float Steering, bool Handbrake, IndicatorState? Indicator, Gear? Gear = null);

/// <summary>What the instructor sees of the car in one physics step; the speed is along the car's heading, negative backing.</summary>
public readonly record struct PilotView(Vector2 Position, Vector2 Forward, float Speed, double Time, bool EngineRunning, Gear Gear = Gear.Drive)
{
    /// <summary>A cut-scene has the view: the car is not the driver's to move.</summary>
    public bool CutScene { get; init; }
}

/// <summary>The car the instructor drives: what its handling allows.</summary>
public readonly record struct CarLimits(float Wheelbase, float MaxSteerAngle, float Grip, float Acceleration, float TopSpeed, float BrakeDeceleration,
                                        float ReverseAcceleration = 2.5f, float ReverseTopSpeed = 20f)
{
    public static CarLimits Of(VehicleController car) =>
        new(car.Wheelbase, car.MaxSteerAngle, car.Grip, car.Acceleration, car.TopSpeed, car.BrakeDeceleration,
            car.ReverseAcceleration, car.ReverseTopSpeed);
}

/// <summary>
/// Drives a lesson's route as a careful learner would: follows the lane by pure pursuit, holds
/// the route's speeds and slows for what is ahead in good time, signals where the drive says,
/// stops where it says for as long as it says, and at a traffic light goes only while its own
/// lamp has time enough left to be clear of the light's volume. Where the drive changes gear the
/// route turns back on itself: the car stops there, the lever moves, and the next stretch (a leg)
/// is driven in that gear, backing along the route in reverse. Plain maths on what it is shown;
/// <see cref="Instructor"/> feeds it the car and applies what it returns.
/// </summary>
public sealed class InstructorPilot
{
    const float PlanDeceleration = 1.3f;   // m/s², comfortable braking ahead of a slower stretch or a stop
    const float SpeedGain = 2f;            // per second: how hard speed errors are corrected
    const float HoldBelow = 0.9f;          // m/s: under this the handbrake takes over and holds the car
    const float StoppedBelow = 0.2f;       // m/s
    const float StopReach = 2.0f;          // m: a stop counts from this far before its point
    public const float OffsetRate = 0.25f; // metres sideways per metre driven when changing the offset
    const float LightMargin = 1.5f;        // s of green to spare after being clear of the light
    const float LineAhead = 2.0f;          // m from a light's stopping point to its line, for the shortest car
    const float TurningPointReach = 0.5f;  // m: a gear change this near a route point turns back there

    readonly InstructorDrive _drive;
    readonly CarLimits _car;
    readonly float[] _s;                   // distance along the route of each point
    readonly Func<string, int, double?> _litSince;
    readonly HashSet<DriveEvent> _done = new();
    readonly HashSet<LightEvent> _committed = new();
    readonly GearEvent[] _shifts;          // where the legs end, in order along the route
    readonly float[] _legEnds;             // and where that is along the route, on the turning point itself
    readonly int[] _turningPoints;         // the route point each leg turns back at; -1 between points
    int _leg;                              // leg n ends at _shifts[n]; the last one at the route's end
    int _segment;
    int _nextInstant;
    float _offset, _targetOffset;
    float _cap = float.PositiveInfinity;
    DriveEvent? _waitingAt;
    double _waitStart;
    readonly HashSet<CutSceneEvent> _cutSeen = new();
    float _lastS;
    bool _located;

    /// <param name="litSince">Since when lamp n of the traffic light at a path has been lit (game seconds); null while it is dark.</param>
    public InstructorPilot(InstructorDrive drive, CarLimits car, Func<string, int, double?> litSince)
    {
        _drive = drive;
        _car = car;
        _litSince = litSince;
        _s = new float[drive.Route.Count];
        for (int i = 1; i < _s.Length; i++)
            _s[i] = _s[i - 1] + Vector2.Distance(P(i - 1), P(i));
        _shifts = drive.Events.OfType<GearEvent>().ToArray();
        _legEnds = new float[_shifts.Length];
        _turningPoints = new int[_shifts.Length];
        for (int n = 0; n < _shifts.Length; n++)
        {
            // A drive file's "at" and its rounded points may differ by a centimetre: the turning
            // point is the route point at that distance, not the segment either side of it.
            int nearest = -1;
            float closest = TurningPointReach;
            for (int k = 1; k < _s.Length; k++)
            {
                float off = MathF.Abs(_s[k] - _shifts[n].At);
                if (off < closest) (closest, nearest) = (off, k);
            }
            _turningPoints[n] = nearest;
            _legEnds[n] = nearest >= 0 ? _s[nearest] : _shifts[n].At;
        }
    }

    /// <summary>Metres along the route the car's centre has come.</summary>
    public float Progress { get; private set; }

    public float Length => _s[^1];

    /// <summary>The car has come to the end of the route.</summary>
    public bool Finished { get; private set; }

    /// <summary>The gear of the stretch being driven.</summary>
    public Gear LegGear => _leg == 0 ? Gear.Drive : _shifts[_leg - 1].Gear;

    float LegStart => _leg == 0 ? 0f : _legEnds[_leg - 1];
    float LegEnd => _leg < _shifts.Length ? _legEnds[_leg] : Length;

    Vector2 P(int i) => new(_drive.Route[i].X, _drive.Route[i].Z);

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

        bool backing = LegGear == Gear.Reverse;
        // Speed along the route: backing, the car's rear leads.
        float v = backing ? -view.Speed : view.Speed;
        if (_leg == _shifts.Length && Progress >= Length - 0.3f) Finished = true;
        float steering = Steer(view, backing);
        if (view.CutScene)
        {
            SawCutScene();
            return new PilotControls(0, 0, steering, true, indicator);
        }
        // Parked at the end, or the engine stopped (a finish, or the pause): hold the car.
        if (Finished || !view.EngineRunning) return new PilotControls(0, 0, steering, true, indicator);

        // The car stands where its leg ends: the next leg, and its gear, begin here.
        if (_leg < _shifts.Length && Progress >= LegEnd - StopReach && MathF.Abs(view.Speed) < StoppedBelow)
        {
            _leg++;
            return new PilotControls(0, 0, steering, true, indicator, LegGear);
        }
        // In the wrong gear for the leg: stand still, then move the lever.
        if (view.Gear != LegGear) return new PilotControls(0, 0, steering, true, indicator, LegGear);

        float target = TargetSpeed(view, v);
        if (target < 0.3f && v < HoldBelow) return new PilotControls(0, 0, steering, true, indicator);

        float launch = backing ? _car.ReverseAcceleration : _car.Acceleration;
        float wanted = Math.Clamp((target - v) * SpeedGain, -_car.BrakeDeceleration, launch);
        float throttle = 0, brake = 0;
        bool handbrake = false;
        if (wanted > 0.05f)
        {
            throttle = Math.Clamp((wanted + Resistance(v)) / DriveAcceleration(v, backing), 0, 1);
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
    /// The nearest point of the leg being driven near where the car was last, as distance along
    /// the route; on the first step anywhere on the route, so the instructor can take over from
    /// where the car is, in the leg it is found in.
    /// </summary>
    float Locate(Vector2 position)
    {
        float best = float.PositiveInfinity, bestS = Progress;
        int bestSegment = _segment;
        bool first = !_located;
        int from = first ? 0 : Math.Max(0, _segment - 2);
        int to = first ? _s.Length - 2 : Math.Min(_s.Length - 2, _segment + 12);
        float legStart = first ? 0 : LegStart, legEnd = first ? Length : LegEnd;
        _located = true;
        for (int i = from; i <= to; i++)
        {
            var a = P(i);
            var b = P(i + 1);
            float len = _s[i + 1] - _s[i];
            if (len <= 0 || _s[i + 1] < legStart || _s[i] > legEnd) continue;
            // Only the part of the segment inside the leg: past a turning point the route comes back.
            float tMin = Math.Max(0, (legStart - _s[i]) / len), tMax = Math.Min(1, (legEnd - _s[i]) / len);
            float t = Math.Clamp(Vector2.Dot(position - a, b - a) / (len * len), tMin, tMax);
            float d = Vector2.DistanceSquared(position, a + (b - a) * t);
            if (d < best - 1e-4f)
            {
                best = d;
                bestS = _s[i] + t * len;
                bestSegment = i;
            }
        }
        _segment = bestSegment;
        if (first)
            while (_leg < _shifts.Length && bestS > _legEnds[_leg]) _leg++;
        return bestS;
    }

    (Vector2 Point, Vector2 Direction) At(float s)
    {
        int i = 0;
        while (i < _s.Length - 2 && _s[i + 1] < s) i++;
        var a = P(i);
        var b = P(i + 1);
        float len = _s[i + 1] - _s[i];
        var dir = len > 0 ? (b - a) / len : Vector2.UnitY;
        // Past the last point the route carries straight on, so there is always a point to aim at.
        return (a + dir * Math.Max(0, s - _s[i]), dir);
    }

    // ---- steering ------------------------------------------------------------------------------

    /// <summary>
    /// Pure pursuit: the curve through a point a little ahead on the lane, as a steering input.
    /// Backing, "ahead" is behind the car, and the wheel turns the other way for the same curve.
    /// </summary>
    float Steer(PilotView view, bool backing)
    {
        float v = MathF.Abs(view.Speed);
        float lookahead = Math.Clamp(2.5f + 0.45f * v, 3.5f, 9f);
        var (point, dir) = AtInLeg(Progress + lookahead);
        var right = new Vector2(dir.Y, -dir.X);
        point += right * _offset;
        var to = point - view.Position;
        var travel = backing ? -view.Forward : view.Forward;
        var travelRight = new Vector2(travel.Y, -travel.X);
        float sideways = Vector2.Dot(to, travelRight);
        float ahead = Vector2.Dot(to, travel);
        float alpha = MathF.Atan2(sideways, ahead);
        float curvature = 2 * MathF.Sin(alpha) / Math.Max(to.Length(), 0.5f);
        float wheel = MathF.Atan(curvature * _car.Wheelbase);
        // The same lock the car allows at this speed, so full input means what the car can do.
        float lockAngle = _car.MaxSteerAngle * MathF.PI / 180f;
        if (v * v > 0.01f) lockAngle = MathF.Min(lockAngle, MathF.Atan(_car.Wheelbase * _car.Grip * 9.81f * 0.9f / (v * v)));
        float steering = lockAngle > 0 ? Math.Clamp(wheel / lockAngle, -1, 1) : 0;
        return backing ? -steering : steering;
    }

    /// <summary>A point of the leg being driven; past its end the leg carries straight on, never round its turning point.</summary>
    (Vector2 Point, Vector2 Direction) AtInLeg(float s)
    {
        float end = LegEnd;
        if (s <= end) return At(s);
        // The leg's last segment: the one into its turning point, or the one it ends on.
        int i = 0;
        if (_leg < _shifts.Length && _turningPoints[_leg] > 0) i = _turningPoints[_leg] - 1;
        else while (i < _s.Length - 2 && _s[i + 1] < end) i++;
        var a = P(i);
        float len = _s[i + 1] - _s[i];
        var dir = len > 0 ? (P(i + 1) - a) / len : Vector2.UnitY;
        return (a + dir * (s - _s[i]), dir);
    }

    // ---- speed ---------------------------------------------------------------------------------

    float TargetSpeed(PilotView view, float v)
    {
        float s = Progress;
        float end = LegEnd;
        float target = Math.Min(_cap, Reach(end, 0, s));
        for (int i = Math.Max(0, _segment); i < _s.Length - 1 && _s[i] < end; i++)
        {
            float kmh = _drive.Route[i].Kmh / 3.6f;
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
        // By index: a foreach over the list's interface would make an enumerator every step.
        var events = _drive.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (_done.Contains(e)) continue;
            switch (e)
            {
                case StopEvent stop:
                    if (Progress > stop.At + StopReach)
                    {
                        _done.Add(stop);   // rolled past it; nothing to stand for any more
                        continue;
                    }
                    if (HasStood(stop, stop.Seconds, view, v)) continue;
                    return stop.At;
                case CutSceneEvent cut:
                    if (WaitForCutScene(cut, view, v)) continue;
                    return cut.At;
                case LightEvent light:
                    if (Progress > light.Clear)
                    {
                        _done.Add(light);
                        continue;
                    }
                    if (MayGo(light, view, v)) continue;
                    return light.At;
            }
        }
        return null;
    }

    // ---- cut-scenes -----------------------------------------------------------------------------

    const float CutSceneReach = 6f;        // m: a cut-scene this near its stop is that stop's

    /// <summary>A cut-scene has the view: it belongs to the cut-scene stop the car has come to, if any.</summary>
    void SawCutScene()
    {
        var events = _drive.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i] is CutSceneEvent cut && !_done.Contains(cut) && Math.Abs(Progress - cut.At) <= CutSceneReach)
                _cutSeen.Add(cut);
    }

    /// <summary>Whether the car may leave a cut-scene stop: its cut-scene has been and gone, the car rolled past, or none came in time.</summary>
    bool WaitForCutScene(CutSceneEvent cut, PilotView view, float v)
    {
        if (_cutSeen.Contains(cut) || Progress > cut.At + CutSceneReach)
        {
            _done.Add(cut);
            return true;
        }
        return HasStood(cut, cut.Seconds, view, v);
    }

    /// <summary>Whether the car has stood at a stop for its seconds, counted from when it came to a stand there; the stop is then done.</summary>
    bool HasStood(DriveEvent stop, float seconds, PilotView view, float v)
    {
        if (_waitingAt != stop && Progress >= stop.At - StopReach && v < StoppedBelow)
        {
            _waitingAt = stop;
            _waitStart = view.Time;
        }
        if (_waitingAt != stop || view.Time - _waitStart < seconds) return false;
        _done.Add(stop);
        _waitingAt = null;
        return true;
    }

    bool MayGo(LightEvent light, PilotView view, float v)
    {
        if (_committed.Contains(light)) return true;
        if (_litSince(light.Light, light.GoLamp) is double since)
        {
            double left = light.GreenSeconds - (view.Time - since);
            float distance = Math.Max(0, light.Clear - Progress);
            float time = v > 1f ? distance / v : MathF.Sqrt(2 * distance / 1.5f) + 1f;
            if (left > time + LightMargin)
            {
                _committed.Add(light);
                return true;
            }
        }
        // Still rolling and too close to stop before the line even braking firmly: better through
        // than stuck across it. A car standing a little past its stopping point just waits.
        float toLine = light.At + LineAhead - Progress;
        if (v > 1f && v * v / (2 * 4f) > toLine)
        {
            _committed.Add(light);
            return true;
        }
        return false;
    }

    float DriveAcceleration(float v, bool backing)
    {
        float top = (backing ? _car.ReverseTopSpeed : _car.TopSpeed) / 3.6f;
        float x = top > 0 ? Math.Clamp(v / top, 0, 1) : 1;
        return Math.Max(0.1f, (backing ? _car.ReverseAcceleration : _car.Acceleration) * (1 - x * x));
    }

    static float Resistance(float v) => 0.015f * v + 0.0004f * v * v;

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
