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
/// An on-screen widget turned or moved by dragging (a steering wheel): the pointer that goes
/// down on it stays with it until it is let go.
/// </summary>
public interface IPointerDrag
{
    /// <summary>Whether a finger could take it now: shown, interactable and not under a modal panel.</summary>
    bool CanDrag { get; }

    /// <summary>Takes hold of it with the pointer at a screen point; its middle is given in the same pixels. False when it cannot be taken.</summary>
    bool BeginDrag(Vector2 pointer, Vector2 middle);

    /// <summary>The pointer moved, still down.</summary>
    void Drag(Vector2 pointer);

    void EndDrag();
}

/// <summary>
/// Hands the pointer to the on-screen hold buttons and dragged widgets: the one under the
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
        if (_captured is IPointerDrag dragged && input.PointerDown) dragged.Drag(input.Pointer);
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
            case IPointerDrag dragged when dragged.BeginDrag(pointer, new Vector2(hitRect.X + hitRect.Width / 2, hitRect.Y + hitRect.Height / 2)):
                _captured = hit;
                break;
        }
    }

    static bool Usable(Component c) => c switch
    {
        HoldButton b => b.CanHold,
        IPointerDrag d => d.CanDrag,
        _ => false,
    };

    void Release()
    {
        switch (_captured)
        {
            case HoldButton button: button.Release(); break;
            case IPointerDrag dragged: dragged.EndDrag(); break;
        }
        _captured = null;
    }
}
