using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Marks the button a screen's focus starts on: its main action.</summary>
public sealed class FocusStart : Component;

/// <summary>Marks the button Esc and the gamepad's B press while it can be pressed: the screen's way back or its cancel.</summary>
public sealed class GoesBack : Component;

/// <summary>A step of the focus: to the nearest control in a direction, or the next or previous in reading order.</summary>
public enum FocusMove { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// The keyboard's and the gamepad's focus on the screen: one control (a button or a scroll bar)
/// that Enter or the pad's A presses, moved by the arrows, the d-pad and the left stick to the
/// nearest control that way, and by Tab and Shift+Tab through them in reading order. Only the
/// controls a player could use now take it, so a modal panel or a full-screen ad holds it. When
/// the focused control goes (its panel hidden, covered or switched), the focus starts again on
/// the screen's <see cref="FocusStart"/>, or on the first control in reading order. The pointer
/// hides the ring that shows it; a key shows it again.
/// </summary>
public sealed class UiFocus
{
    /// <summary>How far one step of a focused scroll bar moves it.</summary>
    public const float ScrollStep = 0.1f;

    readonly List<(Component Control, RectF Rect, SceneObject Object)> _controls = new();
    Vector2? _lastPointer;

    /// <summary>The button or scroll bar with the focus; null when none.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Whether the ring is drawn round the focused control: a key shows it, the pointer hides it.</summary>
    public bool RingShown { get; private set; } = true;

    /// <summary>
    /// Something that waits for the player's next key (the controls screen, rebinding): while it
    /// is on, no key or button moves the focus, presses or goes back; the focus stays where it is.
    /// </summary>
    public Component? Capture { get; set; }

    public bool Capturing => Capture is { IsActiveAndEnabled: true };

    public static UiFocus Of(World world)
    {
        var focus = world.GetService<UiFocus>();
        if (focus == null) world.SetService(focus = new UiFocus());
        return focus;
    }

    /// <summary>The object whose control has the focus, if any.</summary>
    public SceneObject? FocusedObject => Focused is { IsDestroyed: false } c ? c.Owner : null;

    /// <summary>
    /// Takes one frame's keys and buttons for the focus and gives back what it did; with
    /// <paramref name="navigates"/> false (a level being driven, whose arrows steer) it lets go
    /// of the focus and takes nothing.
    /// </summary>
    public FocusResult Update(World world, UiDrawList list, InputState input, bool navigates)
    {
        Collect(world, list);
        PointerUse(input, list);
        if (!navigates)
        {
            Focused = null;
            return FocusResult.None;
        }
        // The control that asked for the key keeps the focus, and has it again once the key is in.
        if (Capturing) return FocusResult.None;
        if (Focused == null || IndexOf(Focused) < 0) Focused = Start();
        if (Focused == null) return FocusResult.None;

        var move = MoveAsked(input);
        bool press = !AltHeld(input) && input.WasPressed(Key.Enter)
                     || input.GamepadConnected && input.WasPressed(PadButton.South);
        if (move == null && !press) return FocusResult.None;
        RingShown = true;
        if (move is { } m) Move(m);
        if (!press) return FocusResult.Moved;
        if (Focused is Button b) b.Press();
        return FocusResult.Pressed;
    }

    /// <summary>Moves the focus one step among the controls found at the last update; a scroll bar takes its own direction's steps.</summary>
    public void Move(FocusMove move)
    {
        int at = Focused == null ? -1 : IndexOf(Focused);
        if (at < 0) { Focused = Start(); return; }
        if (Focused is ScrollBar bar && Slides(bar, move) is { } step)
        {
            bar.Value += step;
            return;
        }
        if (move is FocusMove.Next or FocusMove.Previous)
        {
            var order = ReadingOrder();
            int i = order.IndexOf(at);
            int n = order.Count;
            Focused = _controls[order[(i + (move == FocusMove.Next ? 1 : n - 1)) % n]].Control;
            return;
        }
        if (Nearest(_controls[at].Rect, move) is { } next) Focused = _controls[next].Control;
    }

    /// <summary>Puts the focus on a control, if it can take it now.</summary>
    public bool Set(Component control)
    {
        if (IndexOf(control) < 0) return false;
        Focused = control;
        return true;
    }

    /// <summary>The topmost control marked <typeparamref name="T"/> that a player could use now.</summary>
    public Button? Marked<T>() where T : Component
    {
        for (int i = _controls.Count - 1; i >= 0; i--)
            if (_controls[i].Control is Button b && _controls[i].Object.GetComponent<T>() is { IsActiveAndEnabled: true }) return b;
        return null;
    }

    // ---- the controls ------------------------------------------------------------------------

    void Collect(World world, UiDrawList list)
    {
        _controls.Clear();
        for (int i = 0; i < list.Nodes.Count; i++)
        {
            var n = list.Nodes[i];
            if (n.Rect.Width <= 0 || n.Rect.Height <= 0 || ModalLayer.Blocks(world, n.Object)) continue;
            Component? control = n.Button is { CanPress: true } b ? b : n.ScrollBar is { CanDrag: true } s ? s : null;
            if (control != null) _controls.Add((control, n.Rect, n.Object));
        }
    }

    int IndexOf(Component control)
    {
        for (int i = 0; i < _controls.Count; i++)
            if (_controls[i].Control == control) return i;
        return -1;
    }

    Component? Start()
    {
        if (Marked<FocusStart>() is { } marked) return marked;
        var order = ReadingOrder();
        return order.Count == 0 ? null : _controls[order[0]].Control;
    }

    // Top to bottom, and left to right along a line; controls whose tops are this close share a line.
    const float SameLine = 8f;

    List<int> ReadingOrder()
    {
        var byTop = Enumerable.Range(0, _controls.Count).OrderBy(i => _controls[i].Rect.Top).ThenBy(i => i).ToList();
        var order = new List<int>(byTop.Count);
        for (int start = 0; start < byTop.Count;)
        {
            int end = start + 1;
            float top = _controls[byTop[start]].Rect.Top;
            while (end < byTop.Count && _controls[byTop[end]].Rect.Top - top <= SameLine) end++;
            order.AddRange(byTop.GetRange(start, end - start).OrderBy(i => _controls[i].Rect.Left).ThenBy(i => i));
            start = end;
        }
        return order;
    }

    /// <summary>
    /// The control nearest that way from a rectangle, among those wholly beyond the edge it
    /// leaves by; the distance along weighs less than the distance across, and none across where
    /// the two overlap, so a step keeps to the row or column it is in. Null at the edge of the
    /// screen or of a grid: the focus stays.
    /// </summary>
    int? Nearest(RectF from, FocusMove move)
    {
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var centre = Centre(from);
        int? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _controls.Count; i++)
        {
            var r = _controls[i].Rect;
            bool beyond = move switch
            {
                FocusMove.Up => r.Bottom <= from.Top + EdgeSlack,
                FocusMove.Down => r.Top >= from.Bottom - EdgeSlack,
                FocusMove.Left => r.Right <= from.Left + EdgeSlack,
                _ => r.Left >= from.Right - EdgeSlack,
            };
            if (!beyond || r == from) continue;
            var d = Centre(r) - centre;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float overlap = dir.X != 0 ? MathF.Min(from.Bottom, r.Bottom) - MathF.Max(from.Top, r.Top)
                                       : MathF.Min(from.Right, r.Right) - MathF.Max(from.Left, r.Left);
            if (overlap > 0) across = 0;
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    // Edges this close count as beyond: buttons laid edge to edge.
    const float EdgeSlack = 2f;

    static Vector2 Centre(RectF r) => new((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2);

    static float? Slides(ScrollBar bar, FocusMove move) => (bar.Vertical, move) switch
    {
        (false, FocusMove.Left) or (true, FocusMove.Down) => -ScrollStep,
        (false, FocusMove.Right) or (true, FocusMove.Up) => ScrollStep,
        _ => null,
    };

    // ---- the devices ---------------------------------------------------------------------------

    static readonly (Key Key, FocusMove Move)[] Keys =
        [(Key.Up, FocusMove.Up), (Key.Down, FocusMove.Down), (Key.Left, FocusMove.Left), (Key.Right, FocusMove.Right)];

    static readonly (PadInput Pad, FocusMove Move)[] Pad =
    [
        (PadInput.Of(PadButton.DPadUp), FocusMove.Up), (PadInput.Of(PadButton.DPadDown), FocusMove.Down),
        (PadInput.Of(PadButton.DPadLeft), FocusMove.Left), (PadInput.Of(PadButton.DPadRight), FocusMove.Right),
        (PadInput.Of(PadAxis.LeftY, 1), FocusMove.Up), (PadInput.Of(PadAxis.LeftY, -1), FocusMove.Down),
        (PadInput.Of(PadAxis.LeftX, -1), FocusMove.Left), (PadInput.Of(PadAxis.LeftX, 1), FocusMove.Right),
    ];

    static FocusMove? MoveAsked(InputState input)
    {
        if (input.WasPressed(Key.Tab))
            return input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? FocusMove.Previous : FocusMove.Next;
        foreach (var (key, move) in Keys)
            if (input.WasPressed(key)) return move;
        if (input.GamepadConnected)
            foreach (var (pad, move) in Pad)
                if (pad.WasPressed(input)) return move;
        return null;
    }

    /// <summary>Alt is down: Alt+Enter is the window's fullscreen, not a press.</summary>
    public static bool AltHeld(InputState input) => input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);

    /// <summary>Esc, or the gamepad's B: back, or cancel.</summary>
    public static bool BackAsked(InputState input) =>
        input.WasPressed(Key.Escape) || input.GamepadConnected && input.WasPressed(PadButton.East);

    // The pointer moving or pressing hides the ring; a press on a control gives it the focus.
    void PointerUse(InputState input, UiDrawList list)
    {
        bool moved = _lastPointer is { } last && last != input.Pointer;
        _lastPointer = input.Pointer;
        if (!moved && !input.PointerPressed) return;
        RingShown = false;
        if (!input.PointerPressed) return;
        int hit = list.HitTest(input.Pointer);
        if (hit < 0) return;
        for (var o = list[hit].Object; o != null; o = o.Parent)
            for (int i = 0; i < _controls.Count; i++)
                if (_controls[i].Object == o) { Focused = _controls[i].Control; return; }
    }
}

/// <summary>What the focus made of a frame's keys: nothing, a step, or a press.</summary>
public enum FocusResult { None, Moved, Pressed }
