using System.Numerics;

namespace Kerbside.Engine;

/// <summary>An on-screen button that acts while it is held down, such as a gas pedal.</summary>
public sealed class HoldButton : Component
{
    bool _held;

    public bool Interactable { get; set; } = true;
    public Color Normal { get; set; } = new(0.95f, 0.95f, 0.95f, 0.8f);
    public Color Pressed { get; set; } = new(0.7f, 0.7f, 0.7f, 0.9f);
    public Color Disabled { get; set; } = new(0.55f, 0.55f, 0.55f, 0.5f);

    /// <summary>Held now: pressed and not let go, and still usable (a modal panel shown over it lets go of it).</summary>
    public bool IsHeld => _held && CanHold;

    /// <summary>Whether a finger could hold it now: shown, interactable and not under a modal panel.</summary>
    public bool CanHold => IsActiveAndEnabled && Interactable && !Modal.Covers(Owner);

    /// <summary>Presses it down as a finger would; false when it cannot be pressed.</summary>
    public bool Hold()
    {
        if (!CanHold) return false;
        _held = true;
        return true;
    }

    public void Release() => _held = false;

    protected override void OnDisabled() => _held = false;
}

/// <summary>
/// An on-screen steering wheel turned by dragging round its middle. It turns up to
/// <see cref="MaxAngle"/> degrees either way and springs back to the middle when let go.
/// </summary>
public sealed class SteeringWheel : Component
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

/// <summary>
/// Hands the pointer to the on-screen hold buttons and steering wheels: the one under the
/// pointer when it goes down keeps it until it is let go. The window calls <see cref="Update"/>
/// once a frame, after writing the input state and before running the frame.
/// </summary>
public sealed class PointerRouter
{
    readonly World _world;
    Component? _captured;

    PointerRouter(World world) => _world = world;

    public static PointerRouter Of(World world)
    {
        var router = world.GetService<PointerRouter>();
        if (router == null) world.SetService(router = new PointerRouter(world));
        return router;
    }

    /// <summary>The widget holding the pointer now, if any.</summary>
    public Component? Captured => _captured is { IsActiveAndEnabled: true } ? _captured : null;

    /// <param name="input">This frame's input.</param>
    /// <param name="screenRectOf">A widget object's rectangle on screen in window pixels, or null when it is not drawn.</param>
    public void Update(InputState input, Func<SceneObject, RectF?> screenRectOf)
    {
        if (_captured != null && (!input.PointerDown || !Usable(_captured))) Release();
        if (input.PointerPressed && _captured == null) Capture(input.Pointer, screenRectOf);
        if (_captured is SteeringWheel wheel && input.PointerDown) wheel.Drag(input.Pointer);
    }

    void Capture(Vector2 pointer, Func<SceneObject, RectF?> screenRectOf)
    {
        // The last one created is drawn on top, so it wins.
        Component? hit = null;
        RectF hitRect = default;
        foreach (var c in _world.LiveComponents)
        {
            if (!Usable(c) || screenRectOf(c.Owner) is not { } rect || !rect.Contains(pointer)) continue;
            hit = c;
            hitRect = rect;
        }
        switch (hit)
        {
            case HoldButton button when button.Hold():
                _captured = button;
                break;
            case SteeringWheel wheel when wheel.BeginDrag(pointer, new Vector2(hitRect.X + hitRect.Width / 2, hitRect.Y + hitRect.Height / 2)):
                _captured = wheel;
                break;
        }
    }

    static bool Usable(Component c) => c switch
    {
        HoldButton b => b.CanHold,
        SteeringWheel w => w.CanDrag,
        _ => false,
    };

    void Release()
    {
        switch (_captured)
        {
            case HoldButton button: button.Release(); break;
            case SteeringWheel wheel: wheel.EndDrag(); break;
        }
        _captured = null;
    }
}
