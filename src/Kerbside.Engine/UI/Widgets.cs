using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Root of a user-interface tree, laid out against a reference resolution and scaled to the
/// window. Canvases with a higher order draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;
    public int Order { get; set; }
}

/// <summary>
/// A widget's rectangle: anchors are fractions of the parent rectangle (0,0 top-left to 1,1
/// bottom-right); the offsets are reference pixels added to the anchored corners.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Left-top corner offset from the anchored min corner.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -15);
    /// <summary>Right-bottom corner offset from the anchored max corner.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 15);

    /// <summary>Lays the rectangle out inside its parent's, in the same units.</summary>
    public RectF Resolve(RectF parent) => new(
        parent.X + parent.Width * AnchorMin.X + OffsetMin.X,
        parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y,
        parent.X + parent.Width * AnchorMax.X + OffsetMax.X,
        parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y);
}

public readonly record struct RectF(float Left, float Top, float Right, float Bottom)
{
    public float X => Left;
    public float Y => Top;
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public bool Contains(Vector2 p) => p.X >= Left && p.X < Right && p.Y >= Top && p.Y < Bottom;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label: its text and colour are what the game reads and writes.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>An image; with a fill method, only the fill amount (0 to 1) of it is drawn.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a picture under content/, or empty for a plain rectangle.</summary>
    public string Sprite { get; set; } = "";
    public FillMethod Fill { get; set; } = FillMethod.None;

    float _fillAmount = 1f;
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Rounded corners, in reference pixels.</summary>
    public float Corner { get; set; }
}

/// <summary>
/// An operation of a component on another object, pressed by a button or moved by a scroll bar,
/// with the one literal argument the binding passes to it, if any.
/// </summary>
public sealed class OperationBinding
{
    object? _argument;

    public SceneObject? Target { get; set; }
    /// <summary>Class name of the component on the target, or empty for the first that has the operation.</summary>
    public string Component { get; set; } = "";
    public string Operation { get; set; } = "";

    /// <summary>What the operation is called with: an int, a float, a bool or a text; null calls it without arguments.</summary>
    public object? Argument
    {
        get => _argument;
        set => _argument = value == null || Operations.IsLiteralType(value.GetType()) ? value
            : throw new ArgumentException($"a binding passes an int, a float, a bool or a text, not a {value.GetType().Name}", nameof(value));
    }

    /// <summary>The component that will run the operation, if there is one.</summary>
    public Component? Resolve()
    {
        if (Target == null || Target.IsDestroyed) return null;
        var argumentType = _argument?.GetType();
        foreach (var c in Target.Components)
        {
            if (c.IsDestroyed) continue;
            if (Component.Length > 0 && c.GetType().Name != Component) continue;
            if (Operations.Find(c.GetType(), Operation, argumentType) != null) return c;
        }
        return null;
    }

    public void Invoke(World world)
    {
        var c = Resolve();
        if (c == null)
        {
            var taking = _argument == null ? "" : $" taking a {_argument.GetType().Name}";
            world.ReportFault($"button target {Target?.Path ?? "(none)"} has no operation '{Operation}'{taking}");
            return;
        }
        world.Invoke(c, Operation, _argument);
    }
}

/// <summary>A button: pressed only while its object is active, it is interactable and no modal panel covers it.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public List<OperationBinding> OnClick { get; set; } = new();
    public Color Normal { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color Hover { get; set; } = new(1f, 1f, 0.85f);
    public Color Pressed { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color Disabled { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Whether a player could press it now: shown, interactable and not under a modal panel.</summary>
    public bool CanPress => IsActiveAndEnabled && Interactable && !Modal.Covers(Owner);

    /// <summary>Presses the button as a player would; false when it could not be pressed.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        Clicked?.Invoke();
        foreach (var b in OnClick.ToArray()) b.Invoke(World);
        return true;
    }

    /// <summary>Raised on every press before the bound operations, for click sounds and tests.</summary>
    public event Action? Clicked;
}

/// <summary>A scroll bar with a value from 0 to 1.</summary>
public sealed class ScrollBar : Component
{
    float _value;
    public bool Interactable { get; set; } = true;
    public bool Vertical { get; set; }

    /// <summary>Whether a player could move it now: shown, interactable and not under a modal panel.</summary>
    public bool CanDrag => IsActiveAndEnabled && Interactable && !Modal.Covers(Owner);
    public List<OperationBinding> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _value) return;
            _value = v;
            if (Owner != null && IsCreated)
                foreach (var b in OnValueChanged.ToArray()) b.Invoke(World);
        }
    }
}
