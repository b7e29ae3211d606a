using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes;

/// <summary>
/// The rules of the street, which hold wherever the car goes, off the course as on it: keep to
/// the road (off the pavement and the grass), keep with the traffic's way in a lane, run into
/// nobody on foot and nothing that stands. What it sees goes to the level like every rule's
/// report, which warns. It also keeps the people on foot out of the car: one the car runs into
/// steps back along the way it came, and anyone about to walk into it waits until it is clear.
/// Nothing is judged while the game holds the wheel (a cut-scene, a finish).
/// </summary>
public sealed class StreetRules : ModeVehicle<StreetRules>, ILateStep
{
    [Required] public SceneObject? PavementMessage, GrassMessage, WrongWayMessage, PedestrianMessage, ObstacleMessage;
    /// <summary>The level's warning overlay, shown with each warning.</summary>
    [Required] public SceneObject? Warning;
    [Required] public SoundSource? PavementVoice, GrassVoice, WrongWayVoice, PedestrianVoice, ObstacleVoice;

    /// <summary>Seconds the car's middle must be back on the road before leaving it again is a new excursion.</summary>
    public const float BackOnRoadSeconds = 1f;
    /// <summary>Metres driven forwards against a lane's traffic before it is the wrong way, not a swerve out of a turn.</summary>
    public const float WrongWayAhead = 8f;
    /// <summary>Metres backed against a lane's traffic before it is more than reversing a short way.</summary>
    public const float WrongWayBacking = 15f;
    /// <summary>Metres with the traffic that end a wrong-way stretch.</summary>
    public const float WithTrafficAgain = 3f;
    /// <summary>How far past the centre line the car's middle must be to be in the other lane, not astride the line.</summary>
    public const float LaneMargin = 0.5f;
    /// <summary>Slower than this the car runs into nobody: someone who walks into a car at rest is not hit.</summary>
    public const float HitSpeed = 2f;   // km/h
    /// <summary>A knock against the same thing within this many seconds is the same knock, as a car scrapes along a wall.</summary>
    public const float SameKnockSeconds = 2f;
    /// <summary>The room round the car a person on foot waits outside of.</summary>
    public const float WaitingRoom = 0.5f;

    VehicleController Car => Owner.GetComponent<VehicleController>()!;

    bool Judging => !Car.PlayerLocked && Owner.ActiveInHierarchy;

    // ---- the road under the car ------------------------------------------------------------

    // The surfaces warned of in this excursion off the road, and how long the car has been back on it.
    readonly HashSet<SurfaceKind> _warnedOff = new();
    float _onRoad;

    protected override void OnFrame()
    {
        if (!Judging) return;
        var p = new Vector2(Owner.Position.X, Owner.Position.Z);
        JudgeSurface(Surface.At(World, p));
        JudgeWay(p);
    }

    void JudgeSurface(SurfaceKind? under)
    {
        // Ground no piece speaks of is no one's to judge; the kerb neither starts nor ends an excursion,
        // so that pulling into a lay-by over it is no mistake.
        if (under == SurfaceKind.Kerb) return;
        if (under is null or SurfaceKind.Road)
        {
            _onRoad += Time.DeltaTime;
            if (_onRoad >= BackOnRoadSeconds) _warnedOff.Clear();
            return;
        }
        _onRoad = 0;
        if (!_warnedOff.Add(under.Value)) return;
        ReportNow(RuleEvent.Broken(under == SurfaceKind.Pavement ? Rule.Pavement : Rule.Grass));
    }

    // ---- the traffic's way -----------------------------------------------------------------

    float _against, _with;
    bool _wrongWayWarned;

    void JudgeWay(Vector2 p)
    {
        // In a junction, or off the road, a stretch goes on as it was: turning across is neither way.
        if (Road.TrafficAt(World, p, LaneMargin) is not { } traffic || Owner.GetComponent<RigidBody>() is not { } body) return;
        var v = new Vector2(body.Velocity.X, body.Velocity.Z);
        float along = Vector2.Dot(v, traffic) * Time.DeltaTime;
        if (along >= 0)
        {
            _with += along;
            if (_with >= WithTrafficAgain) (_against, _wrongWayWarned) = (0, false);
            return;
        }
        _with = 0;
        _against -= along;
        var facing = new Vector2(Owner.Forward.X, Owner.Forward.Z);
        float enough = Vector2.Dot(facing, traffic) < 0 ? WrongWayAhead : WrongWayBacking;
        if (_wrongWayWarned || _against < enough) return;
        _wrongWayWarned = true;
        ReportNow(RuleEvent.Broken(Rule.WrongWay));
    }

    /// <summary>Where the course marks the centre line with a rule of its own, crossing it is that rule's to warn of.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (Tags.Of(other.Tag) is { Rule: CourseRule.LaneLine }) _wrongWayWarned = true;
    }

    // ---- what the car runs into ----------------------------------------------------------------

    readonly Dictionary<SceneObject, float> _lastKnock = new();

    protected override void OnCollisionBegin(Collision collision)
    {
        // What stands still: no body of its own moves it.
        if (collision.Collider.AttachedBody != null || collision.Collider.IsTrigger) return;
        var what = collision.Other;
        float now = (float)Time.Time;
        bool again = _lastKnock.TryGetValue(what, out float last) && now - last < SameKnockSeconds;
        _lastKnock[what] = now;
        if (again || !Judging) return;
        ReportNow(RuleEvent.Broken(Rule.Obstacles));
    }

    // ---- people on foot ------------------------------------------------------------------------

    // The walkers the car is touching now (each hit is warned of once) and those it holds back.
    readonly HashSet<PathWalker> _touching = new();
    readonly HashSet<PathWalker> _holding = new();

    /// <summary>After everyone has moved: no one stands inside the car, and no one walks into it.</summary>
    public void OnLateFrame()
    {
        if (!Owner.ActiveInHierarchy || Owner.GetComponent<BoxCollider>() is not { } box) return;
        var car = PlanBox.Of(box);
        var body = car with { HalfLength = car.HalfLength + Dressing.WalkerHalfWidth, HalfWidth = car.HalfWidth + Dressing.WalkerHalfWidth };
        var room = body with { HalfLength = body.HalfLength + WaitingRoom, HalfWidth = body.HalfWidth + WaitingRoom };
        var walkers = World.Live<PathWalker>();
        for (int i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            if (w.IsDestroyed || !w.Owner.ActiveInHierarchy) continue;
            var at = new Vector2(w.Owner.Position.X, w.Owner.Position.Z);
            if (body.Contains(at))
            {
                if (_touching.Add(w) && Judging && Car.Speed >= HitSpeed) ReportNow(RuleEvent.Broken(Rule.Pedestrians));
                at = StepBack(w, at, body);
                w.Owner.Position = new Vector3(at.X, w.Owner.Position.Y, at.Y);
            }
            else if (!room.Contains(at)) _touching.Remove(w);
            // Someone whose next steps lead into the car waits for it to go; a passenger walking up to its door comes on.
            bool blocked = w.Heading is { } heading && room.Contains(at + heading * WaitingRoom) && !BoundFor(w, room);
            if (blocked && _holding.Add(w)) w.Held = true;
            else if (!blocked && _holding.Remove(w)) w.Held = false;
        }
    }

    /// <summary>Whether a walker's way ends at the car: a passenger getting in.</summary>
    static bool BoundFor(PathWalker w, PlanBox room) =>
        !w.Loop && w.Path is [.., { IsDestroyed: false } last] && room.Contains(new Vector2(last.Position.X, last.Position.Z));

    /// <summary>
    /// Out of the car: back along the way the walker came (the way it walks is kept clear of the
    /// town's things), or on along it where the car stands behind; off to the nearer side of the
    /// car only where it covers the way both ends.
    /// </summary>
    static Vector2 StepBack(PathWalker w, Vector2 at, PlanBox body)
    {
        const float Reach = 6f, Step = 0.05f;
        if (w.Heading is { } heading)
        {
            float back = Clear(-heading), on = Clear(heading);
            if (MathF.Min(back, on) <= Reach) return at + (back <= on ? -heading * back : heading * on);
        }
        var (ahead, right) = body.Local(at);
        float outAhead = body.HalfLength - MathF.Abs(ahead), outRight = body.HalfWidth - MathF.Abs(right);
        return outAhead < outRight
            ? at + body.Along * MathF.CopySign(outAhead + Step, ahead)
            : at + body.Right * MathF.CopySign(outRight + Step, right);

        float Clear(Vector2 way)
        {
            for (float d = Step; d <= Reach; d += Step)
                if (!body.Contains(at + way * d)) return d + Step;
            return float.PositiveInfinity;
        }
    }

    protected override void OnDisabled()
    {
        // A car that goes lets go of those it held back.
        foreach (var w in _holding) if (!w.IsDestroyed) w.Held = false;
        _holding.Clear();
        _touching.Clear();
    }
}
