using System.Numerics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Kerbside.Engine;

/// <summary>
/// A box-shaped solid or trigger volume. Only its footprint on the ground counts: the box turns
/// with its object about the vertical axis, and its height is ignored. It belongs to the nearest
/// rigid body on its object or above; without one it stands still where its object stands.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    Vector3 _center;
    float _friction = 0.2f;

    /// <summary>Edge lengths of the box in the object's own space, before its scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Plane.IsFinite(value) || value == _size) return;
            _size = value;
            OnShapeChanged();
        }
    }

    /// <summary>Middle of the box in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Plane.IsFinite(value) || value == _center) return;
            _center = value;
            OnShapeChanged();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Plane.NonNegative(value);
            if (Fixture != null) Fixture.Friction = _friction;
        }
    }

    // ---- kept by the physics world ----------------------------------------------------

    internal PhysicsWorld? Physics;
    internal int Serial;
    internal Fixture? Fixture;
    /// <summary>The body of its own when no rigid body carries it; it stands still.</summary>
    internal Body? StandingBody;
    internal RigidBody? Host;
    internal int SeenPoseVersion = -1;
    internal Vector3 BuiltScale;
    internal Action<Component>? EnterCall, StayCall, ExitCall;

    internal bool IsAttached => Fixture != null;

    SolidBox _box;
    int _boxVersion = -1;

    /// <summary>The box in the world, worked out again only once its object (or one above it) has moved.</summary>
    internal SolidBox WorldBox
    {
        get
        {
            if (_boxVersion != Owner.PoseVersion)
            {
                _box = SolidBox.Of(this);
                _boxVersion = Owner.PoseVersion;
            }
            return _box;
        }
    }

    public override RigidBody? AttachedBody => Host;

    protected override void OnEnabled() => (Physics = PhysicsWorld.Of(World)).Attach(this);

    protected override void OnDisabled() => Physics?.Detach(this);

    protected override void OnShapeChanged()
    {
        _boxVersion = -1;
        if (IsAttached) Physics!.Rebuild(this);
    }

    /// <summary>The box's outline in the space of a frame placed at origin with the given plane angle.</summary>
    internal Vertices Outline(Vector3 frameOrigin, float frameAngle)
    {
        var scale = Owner.LossyScale;
        float hx = MathF.Max(0.005f, MathF.Abs(_size.X * scale.X) * 0.5f);
        float hy = MathF.Max(0.005f, MathF.Abs(_size.Z * scale.Z) * 0.5f);
        var middle = Owner.TransformPoint(_center);
        var offset = Plane.Rotate(Plane.ToPlane(middle - frameOrigin), -frameAngle);
        return PolygonTools.CreateRectangle(hx, hy, offset, Plane.AngleOf(Owner.Rotation) - frameAngle);
    }
}
