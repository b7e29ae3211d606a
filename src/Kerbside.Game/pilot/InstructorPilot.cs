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
    const float SpeedGain = 2f;            // per second: how hard speed errors are corrected
    const float HoldBelow = 0.9f;          // m/s: under this the handbrake takes over and holds the car
    const float StoppedBelow = 0.2f;       // m/s
    const float StopReach = 2.0f;          // m: a stop counts from this far before its point
    public const float OffsetRate = 0.25f; // metres sideways per metre driven when changing the offset
    const float LightMargin = 1.5f;        // s of green to spare after being clear of the light
    const float LineAhead = 2.0f;          // m from a light's stopping point to its line, for the shortest car

    readonly InstructorDrive _drive;
    readonly CarLimits _car;
    readonly RouteTracker _route;
    readonly Func<string, int, double?> _litSince;
    readonly HashSet<DriveEvent> _done = new();
    readonly HashSet<LightEvent> _committed = new();
    int _nextInstant;
    float _offset, _targetOffset;
    float _cap = float.PositiveInfinity;
    DriveEvent? _waitingAt;
    double _waitStart;
    readonly HashSet<CutSceneEvent> _cutSeen = new();
    float _lastS;

    /// <param name="litSince">Since when lamp n of the traffic light at a path has been lit (game seconds); null while it is dark.</param>
    public InstructorPilot(InstructorDrive drive, CarLimits car, Func<string, int, double?> litSince)
    {
        _drive = drive;
        _car = car;
        _litSince = litSince;
        _route = new RouteTracker(drive);
    }

    /// <summary>Metres along the route the car's centre has come.</summary>
    public float Progress => _route.Progress;

    public float Length => _route.Length;

    /// <summary>The car has come to the end of the route.</summary>
    public bool Finished { get; private set; }

    /// <summary>The gear of the stretch being driven.</summary>
    public Gear LegGear => _route.LegGear;

    public PilotControls Step(PilotView view)
    {
        _route.Locate(view.Position);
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
        if (!_route.LegEndsInAChange && Progress >= Length - 0.3f) Finished = true;
        float steering = Steer(view, backing);
        if (view.CutScene)
        {
            SawCutScene();
            return new PilotControls(0, 0, steering, true, indicator);
        }
        // Parked at the end, or the engine stopped (a finish, or the pause): hold the car.
        if (Finished || !view.EngineRunning) return new PilotControls(0, 0, steering, true, indicator);

        // The car stands where its leg ends: the next leg, and its gear, begin here.
        if (_route.LegEndsInAChange && Progress >= _route.LegEnd - StopReach && MathF.Abs(view.Speed) < StoppedBelow)
        {
            _route.NextLeg();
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

    // ---- steering ------------------------------------------------------------------------------

    /// <summary>
    /// Pure pursuit: the curve through a point a little ahead on the lane, as a steering input.
    /// Backing, "ahead" is behind the car, and the wheel turns the other way for the same curve.
    /// </summary>
    float Steer(PilotView view, bool backing)
    {
        float v = MathF.Abs(view.Speed);
        float lookahead = Math.Clamp(2.5f + 0.45f * v, 3.5f, 9f);
        var (point, dir) = _route.AtInLeg(Progress + lookahead);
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

    // ---- speed ---------------------------------------------------------------------------------

    float TargetSpeed(PilotView view, float v)
    {
        float target = _route.PlannedSpeed(_cap);
        if (Blocking(view, v) is float at) target = Math.Min(target, RouteTracker.Reach(at, 0, Progress));
        return target;
    }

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
