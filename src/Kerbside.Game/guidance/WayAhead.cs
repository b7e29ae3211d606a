using System.Globalization;
using System.Numerics;
using Kerbside.Game.pilot;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>How a level's way ends, which names its last manoeuvre and its beacon.</summary>
public enum WayEnd { Finish, PullOver, Bay, DropOff }

/// <summary>
/// What a level gives its guidance besides the drive: the limit the level's rules hold the car
/// to (km/h), how the way ends, the passenger's name for a job, the carrier's name and how far
/// along the route its deck is, where a carrier takes the car.
/// </summary>
public sealed record WayPlan(InstructorDrive Drive, float Limit, WayEnd End, string? Passenger = null, string? Carrier = null, float? CarrierAt = null);

/// <summary>What the guidance sees of the car and the level in one step.</summary>
public readonly record struct WayView(Vector3 Position, float Speed, double Time, IndicatorState Indicators, SpeedUnit Units)
{
    /// <summary>A cut-scene has the view: a passenger getting in, a carrier's ride.</summary>
    public bool CutScene { get; init; }

    /// <summary>The job's passenger is in the car.</summary>
    public bool PickedUp { get; init; }
}

/// <summary>
/// The way ahead along a level's drive, as plain maths on what it is shown: where the car is on the
/// route (in the leg it drives), which stops it has made, which gear the way asks for, and from
/// that what the player is shown. <see cref="Track"/> runs every physics step, so nothing is
/// missed between two looks; <see cref="Describe"/> says what is shown. It reads the drive the
/// instructor takes and never touches the car or the rules.
/// </summary>
public sealed class WayAhead
{
    public const float Lookahead = 6f;       // m: the target's lead along the route
    public const float PathLength = 30f;     // m of route the path shows
    const float PathStep = 2f;               // m between the path's points
    const float GearReach = 1f;              // m: this near a change point the car has reached it
    const float LostAt = 8f;                 // m off the route where the car was: it has been put somewhere else
    const float StopReach = 2f;              // m: a stop counts from this far before its point
    const float StoodBelow = 0.3f;           // m/s
    const float IndicatorLead = 4f;          // m: the indicator is asked for this much before the drive switches it
    const float TurnSignalLead = 40f;        // m: a turn's indicator, asked for this much earlier still, so a player has seconds to find the key
    const float CutSceneReach = 6f;          // m: a cut-scene this near its stop is that stop's
    const float LineAhead = 2f;              // m from a light's stopping point to its line
    const float LightMargin = 2f;            // s of green a car should have left when it is past the light
    const float TurnDegrees = 40f;           // a bend of at least this much is a turn to announce
    const float BendChord = 4f;              // m: the longest step between two points of one bend
    const float YardsPerMetre = 1.0936133f;

    readonly WayPlan _plan;
    readonly InstructorDrive _drive;
    readonly RouteTracker _route;
    readonly List<WayStep> _steps;
    readonly HashSet<DriveEvent> _done = new();
    readonly HashSet<DriveEvent> _cutSeen = new();
    DriveEvent? _standingAt;
    double _standStart;
    bool _rideSeen, _rideOver;

    /// <summary>A manoeuvre of the way: from where it is announced for (its point) to where it is behind the car.</summary>
    readonly record struct WayStep(float At, float Until, Manoeuvre Kind, DriveEvent? Event);

    public WayAhead(WayPlan plan)
    {
        _plan = plan;
        _drive = plan.Drive;
        _route = new RouteTracker(_drive);
        _steps = Manoeuvres();
    }

    public RouteTracker Route => _route;

    /// <summary>The gear the way asks for: the leg's, which changes once the car has reached the change point, and stays.</summary>
    public GuidanceGear Gear => _route.LegGear == Vehicles.Gear.Reverse ? GuidanceGear.Reverse : GuidanceGear.Drive;

    // ---- the route's manoeuvres, once ------------------------------------------------------------

    List<WayStep> Manoeuvres()
    {
        var steps = new List<WayStep>();
        // The bends of every leg driven forward: a run of points turning the same way, adding up to a turn.
        var route = _drive.Route;
        int i = 1;
        while (i < route.Count - 1)
        {
            float turn = TurnAt(i);
            if (!Bends(i) || _route.GearOf(LegAt(_route.DistanceOf(i))) != Vehicles.Gear.Drive)
            {
                i++;
                continue;
            }
            int first = i;
            float sum = 0;
            // A bend is a run of points close together, turning the same way; a long straight ends it.
            while (i < route.Count - 1 && Bends(i) && MathF.Sign(TurnAt(i)) == MathF.Sign(turn)
                   && (i == first || _route.DistanceOf(i) - _route.DistanceOf(i - 1) <= BendChord))
                sum += TurnAt(i++);
            if (MathF.Abs(sum) >= TurnDegrees)
                steps.Add(new(_route.DistanceOf(first), _route.DistanceOf(i - 1), sum > 0 ? Manoeuvre.TurnLeft : Manoeuvre.TurnRight, null));
        }
        foreach (var e in _drive.Events)
        {
            switch (e)
            {
                case StopEvent: steps.Add(new(e.At, e.At, Manoeuvre.Stop, e)); break;
                case LightEvent light: steps.Add(new(e.At, light.Clear, Manoeuvre.WaitForGreen, e)); break;
                case CutSceneEvent: steps.Add(new(e.At, e.At, Manoeuvre.PickUp, e)); break;
                case GearEvent gear when gear.Gear == Vehicles.Gear.Reverse: steps.Add(new(e.At, e.At, Manoeuvre.Reverse, e)); break;
            }
        }
        if (_plan.CarrierAt is float carrier) steps.Add(new(carrier, carrier, Manoeuvre.Board, null));
        var end = _plan.End switch
        {
            WayEnd.PullOver => Manoeuvre.PullOver,
            WayEnd.DropOff => Manoeuvre.DropOff,
            _ => Manoeuvre.Park,
        };
        steps.Add(new(_route.Length, _route.Length, end, null));
        return steps.OrderBy(s => s.At).ToList();
    }

    /// <summary>Degrees the route turns at point i, left positive.</summary>
    float TurnAt(int i)
    {
        var r = _drive.Route;
        var a = Vector2.Normalize(new Vector2(r[i].X - r[i - 1].X, r[i].Z - r[i - 1].Z));
        var b = Vector2.Normalize(new Vector2(r[i + 1].X - r[i].X, r[i + 1].Z - r[i].Z));
        if (!float.IsFinite(a.X) || !float.IsFinite(b.X)) return 0;
        // From +X to +Z is a turn to the left on the town's plan.
        return MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
    }

    /// <summary>Whether the route bends at point i: it turns there, and does not turn back where the gear changes.</summary>
    bool Bends(int i) =>
        MathF.Abs(TurnAt(i)) is >= 0.5f and <= 150f && !_drive.Events.Any(e => e is GearEvent && MathF.Abs(e.At - _route.DistanceOf(i)) < GearReach);

    int LegAt(float s)
    {
        int leg = 0;
        while (leg < _route.Legs - 1 && s > _route.EndOf(leg)) leg++;
        return leg;
    }

    // ---- every step ------------------------------------------------------------------------------

    /// <summary>Follows the car along the route: where it is, the stops it has made, the gear change it has reached.</summary>
    public void Track(WayView view)
    {
        var at = new Vector2(view.Position.X, view.Position.Z);
        float s = _route.Locate(at);
        // Put back somewhere else on the way (a reset, a carrier's drop): look again along the leg, then the whole route.
        if (Vector2.Distance(_route.AtInLeg(s).Point, at) > LostAt) PutBack(at);
        if (_route.LegEndsInAChange && _route.LegEnd - _route.Progress < GearReach)
        {
            _route.NextLeg();
            _route.Locate(at);
            foreach (var e in _drive.Events)
                if (e is GearEvent && e.At <= _route.LegStart + GearReach) _done.Add(e);
        }
        float speed = MathF.Abs(view.Speed);
        if (view.CutScene) _rideSeen |= _plan.CarrierAt is float c && MathF.Abs(_route.Progress - c) < 30f;
        else if (_rideSeen) _rideOver = true;
        foreach (var e in _drive.Events)
        {
            if (_done.Contains(e)) continue;
            switch (e)
            {
                case StopEvent stop:
                    if (_route.Progress > stop.At + StopReach || Stood(stop, stop.Seconds, view, speed)) _done.Add(stop);
                    break;
                case CutSceneEvent cut:
                    bool near = MathF.Abs(_route.Progress - cut.At) <= CutSceneReach;
                    if (view.CutScene && near) _cutSeen.Add(cut);
                    if (_cutSeen.Contains(cut) && !view.CutScene || _route.Progress > cut.At + CutSceneReach || view.PickedUp && !view.CutScene
                        || !_cutSeen.Contains(cut) && Stood(cut, cut.Seconds, view, speed))
                        _done.Add(cut);
                    break;
                case LightEvent light:
                    if (_route.Progress > light.Clear) _done.Add(light);
                    break;
            }
        }
    }

    bool Stood(DriveEvent stop, float seconds, WayView view, float speed)
    {
        if (_standingAt != stop && _route.Progress >= stop.At - StopReach && speed < StoodBelow)
        {
            _standingAt = stop;
            _standStart = view.Time;
        }
        if (_standingAt == stop && speed >= StoodBelow * 3) _standingAt = null;
        if (_standingAt != stop || view.Time - _standStart < seconds) return false;
        _standingAt = null;
        return true;
    }

    /// <summary>Seconds left to stand at the stop the car is standing at; null when it is at none.</summary>
    float? WaitLeft(DriveEvent stop, float seconds, double time) =>
        _standingAt == stop ? (float)Math.Max(0, seconds - (time - _standStart)) : null;

    void PutBack(Vector2 at)
    {
        var (s, away) = Nearest(at, _route.LegStart, _route.LegEnd);
        if (away > LostAt) (s, away) = Nearest(at, 0, _route.Length);
        _route.PutBack(s);
        // Put back into an earlier leg, its gear change is ahead again.
        _done.RemoveWhere(e => e is GearEvent && e.At > _route.LegStart + GearReach);
    }

    (float S, float Away) Nearest(Vector2 at, float from, float to)
    {
        float best = float.PositiveInfinity, bestS = from;
        for (float s = from; s <= to; s += 0.5f)
        {
            float d = Vector2.DistanceSquared(_route.At(s).Point, at);
            if (d < best) (best, bestS) = (d, s);
        }
        return (bestS, MathF.Sqrt(best));
    }

    // ---- what is shown -------------------------------------------------------------------------

    /// <summary>
    /// What the player is shown now. <paramref name="goLampSince"/> tells since when (game seconds)
    /// the lamp that lets a light event's approach go has been lit, null while it is dark.
    /// </summary>
    public GuidanceState Describe(WayView view, Func<LightEvent, double?> goLampSince, Vector3 destination, IReadOnlyList<Beacon> beacons)
    {
        float s = _route.Progress;
        float y = view.Position.Y;
        float holdAt = _route.LegEndsInAChange ? _route.LegEnd : _route.Length;
        var target = Lane(Math.Min(s + Lookahead, holdAt), y);
        // Sized for the whole stretch at once: the path is made afresh every frame it is read.
        var path = new List<Vector3>((int)(PathLength / PathStep) + 2);
        float pathEnd = Math.Min(s + PathLength, holdAt);
        for (float p = s; p < pathEnd; p += PathStep) path.Add(Lane(p, y));
        path.Add(Lane(pathEnd, y));

        string? lightState = null;
        GuidanceStop? stop = null;
        var next = (Kind: Manoeuvre.Follow, At: s, Event: (DriveEvent?)null, Until: s);
        foreach (var step in _steps)
        {
            // A stop, a pick-up or a light is behind the car once it is done with it, though its point may be behind the car's centre.
            if (step.Event is { } e ? _done.Contains(e) : step.Until < s - 0.01f && step.Kind is Manoeuvre.TurnLeft or Manoeuvre.TurnRight) continue;
            if (step.Kind == Manoeuvre.Board && (_rideOver || s > step.At + 3f)) continue;
            if (step.Event is LightEvent light)
            {
                lightState = LightState(light, goLampSince(light), view, s);
                if (lightState == "green" || s > light.At + LineAhead) continue;
            }
            next = (step.Kind, step.At, step.Event, step.Until);
            break;
        }
        switch (next.Event)
        {
            case StopEvent e: stop = new GuidanceStop(Lane(e.At, y), e.Seconds); break;
            case CutSceneEvent e: stop = new GuidanceStop(Lane(e.At, y), e.Seconds); break;
            case LightEvent e: stop = new GuidanceStop(Lane(e.At, y), 0); break;
        }
        float toNext = Math.Max(0, next.At - s);
        if (next.Kind == Manoeuvre.Board && _rideSeen) toNext = 0;
        var indicator = IndicatorAt(s);
        var words = Said(next.Kind, next.Event, toNext, view, indicator);
        // The limit is the rules' and the town's: the drive's slower stretches are the instructor's own way of driving.
        return new GuidanceState(target, path, Math.Max(0, _route.Length - s), words, next.Kind, toNext, Gear, indicator, stop, lightState,
                                 _plan.Limit, destination, beacons);
    }

    /// <summary>The point of the route <paramref name="s"/> metres along, with the drive's lane offset, at the car's height.</summary>
    Vector3 Lane(float s, float y)
    {
        var (point, dir) = _route.AtInLeg(s);
        point += new Vector2(dir.Y, -dir.X) * OffsetAt(s);
        return new Vector3(point.X, y, point.Y);
    }

    /// <summary>The drive's sideways offset at s, eased in as the instructor eases into it.</summary>
    float OffsetAt(float s)
    {
        float value = 0, target = 0, from = 0;
        foreach (var e in _drive.Events)
        {
            if (e is not OffsetEvent offset) continue;
            if (offset.At > s) break;
            value = MoveTowards(value, target, (offset.At - from) * InstructorPilot.OffsetRate);
            from = offset.At;
            target = offset.Metres;
        }
        return MoveTowards(value, target, (s - from) * InstructorPilot.OffsetRate);
    }

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    /// <summary>
    /// What the indicators should show at s: the drive's, switched on before the drive does it; a
    /// turn's well before, though never before the drive's last switch ahead of it (the turn before).
    /// </summary>
    GuidanceIndicator IndicatorAt(float s)
    {
        var state = IndicatorState.Off;
        float previous = float.NegativeInfinity;
        foreach (var e in _drive.Events)
        {
            if (e is not IndicatorEvent ind) continue;
            float from = ind.State switch
            {
                IndicatorState.Off => ind.At,
                IndicatorState.Left or IndicatorState.Right => MathF.Max(ind.At - IndicatorLead - TurnSignalLead, previous),
                _ => ind.At - IndicatorLead,
            };
            if (from <= s) state = ind.State;
            previous = ind.At;
        }
        return state switch
        {
            IndicatorState.Left => GuidanceIndicator.Left,
            IndicatorState.Right => GuidanceIndicator.Right,
            IndicatorState.All => GuidanceIndicator.Hazard,
            _ => GuidanceIndicator.Off,
        };
    }

    /// <summary>
    /// The light for the car: "red" while its lamp is dark, "amber" while it is lit with too little
    /// of its green left for the car to be past the light in time, else "green".
    /// </summary>
    static string LightState(LightEvent light, double? since, WayView view, float s)
    {
        if (since is not double lit) return "red";
        if (s > light.At + LineAhead) return "green";
        double left = light.GreenSeconds - (view.Time - lit);
        float distance = Math.Max(0, light.Clear - s);
        float v = MathF.Abs(view.Speed);
        float need = v > 1f ? distance / v : MathF.Sqrt(2 * distance / 1.5f) + 1f;
        return left > need + LightMargin ? "green" : "amber";
    }

    // ---- words ---------------------------------------------------------------------------------

    // The words change a few times a stretch: the last are kept, so a frame that says the same makes no new text.
    (Manoeuvre, long, SpeedUnit, long, bool, GuidanceIndicator, IndicatorState, GuidanceGear) _saidFor;
    string? _said;

    string Said(Manoeuvre kind, DriveEvent? e, float metres, WayView view, GuidanceIndicator indicator)
    {
        float? wait = e is StopEvent stop ? WaitLeft(stop, stop.Seconds, view.Time) : e is CutSceneEvent cut ? WaitLeft(cut, cut.Seconds, view.Time) : null;
        var key = (kind, metres >= 8 ? Rounded(metres, view.Units) : -1, view.Units, wait is float w ? (long)MathF.Ceiling(w) : -1,
                   view.CutScene || _rideSeen, indicator, view.Indicators, Gear);
        if (_said == null || key != _saidFor) (_said, _saidFor) = (Words(kind, e, metres, view, indicator), key);
        return _said;
    }

    string Words(Manoeuvre kind, DriveEvent? e, float metres, WayView view, GuidanceIndicator indicator)
    {
        string far = metres >= 8 ? $" in {Distance(metres, view.Units)}" : "";
        string passenger = _plan.Passenger ?? "your passenger";
        switch (kind)
        {
            case Manoeuvre.TurnLeft or Manoeuvre.TurnRight:
                var side = kind == Manoeuvre.TurnLeft ? "left" : "right";
                var wanted = kind == Manoeuvre.TurnLeft ? GuidanceIndicator.Left : GuidanceIndicator.Right;
                bool signalling = view.Indicators == (wanted == GuidanceIndicator.Left ? IndicatorState.Left : IndicatorState.Right);
                var turn = far.Length > 0 ? $"Turn {side}{far}" : $"Turn {side} now";
                return indicator == wanted && !signalling ? $"{turn}: indicate now" : turn;
            case Manoeuvre.Stop:
                if (e is StopEvent stop && WaitLeft(stop, stop.Seconds, view.Time) is float left) return $"Wait at the line: {Seconds(left)}";
                return $"Stop at the line{far}";
            case Manoeuvre.WaitForGreen:
                return "Wait for green";
            case Manoeuvre.PickUp:
                if (view.CutScene || e is CutSceneEvent cut && WaitLeft(cut, cut.Seconds, view.Time) != null) return $"Wait for {passenger} to get in";
                return $"Pick up {passenger} at the yellow beam{far}";
            case Manoeuvre.DropOff:
                return $"Drop {passenger} at the green beam{far}";
            case Manoeuvre.Reverse:
                return far.Length > 0 ? $"Drive on{far}, then stop and change to reverse" : "Stop and change to reverse";
            case Manoeuvre.Board:
                if (_rideSeen) return "Wait for the ride";
                return $"Drive onto the {_plan.Carrier ?? "carrier"}{far}";
            case Manoeuvre.PullOver:
                return indicator == GuidanceIndicator.Hazard
                    ? $"Pull over at the kerb{far}: hazard lights on"
                    : $"Pull over at the kerb{far}";
            case Manoeuvre.Park:
                if (_plan.End == WayEnd.Bay) return Gear == GuidanceGear.Reverse ? $"Reverse into the bay{far}" : $"Park in the green bay{far}";
                return $"Drive through the finish gate{far}";
            default:
                return "Follow the road";
        }
    }

    /// <summary>A distance as the HUD says it, in metres or, for a player who reads miles, yards; rounded as a driver reads it.</summary>
    public static string Distance(float metres, SpeedUnit units) =>
        Rounded(metres, units).ToString(CultureInfo.InvariantCulture) + (units == SpeedUnit.Mph ? " yd" : " m");

    static long Rounded(float metres, SpeedUnit units)
    {
        float value = units == SpeedUnit.Mph ? metres * YardsPerMetre : metres;
        float step = value >= 100 ? 50 : value >= 30 ? 10 : 5;
        return Math.Max((long)step, (long)(MathF.Round(value / step, MidpointRounding.AwayFromZero) * step));
    }

    static string Seconds(float seconds) => $"{Math.Max(1, (int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture)} s";
}
