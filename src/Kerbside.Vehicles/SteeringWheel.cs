using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// An on-screen steering wheel turned by dragging round its middle. It turns up to
/// <see cref="MaxAngle"/> degrees either way and springs back to the middle when let go.
/// </summary>
public sealed class SteeringWheel : Component, IPointerDrag
{
    Vector2 _middle;
    float _lastPointerAngle;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether a finger could take it now: shown, interactable and not under a modal panel.</summary>
    public bool CanDrag => IsActiveAndEnabled && Interactable && !Modal.Covers(Owner);

    /// <summary>Degrees of wheel turn for full lock, either way.</summary>
    public float MaxAngle { get; set; } = 180f;

    /// <summary>Degrees per real second at which a released wheel returns to the middle.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>Degrees turned now; positive is clockwise, to the right.</summary>
    [Runtime] public float Angle { get; private set; }

    [Runtime] public bool IsDragged { get; private set; }

    /// <summary>The turn as steering: -1 full left to 1 full right.</summary>
    public float Value => MaxAngle > 0 ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    /// <summary>Takes hold of the wheel with the pointer at a screen point; the wheel's middle is given in the same pixels.</summary>
    public bool BeginDrag(Vector2 pointer, Vector2 middle)
    {
        if (!CanDrag) return false;
        _middle = middle;
        _lastPointerAngle = PointerAngle(pointer);
        IsDragged = true;
        return true;
    }

    /// <summary>Turns the wheel by how far the pointer went round its middle since the last call.</summary>
    public void Drag(Vector2 pointer)
    {
        if (!IsDragged) return;
        if (Vector2.DistanceSquared(pointer, _middle) < 4f) return;   // too close to the middle to tell a direction
        float angle = PointerAngle(pointer);
        float turned = Heading.Wrap(angle - _lastPointerAngle) * 180f / MathF.PI;
        _lastPointerAngle = angle;
        Angle = Math.Clamp(Angle + turned, -MaxAngle, MaxAngle);
    }

    public void EndDrag() => IsDragged = false;

    /// <summary>Screen y grows downward, so this is 0 straight up and grows clockwise.</summary>
    float PointerAngle(Vector2 pointer) => MathF.Atan2(pointer.X - _middle.X, _middle.Y - pointer.Y);

    protected override void OnFrame()
    {
        if (IsDragged || Angle == 0) return;
        float back = ReturnSpeed * Time.UnscaledDeltaTime;
        Angle = Math.Abs(Angle) <= back ? 0 : Angle - MathF.Sign(Angle) * back;
    }

    protected override void OnDisabled()
    {
        IsDragged = false;
        Angle = 0;
    }
}
