using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Moves its object along keyframed curves while enabled, on game time: each curve drives one
/// axis of the object's position (metres) or turn (degrees) away from the pose the object was
/// placed in. An axis without a curve stays as placed. Scenes place a one-off motion, such as a
/// carrier's crossing, switched off for the game to switch on; a prop that spins or sways for
/// good carries looping curves and is on from the start. Switched off, it stops where it is;
/// switched on again, it carries on from there.
/// </summary>
public sealed class KeyframeAnimation : Component, IMovesObjects
{
    Vector3 _restPosition;
    Quaternion _restRotation = Quaternion.Identity;
    bool _restTaken;
    bool _settled;

    /// <summary>Offsets along the object's parent's axes, metres.</summary>
    public Curve? PositionX { get; set; }
    public Curve? PositionY { get; set; }
    public Curve? PositionZ { get; set; }

    /// <summary>Turns about the object's own axes, degrees, applied about Z, then X, then Y as in scene files.</summary>
    public Curve? RotationX { get; set; }
    public Curve? RotationY { get; set; }
    public Curve? RotationZ { get; set; }

    /// <summary>Seconds of animation per second of game time.</summary>
    public float Speed { get; set; } = 1f;

    IEnumerable<SceneObject> IMovesObjects.Moved =>
        (PositionX ?? PositionY ?? PositionZ ?? RotationX ?? RotationY ?? RotationZ) is null ? [] : [Owner];

    /// <summary>Seconds of the curves played so far.</summary>
    [Runtime] public double Elapsed { get; private set; }

    /// <summary>Every curve has reached its last key and holds it: the motion is over.</summary>
    public bool IsFinished =>
        Over(PositionX) && Over(PositionY) && Over(PositionZ) && Over(RotationX) && Over(RotationY) && Over(RotationZ);

    protected override void OnCreate() => TakeRest();

    protected override void OnEnabled() => TakeRest();

    protected override void OnFrame()
    {
        if (_settled) return;
        if (float.IsFinite(Speed)) Elapsed += Time.DeltaTime * Speed;
        Apply();
        // Once every curve holds its last key, the pose stops being written, so whatever rides on
        // the object (a car attached to a carrier) is left alone from then on.
        _settled = IsFinished;
    }

    void TakeRest()
    {
        if (_restTaken) return;
        _restTaken = true;
        _restPosition = Owner.LocalPosition;
        _restRotation = Owner.LocalRotation;
    }

    void Apply()
    {
        bool moves = PositionX != null || PositionY != null || PositionZ != null;
        bool turns = RotationX != null || RotationY != null || RotationZ != null;
        if (moves)
            Owner.LocalPosition = _restPosition + new Vector3(At(PositionX), At(PositionY), At(PositionZ));
        if (turns)
        {
            const float toRadians = MathF.PI / 180f;
            var turn = Quaternion.CreateFromYawPitchRoll(At(RotationY) * toRadians, At(RotationX) * toRadians, At(RotationZ) * toRadians);
            Owner.LocalRotation = _restRotation * turn;
        }
    }

    float At(Curve? curve) => curve?.Evaluate(Elapsed) ?? 0f;

    bool Over(Curve? curve) => curve == null || curve.IsOver(Elapsed);
}
