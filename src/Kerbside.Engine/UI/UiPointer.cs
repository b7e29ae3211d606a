using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine;

public enum ButtonLook { Normal, Hover, Pressed, Disabled }

/// <summary>
/// The pointer against the laid-out widgets: hover, press and release of buttons (a click is a
/// release over the button that took the press), and dragging a scroll bar's handle.
/// </summary>
public sealed class UiPointer
{
    Button? _hover;
    Button? _pressed;
    ScrollBar? _dragging;
    float _grab;   // where on the handle it was taken, 0..1 along its length

    public Button? Hovered => _hover;

    /// <summary>
    /// Feeds one frame of pointer state; clicked buttons are pressed at once. With
    /// <paramref name="within"/>, only widgets of that object or under it take the pointer.
    /// </summary>
    public void Update(UiDrawList list, Vector2 pointer, bool pressed, bool down, bool released, SceneObject? within = null)
    {
        int hit = list.HitTest(pointer, within);
        var (button, scroll, rect) = Handler(list, hit);
        _hover = button;

        if (pressed)
        {
            _pressed = button;
            if (scroll is { CanDrag: true })
            {
                _dragging = scroll;
                var handle = ScrollBarGeometry.Handle(rect, scroll.Vertical, scroll.Value);
                _grab = handle.Contains(pointer) ? ScrollBarGeometry.Along(handle, scroll.Vertical, pointer) : 0.5f;
            }
        }

        if (_dragging != null)
        {
            if (_dragging.IsActiveAndEnabled && list.TryGetRect(_dragging.Owner, out var track))
                _dragging.Value = ScrollBarGeometry.ValueAt(track, _dragging.Vertical, pointer, _grab);
            if (!down || released) _dragging = null;
        }

        if (released)
        {
            var target = _pressed;
            _pressed = null;
            if (target != null && target == button) target.Press();
        }
        else if (!down) _pressed = null;
    }

    public ButtonLook LookOf(Button b)
    {
        if (!b.CanPress) return ButtonLook.Disabled;
        if (b == _pressed) return b == _hover ? ButtonLook.Pressed : ButtonLook.Normal;
        return b == _hover && _pressed == null ? ButtonLook.Hover : ButtonLook.Normal;
    }

    public static Color Tint(Button b, ButtonLook look) => look switch
    {
        ButtonLook.Hover => b.Hover,
        ButtonLook.Pressed => b.Pressed,
        ButtonLook.Disabled => b.Disabled,
        _ => b.Normal,
    };

    public void Reset()
    {
        _hover = _pressed = null;
        _dragging = null;
    }

    // The hit object or the nearest ancestor that handles the pointer, as the widget's own rectangle.
    static (Button?, ScrollBar?, RectF) Handler(UiDrawList list, int hit)
    {
        if (hit < 0) return (null, null, default);
        var node = list[hit];
        for (var o = node.Object; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            var s = o.GetComponent<ScrollBar>();
            if (b is { IsActiveAndEnabled: false }) b = null;
            if (s is { IsActiveAndEnabled: false }) s = null;
            if (b == null && s == null) continue;
            list.TryGetRect(o, out var rect);
            return (b, s, rect);
        }
        return (null, null, default);
    }
}

/// <summary>A scroll bar's handle: a fifth of the track, moving from left (or bottom) at 0 to right (or top) at 1.</summary>
public static class ScrollBarGeometry
{
    public const float HandleFraction = 0.2f;

    public static RectF Handle(RectF track, bool vertical, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (!vertical)
        {
            float len = track.Width * HandleFraction;
            float x = track.Left + (track.Width - len) * value;
            return new RectF(x, track.Top, x + len, track.Bottom);
        }
        float h = track.Height * HandleFraction;
        float y = track.Bottom - h - (track.Height - h) * value;
        return new RectF(track.Left, y, track.Right, y + h);
    }

    /// <summary>Where a point lies along a rectangle, 0 at its start (left, or bottom) to 1 at its end.</summary>
    public static float Along(RectF r, bool vertical, Vector2 p)
    {
        float t = vertical ? (r.Bottom - p.Y) / Math.Max(r.Height, 1e-3f) : (p.X - r.Left) / Math.Max(r.Width, 1e-3f);
        return Math.Clamp(t, 0f, 1f);
    }

    /// <summary>The value that puts the grabbed point of the handle under the pointer.</summary>
    public static float ValueAt(RectF track, bool vertical, Vector2 pointer, float grab)
    {
        float length = vertical ? track.Height : track.Width;
        float handle = length * HandleFraction;
        float travel = length - handle;
        if (travel <= 0) return 0;
        float along = vertical ? track.Bottom - pointer.Y : pointer.X - track.Left;
        return Math.Clamp((along - grab * handle) / travel, 0f, 1f);
    }
}
