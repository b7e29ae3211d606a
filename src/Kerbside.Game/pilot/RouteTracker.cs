using System.Numerics;
using Kerbside.Vehicles;

namespace Kerbside.Game.pilot;

/// <summary>
/// Where a car is along a drive's route: the route's line with how far along each point lies, and
/// the legs it is driven in. A drive that changes gear turns back on itself there, so each leg is
/// the stretch between two changes, and a car is looked for only in the leg it drives, near where
/// it was last: a route that comes back past itself is never mistaken for the other way. The
/// instructor drives by one; the guidance shows the way by another.
/// </summary>
public sealed class RouteTracker
{
    const float TurningPointReach = 0.5f;  // m: a gear change this near a route point turns back there

    readonly InstructorDrive _drive;
    readonly float[] _s;                   // distance along the route of each point
    readonly GearEvent[] _shifts;          // where the legs end, in order along the route
    readonly float[] _legEnds;             // and where that is along the route, on the turning point itself
    readonly int[] _turningPoints;         // the route point each leg turns back at; -1 between points
    int _leg;                              // leg n ends at _shifts[n]; the last one at the route's end
    int _segment;
    bool _located;

    public RouteTracker(InstructorDrive drive)
    {
        _drive = drive;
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

    public InstructorDrive Drive => _drive;

    /// <summary>Metres along the route the car's centre has come, as last located.</summary>
    public float Progress { get; private set; }

    public float Length => _s[^1];

    /// <summary>The route's points.</summary>
    public int Points => _s.Length;

    /// <summary>How far along the route point <paramref name="i"/> lies.</summary>
    public float DistanceOf(int i) => _s[i];

    /// <summary>The segment the car was last found on: from point <see cref="Segment"/> to the next.</summary>
    public int Segment => _segment;

    /// <summary>The leg being driven, from 0; there is one more leg than gear changes.</summary>
    public int Leg => _leg;

    /// <summary>How many legs the route is driven in.</summary>
    public int Legs => _shifts.Length + 1;

    /// <summary>The gear of the leg being driven.</summary>
    public Gear LegGear => GearOf(_leg);

    /// <summary>The gear of leg <paramref name="leg"/>: drive until the first change, then each change's.</summary>
    public Gear GearOf(int leg) => leg == 0 ? Gear.Drive : _shifts[leg - 1].Gear;

    public float LegStart => StartOf(_leg);
    public float LegEnd => EndOf(_leg);

    public float StartOf(int leg) => leg == 0 ? 0f : _legEnds[leg - 1];
    public float EndOf(int leg) => leg < _shifts.Length ? _legEnds[leg] : Length;

    /// <summary>Whether the leg being driven ends where the gear changes, rather than at the route's end.</summary>
    public bool LegEndsInAChange => _leg < _shifts.Length;

    /// <summary>The next leg begins: the car stands where this one ends, in the gear of the next.</summary>
    public void NextLeg()
    {
        if (_leg < _shifts.Length) _leg++;
    }

    /// <summary>The car is put back at <paramref name="s"/> metres along the route, in the leg that holds it (the earlier one at a turning point).</summary>
    public void PutBack(float s)
    {
        s = Math.Clamp(s, 0, Length);
        _leg = 0;
        while (_leg < _shifts.Length && s > _legEnds[_leg]) _leg++;
        _segment = 0;
        while (_segment < _s.Length - 2 && _s[_segment + 1] < s) _segment++;
        Progress = s;
        _located = true;
    }

    Vector2 P(int i) => new(_drive.Route[i].X, _drive.Route[i].Z);

    /// <summary>
    /// The nearest point of the leg being driven near where the car was last, as distance along
    /// the route; on the first look anywhere on the route, so a car can be taken over from where it
    /// is, in the leg it is found in.
    /// </summary>
    public float Locate(Vector2 position)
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
        Progress = bestS;
        return bestS;
    }

    /// <summary>The point of the route <paramref name="s"/> metres along, and the way it runs there; past the last point it carries straight on.</summary>
    public (Vector2 Point, Vector2 Direction) At(float s)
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

    /// <summary>A point of the leg being driven; past its end the leg carries straight on, never round its turning point.</summary>
    public (Vector2 Point, Vector2 Direction) AtInLeg(float s)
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

    /// <summary>
    /// The fastest speed (m/s) the car may hold at its place to take the route's speeds from here to
    /// the end of its leg, slowing gently for every slower stretch ahead and to a stand at the leg's
    /// end, and never above <paramref name="cap"/>.
    /// </summary>
    public float PlannedSpeed(float cap)
    {
        float s = Progress;
        float end = LegEnd;
        float target = Math.Min(cap, Reach(end, 0, s));
        for (int i = Math.Max(0, _segment); i < _s.Length - 1 && _s[i] < end; i++)
        {
            float kmh = _drive.Route[i].Kmh / 3.6f;
            target = Math.Min(target, _s[i] <= s ? kmh : Reach(_s[i], kmh, s));
        }
        return target;
    }

    /// <summary>Comfortable braking ahead of a slower stretch or a stop, m/s².</summary>
    public const float PlanDeceleration = 1.3f;

    /// <summary>The fastest speed at s from which the car comes down to `speed` at `at` braking gently.</summary>
    public static float Reach(float at, float speed, float s) => MathF.Sqrt(speed * speed + 2 * PlanDeceleration * Math.Max(0, at - s));
}
