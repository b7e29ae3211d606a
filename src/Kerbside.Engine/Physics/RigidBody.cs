using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kerbside.Engine;

/// <summary>
/// A body moved by the physics on the ground plane, carrying the colliders on its object and
/// below. The physics writes its pose back to the object after every step; writing the object's
/// pose yourself moves the body there (a teleport that keeps the velocity). Under a parent that
/// moves, the body is carried along with it and keeps simulating on top.
/// </summary>
public sealed class RigidBody : Component, ILateStep, IMovesObjects
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _freezeAll;

    // The pose the physics last reached, and the one before, for drawing between steps.
    AVector2 _prevPos, _currPos;
    float _prevAngle, _currAngle;
    // What the plane leaves alone: height above the ground and any tilt of the object.
    float _height;
    Quaternion _tilt = Quaternion.Identity;
    // What was last written into the object, to tell our own writes from everyone else's.
    int _seenPoseVersion = -1;
    Vector3 _writtenLocalPos, _trueLocalPos;
    Quaternion _writtenLocalRot, _trueLocalRot;
    AVector2 _frozenPos;
    float _frozenAngle;

    internal PhysicsWorld? Physics;
    internal Body? Body;

    /// <summary>Mass in kilograms, spread over the solid colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) return;
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>
    /// Linear drag: each step the velocity is divided by (1 + drag × step time), so more drag
    /// always slows harder. 0 leaves the body free; 15 stops a car at 50 km/h within about a second.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Plane.NonNegative(value);
            if (Body != null) Body.LinearDamping = _drag;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Plane.NonNegative(value);
            if (Body != null) Body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>Freezes every position and rotation axis: the body stays where it is until moved by hand.</summary>
    public bool FreezeAll
    {
        get => _freezeAll;
        set
        {
            _freezeAll = value;
            if (value && Body != null)
            {
                _frozenPos = Body.Position;
                _frozenAngle = Body.Rotation;
                Body.LinearVelocity = AVector2.Zero;
                Body.AngularVelocity = 0;
            }
        }
    }

    /// <summary>Draws the body between physics steps, so motion looks smooth at any frame rate.</summary>
    public bool Interpolate { get; set; } = true;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    /// <summary>Whether the physics simulates the body now (it is active and enabled).</summary>
    public bool IsSimulated => Body != null;

    // ---- pose and motion -----------------------------------------------------------------

    /// <summary>The body's position; writing it moves the body and its object there at once.</summary>
    [Runtime]
    public Vector3 Position
    {
        get => Body != null ? Plane.ToScene(Body.Position, _height) : Owner.Position;
        set
        {
            if (!Plane.IsFinite(value)) return;
            Owner.Position = value;
            if (Body != null) TakePoseFromScene();
        }
    }

    /// <summary>The body's rotation; writing it turns the body and its object at once.</summary>
    [Runtime]
    public Quaternion Rotation
    {
        get => Body != null ? Plane.YawRotation(-Body.Rotation) * _tilt : Owner.Rotation;
        set
        {
            if (!Plane.IsFinite(value)) return;
            Owner.Rotation = value;
            if (Body != null) TakePoseFromScene();
        }
    }

    /// <summary>Velocity in metres per second on the ground plane (its height part is always 0).</summary>
    [Runtime]
    public Vector3 Velocity
    {
        get => Body != null ? Plane.ToSceneDirection(Body.LinearVelocity) : Vector3.Zero;
        set
        {
            if (Body == null || !Plane.IsFinite(value) || _freezeAll) return;
            Body.LinearVelocity = Plane.ToPlaneDirection(value);
        }
    }

    /// <summary>Turning rate in radians per second; positive turns toward the object's right.</summary>
    [Runtime]
    public float AngularVelocity
    {
        get => Body != null ? -Body.AngularVelocity : 0f;
        set
        {
            if (Body == null || !float.IsFinite(value) || _freezeAll) return;
            Body.AngularVelocity = -value;
        }
    }

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>The body's heading as a ground direction.</summary>
    public Vector3 Forward
    {
        get
        {
            if (Body == null) return Owner.Forward;
            float yaw = -Body.Rotation;
            return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        }
    }

    public Vector3 Right
    {
        get
        {
            var f = Forward;
            return new Vector3(f.Z, 0, -f.X);
        }
    }

    /// <summary>Pushes with a force in newtons for the coming step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body != null && Plane.IsFinite(force) && !_freezeAll) Body.ApplyForce(Plane.ToPlaneDirection(force));
    }

    /// <summary>Changes the momentum at once, in newton-seconds.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body != null && Plane.IsFinite(impulse) && !_freezeAll) Body.ApplyLinearImpulse(Plane.ToPlaneDirection(impulse));
    }

    /// <summary>Turns with a torque in newton-metres for the coming step; positive turns right.</summary>
    public void AddTorque(float torque)
    {
        if (Body != null && float.IsFinite(torque) && !_freezeAll) Body.ApplyTorque(-torque);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnabled() => (Physics = PhysicsWorld.Of(World)).AddBody(this);

    protected override void OnDisabled() => Physics?.RemoveBody(this);

    void ILateStep.OnLateFrame() => Physics?.Present();

    // ---- kept by the physics world ---------------------------------------------------------

    internal void Create(nkast.Aether.Physics2D.Dynamics.World space)
    {
        Body = space.CreateBody(Plane.ToPlane(Owner.Position), Plane.AngleOf(Owner.Rotation), BodyType.Dynamic);
        Body.Tag = this;
        Body.SleepingAllowed = false;
        // Swept against moving bodies too, not only standing ones: two cars closing at driving
        // speed cover tens of centimetres a step, and found only once they overlap, one is drawn
        // that far inside the other until the solver pushes them apart.
        Body.IsBullet = true;
        Body.LinearDamping = _drag;
        Body.AngularDamping = _angularDrag;
        TakePoseFromScene();
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (Body == null) return;
        Body.ResetMassData();
        float fromShapes = Body.Mass, inertia = Body.Inertia;
        Body.Mass = _mass;
        Body.Inertia = inertia > 0 && fromShapes > 0 ? inertia * _mass / fromShapes : _mass * 0.5f;
    }

    /// <summary>Before a step: follow whatever moved the object since the physics last wrote it.</summary>
    internal void PullFromScene()
    {
        if (Owner.PoseVersion == _seenPoseVersion) return;
        if (Owner.LocalPosition == _writtenLocalPos && Owner.LocalRotation == _writtenLocalRot)
        {
            // Only a parent moved: ride along from where the physics really had the body.
            Owner.LocalPosition = _trueLocalPos;
            Owner.LocalRotation = _trueLocalRot;
        }
        TakePoseFromScene();
    }

    /// <summary>Moves the body to its object's pose, keeping its velocity.</summary>
    void TakePoseFromScene()
    {
        var body = Body!;
        var position = Owner.Position;
        var rotation = Owner.Rotation;
        float yaw = Plane.Yaw(rotation);
        _height = position.Y;
        _tilt = Quaternion.Normalize(Quaternion.Inverse(Plane.YawRotation(yaw)) * rotation);
        body.SetTransform(Plane.ToPlane(position), -yaw);
        _prevPos = _currPos = body.Position;
        _prevAngle = _currAngle = body.Rotation;
        if (_freezeAll)
        {
            _frozenPos = _currPos;
            _frozenAngle = _currAngle;
        }
        RecordWrite(isTrue: true);
    }

    internal void BeforeStep()
    {
        if (!_freezeAll) return;
        Body!.LinearVelocity = AVector2.Zero;
        Body.AngularVelocity = 0;
    }

    /// <summary>After a step: write the reached pose into the object.</summary>
    internal void PushToScene()
    {
        var body = Body!;
        if (_freezeAll)
        {
            body.SetTransform(_frozenPos, _frozenAngle);
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0;
        }
        _prevPos = _currPos;
        _prevAngle = _currAngle;
        _currPos = body.Position;
        _currAngle = body.Rotation;
        WritePose(_currPos, _currAngle, isTrue: true);
    }

    /// <summary>Draws the body part of the way from its previous pose to its current one.</summary>
    internal void PresentBetweenSteps(float alpha)
    {
        if (!Interpolate || Owner.PoseVersion != _seenPoseVersion) return;
        var pos = _prevPos + (_currPos - _prevPos) * alpha;
        float angle = _prevAngle + (_currAngle - _prevAngle) * alpha;
        WritePose(pos, angle, isTrue: false);
    }

    void WritePose(AVector2 pos, float angle, bool isTrue)
    {
        Owner.SetPose(Plane.ToScene(pos, _height), Plane.YawRotation(-angle) * _tilt);
        RecordWrite(isTrue);
    }

    void RecordWrite(bool isTrue)
    {
        _writtenLocalPos = Owner.LocalPosition;
        _writtenLocalRot = Owner.LocalRotation;
        if (isTrue)
        {
            _trueLocalPos = _writtenLocalPos;
            _trueLocalRot = _writtenLocalRot;
        }
        _seenPoseVersion = Owner.PoseVersion;
    }
}
