using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Space = nkast.Aether.Physics2D.Dynamics.World;

namespace Kerbside.Engine;

/// <summary>
/// The physics of one world, stepped at the fixed rate after the components' fixed steps.
/// After each step it tells the components of both objects what began, lasted and ended:
/// collision begin for two solid colliders, trigger enter, stay and exit for pairs with a
/// trigger volume. The reports are gathered first and delivered after the step, ordered by
/// kind (collision begins, exits, enters, stays) and then by the order the colliders were
/// first switched on. An overlap ended by switching off or destroying either side ends
/// silently; switching a volume on where something already stands reports an enter. A body
/// put somewhere by the game rather than driven there (<see cref="MoveQuietly"/>) starts and
/// ends its overlaps and touches silently until it has settled where it was put.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    readonly World _world;
    readonly Space _space = new(AVector2.Zero);
    readonly List<RigidBody> _bodies = new();
    readonly List<BoxCollider> _colliders = new();
    readonly List<BoxCollider> _scratch = new();
    List<Pair> _overlaps = new(), _overlapsNext = new();
    List<Pair> _touches = new(), _touchesNext = new();
    readonly List<Report> _reports = new();
    readonly List<Component> _recipients = new();
    int _nextSerial;
    long _presentedFrame = -1;
    readonly Dictionary<RigidBody, int> _quiet = new();
    readonly List<RigidBody> _settled = new();

    PhysicsWorld(World world) => _world = world;

    /// <summary>The world's physics, set up on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var physics = world.GetService<PhysicsWorld>();
        if (physics != null) return physics;
        physics = new PhysicsWorld(world);
        world.SetService(physics);
        world.AddFixedStepSystem(physics);
        return physics;
    }

    /// <summary>Rigid bodies being simulated.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders taking part.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Overlaps with a trigger volume that last at the moment.</summary>
    public int OverlapCount => _overlaps.Count;

    // ---- the step ---------------------------------------------------------------------------

    public void Step(float dt)
    {
        foreach (var body in _bodies) body.PullFromScene();
        foreach (var collider in _colliders)
            if (collider.StandingBody != null) FollowObject(collider);
        foreach (var body in _bodies) body.BeforeStep();

        _space.Step(dt);

        foreach (var body in _bodies) body.PushToScene();
        GatherReports();
        Deliver();
    }

    /// <summary>
    /// Writes every body's pose part of the way between its last two steps, by how far the
    /// frame has run into the next step. Runs once a frame, before anything that draws or
    /// follows the bodies; the next step takes up from the true poses again.
    /// </summary>
    public void Present()
    {
        var time = _world.Time;
        if (_presentedFrame == time.FrameCount) return;
        _presentedFrame = time.FrameCount;
        float alpha = time.FixedDeltaTime > 0 ? (float)Math.Clamp(time.FixedAccumulator / time.FixedDeltaTime, 0, 1) : 1f;
        foreach (var body in _bodies) body.PresentBetweenSteps(alpha);
    }

    /// <summary>
    /// The body is being put somewhere rather than driven there: what it leaves and what it meets
    /// where it is put, over the next two steps (the contacts of a moved body catch up over
    /// two), begin and end without a report; what lasts reports its stays as before.
    /// </summary>
    public void MoveQuietly(RigidBody body) => _quiet[body] = QuietSteps;

    const int QuietSteps = 2;

    bool IsQuiet(Pair pair) =>
        pair.First.Host is { } a && _quiet.ContainsKey(a) || pair.Second.Host is { } b && _quiet.ContainsKey(b);

    /// <summary>Drops the begins and ends of the quiet bodies, and counts their steps down.</summary>
    void Hush()
    {
        if (_quiet.Count == 0) return;
        _reports.RemoveAll(r => r.Kind != ReportKind.Stay && IsQuiet(r.Pair));
        _settled.Clear();
        foreach (var (body, left) in _quiet)
            if (left <= 1) _settled.Add(body);
        foreach (var body in _settled) _quiet.Remove(body);
        foreach (var body in _quiet.Keys.ToList()) _quiet[body]--;
    }

    // ---- looking through the world ------------------------------------------------------------

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/>, from 0 to 1,
    /// it first meets a solid that stands still (a collider no rigid body carries: a wall, a post, a
    /// parked car), each grown by <paramref name="margin"/>; null when the way is clear. Solids are
    /// their boxes' full heights here, so a line over a low wall passes it.
    /// </summary>
    public float? CastStanding(Vector3 from, Vector3 to, float margin = 0f)
    {
        float? first = null;
        var low = Vector3.Min(from, to) - new Vector3(margin);
        var high = Vector3.Max(from, to) + new Vector3(margin);
        foreach (var collider in _colliders)
        {
            if (collider.IsTrigger || collider.StandingBody == null) continue;
            var box = collider.WorldBox;
            // Most boxes are nowhere near the segment: a look at their bounds first.
            float reach = box.HalfLength + box.HalfWidth;
            if (box.Middle.X + reach < low.X || box.Middle.X - reach > high.X || box.Middle.Z + reach < low.Z || box.Middle.Z - reach > high.Z
                || box.Top < low.Y || box.Bottom > high.Y) continue;
            if (box.Entry(from, to, margin) is { } t && (first == null || t < first)) first = t;
        }
        return first;
    }

    // ---- bodies ---------------------------------------------------------------------------------

    internal void AddBody(RigidBody body)
    {
        if (body.Body != null) return;
        body.Create(_space);
        _bodies.Add(body);
        // Colliders that were switched on before their body move onto it. Rebuilding keeps the
        // list as it is, so it is walked as it stands.
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Host != body && NearestBody(_colliders[i]) == body) Rebuild(_colliders[i]);
    }

    internal void RemoveBody(RigidBody body)
    {
        if (body.Body == null) return;
        var aether = body.Body;
        body.Body = null;
        _bodies.Remove(body);
        _quiet.Remove(body);
        // Detaching takes colliders out of the list, so a copy is walked.
        _scratch.AddRange(_colliders);
        foreach (var collider in _scratch)
        {
            if (collider.Host != body) continue;
            if (collider.IsActiveAndEnabled) Rebuild(collider);   // the collider stays on without its body
            else Detach(collider);
        }
        _scratch.Clear();
        _space.Remove(aether);
    }

    static RigidBody? NearestBody(BoxCollider collider)
    {
        for (var o = collider.Owner; o != null; o = o.Parent)
        {
            var body = o.GetComponent<RigidBody>();
            if (body is { Body: not null }) return body;
        }
        return null;
    }

    // ---- colliders --------------------------------------------------------------------------------

    internal void Attach(BoxCollider collider)
    {
        if (collider.IsAttached) return;
        if (collider.Serial == 0)
        {
            collider.Serial = ++_nextSerial;
            collider.EnterCall = c => c.RunTriggerEnter(collider);
            collider.StayCall = c => c.RunTriggerStay(collider);
            collider.ExitCall = c => c.RunTriggerExit(collider);
        }
        Build(collider);
        _colliders.Add(collider);
    }

    /// <summary>Takes a collider out; its overlaps end without an exit report.</summary>
    internal void Detach(BoxCollider collider)
    {
        if (!collider.IsAttached) return;
        Unbuild(collider);
        _colliders.Remove(collider);
        int serial = collider.Serial;
        RemoveInvolving(_overlaps, serial);
        RemoveInvolving(_touches, serial);
    }

    /// <summary>Builds a collider's shape again after it changed; its overlaps carry on.</summary>
    internal void Rebuild(BoxCollider collider)
    {
        if (!collider.IsAttached) return;
        Unbuild(collider);
        Build(collider);
    }

    void Build(BoxCollider collider)
    {
        var host = NearestBody(collider);
        var owner = collider.Owner;
        Fixture fixture;
        if (host != null)
        {
            var frame = host.Owner;
            var shape = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(
                collider.Outline(frame.Position, Plane.AngleOf(frame.Rotation)), collider.IsTrigger ? 0f : 1f);
            fixture = host.Body!.CreateFixture(shape);
            collider.Host = host;
        }
        else
        {
            var body = _space.CreateBody(Plane.ToPlane(owner.Position), Plane.AngleOf(owner.Rotation), BodyType.Static);
            var shape = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(
                collider.Outline(owner.Position, Plane.AngleOf(owner.Rotation)), 1f);
            fixture = body.CreateFixture(shape);
            collider.StandingBody = body;
        }
        fixture.IsSensor = collider.IsTrigger;
        fixture.Friction = collider.Friction;
        fixture.Restitution = 0;
        fixture.Tag = collider;
        collider.Fixture = fixture;
        collider.SeenPoseVersion = owner.PoseVersion;
        collider.BuiltScale = owner.LossyScale;
        host?.ApplyMass();
    }

    void Unbuild(BoxCollider collider)
    {
        if (collider.StandingBody != null) _space.Remove(collider.StandingBody);
        else if (collider.Host is { Body: { } body } host)
        {
            body.Remove(collider.Fixture);
            host.ApplyMass();
        }
        collider.Fixture = null;
        collider.StandingBody = null;
        collider.Host = null;
    }

    /// <summary>A collider without a body stands where its object stands, even when that object is moved.</summary>
    void FollowObject(BoxCollider collider)
    {
        var owner = collider.Owner;
        if (owner.PoseVersion == collider.SeenPoseVersion) return;
        if (owner.LossyScale != collider.BuiltScale)
        {
            Rebuild(collider);
            return;
        }
        collider.StandingBody!.SetTransform(Plane.ToPlane(owner.Position), Plane.AngleOf(owner.Rotation));
        collider.SeenPoseVersion = owner.PoseVersion;
    }

    // ---- reports -------------------------------------------------------------------------------------

    enum ReportKind { CollisionBegin, Exit, Enter, Stay }

    readonly record struct Report(ReportKind Kind, Pair Pair);

    readonly record struct Pair(BoxCollider First, BoxCollider Second)
    {
        public long Key => ((long)First.Serial << 32) | (uint)Second.Serial;
        public bool Involves(int serial) => First.Serial == serial || Second.Serial == serial;

        public static Pair Of(BoxCollider a, BoxCollider b) => a.Serial < b.Serial ? new(a, b) : new(b, a);
    }

    sealed class ByKey : IComparer<Pair>
    {
        public static readonly ByKey Instance = new();
        public int Compare(Pair x, Pair y) => x.Key.CompareTo(y.Key);
    }

    void GatherReports()
    {
        _overlapsNext.Clear();
        _touchesNext.Clear();
        // Walked by hand: the list's own enumerator is boxed, one allocation a step.
        var head = _space.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.Tag is not BoxCollider a || contact.FixtureB.Tag is not BoxCollider b) continue;
            var pair = Pair.Of(a, b);
            (a.IsTrigger || b.IsTrigger ? _overlapsNext : _touchesNext).Add(pair);
        }
        SortUnique(_overlapsNext);
        SortUnique(_touchesNext);

        _reports.Clear();
        Compare(_touches, _touchesNext, began: ReportKind.CollisionBegin, ended: null);
        Compare(_overlaps, _overlapsNext, began: null, ended: ReportKind.Exit);
        Compare(_overlaps, _overlapsNext, began: ReportKind.Enter, ended: null);
        foreach (var pair in _overlapsNext) _reports.Add(new Report(ReportKind.Stay, pair));

        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        (_touches, _touchesNext) = (_touchesNext, _touches);
        Hush();
    }

    static void RemoveInvolving(List<Pair> pairs, int serial)
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
            if (!pairs[i].Involves(serial)) pairs[kept++] = pairs[i];
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    static void SortUnique(List<Pair> pairs)
    {
        pairs.Sort(ByKey.Instance);
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
            if (kept == 0 || pairs[i].Key != pairs[kept - 1].Key) pairs[kept++] = pairs[i];
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    /// <summary>Walks two sorted pair lists side by side, reporting pairs only in the new one or only in the old one.</summary>
    void Compare(List<Pair> before, List<Pair> after, ReportKind? began, ReportKind? ended)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < after.Count)
        {
            long keyBefore = i < before.Count ? before[i].Key : long.MaxValue;
            long keyAfter = j < after.Count ? after[j].Key : long.MaxValue;
            if (keyBefore == keyAfter) { i++; j++; }
            else if (keyBefore < keyAfter)
            {
                if (ended is { } kind) _reports.Add(new Report(kind, before[i]));
                i++;
            }
            else
            {
                if (began is { } kind) _reports.Add(new Report(kind, after[j]));
                j++;
            }
        }
    }

    void Deliver()
    {
        foreach (var report in _reports)
        {
            var (first, second) = (report.Pair.First, report.Pair.Second);
            // An earlier report's handler may have switched either side off. Both sides of one
            // report are told, whatever the first side's handler does, so neither depends on the order.
            if (!first.IsAttached || !second.IsAttached) continue;
            Send(report.Kind, first, second);
            Send(report.Kind, second, first);
        }
        _reports.Clear();
    }

    /// <summary>Tells the components of a collider's object, and of its body's object if that is another one.</summary>
    void Send(ReportKind kind, BoxCollider self, BoxCollider other)
    {
        _recipients.Clear();
        _recipients.AddRange(self.Owner.Components);
        if (self.Host != null && self.Host.Owner != self.Owner) _recipients.AddRange(self.Host.Owner.Components);
        Action<Component> call;
        string what;
        switch (kind)
        {
            case ReportKind.Enter: call = other.EnterCall!; what = "trigger enter"; break;
            case ReportKind.Stay: call = other.StayCall!; what = "trigger stay"; break;
            case ReportKind.Exit: call = other.ExitCall!; what = "trigger exit"; break;
            default:
                var collision = new Collision(other);
                call = c => c.RunCollisionBegin(collision);
                what = "collision begin";
                break;
        }
        foreach (var component in _recipients)
            if (component.IsCreated && component.IsActiveAndEnabled) _world.Call(component, call, what);
    }
}
