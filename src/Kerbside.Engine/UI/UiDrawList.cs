using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine;

/// <summary>
/// A widget the window paints by its own code inside its rectangle, in the widgets' drawing
/// order (over what comes before it, under what comes after): a map, say.
/// </summary>
public interface ISelfDrawn { }

/// <summary>One widget object to draw, with its rectangle already on the screen.</summary>
public struct UiNode
{
    public SceneObject Object;
    public RectF Rect;          // screen pixels
    public float Scale;         // screen pixels per reference pixel
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public ScrollBar? ScrollBar;
    public HoldButton? HoldButton;
    /// <summary>A widget turned or moved by dragging (the vehicle package's steering wheel).</summary>
    public Component? Dragged;
    /// <summary>A widget whose picture the window paints by its own code (<see cref="ISelfDrawn"/>).</summary>
    public Component? SelfDrawn;

    /// <summary>Images and controls catch the pointer; text lets it through.</summary>
    public readonly bool CatchesPointer => Image != null || Button != null || ScrollBar != null || HoldButton != null || Dragged != null;
}

/// <summary>
/// Lays every active canvas out for the current screen, in drawing order: canvases by their
/// order, then each tree depth first, so a later node covers an earlier one.
/// </summary>
public sealed class UiDrawList
{
    readonly List<Canvas> _canvases = new();
    readonly List<UiNode> _nodes = new();

    public IReadOnlyList<UiNode> Nodes => _nodes;

    public void Build(World world, Vector2 screen)
    {
        _nodes.Clear();
        _canvases.Clear();
        var canvases = world.Live<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { IsActiveAndEnabled: true } c && !HasCanvasAbove(c.Owner)) InsertByOrder(c);
        foreach (var canvas in _canvases)
        {
            var fit = UiLayout.Fit(canvas, screen);
            Walk(canvas.Owner, fit.Root, fit.Scale, isCanvas: true);
        }
    }

    /// <summary>
    /// The topmost node under a screen point that catches the pointer; -1 when none. With
    /// <paramref name="within"/>, only nodes of that object or under it count.
    /// </summary>
    public int HitTest(Vector2 point, SceneObject? within = null)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.CatchesPointer && n.Rect.Contains(point) && n.Object.ActiveInHierarchy
                && (within == null || n.Object.IsDescendantOf(within))) return i;
        }
        return -1;
    }

    public UiNode this[int index] => _nodes[index];

    /// <summary>Screen rectangle of an object drawn this frame.</summary>
    public bool TryGetRect(SceneObject obj, out RectF rect)
    {
        foreach (var n in _nodes)
            if (n.Object == obj) { rect = n.Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>The same, in the shape the pointer router asks for.</summary>
    public RectF? RectOf(SceneObject obj) => TryGetRect(obj, out var r) ? r : null;

    // Insertion keeps equal orders in creation order, and allocates nothing once warm.
    void InsertByOrder(Canvas c)
    {
        int at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].Order > c.Order) at--;
        _canvases.Insert(at, c);
    }

    static bool HasCanvasAbove(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    void Walk(SceneObject obj, RectF parentRect, float scale, bool isCanvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // One look at the object's components: for each kind the first live one, if it is on.
        UiRect? ui = null;
        Image? image = null;
        Text? text = null;
        Button? button = null;
        ScrollBar? scroll = null;
        HoldButton? hold = null;
        Component? dragged = null, self = null;
        bool seenSelf = false;
        bool seenUi = false, seenImage = false, seenText = false, seenButton = false, seenScroll = false, seenHold = false, seenDragged = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiRect r when !seenUi: seenUi = true; ui = r; break;
                case Image m when !seenImage: seenImage = true; image = Active(m); break;
                case Text t when !seenText: seenText = true; text = Active(t); break;
                case Button b when !seenButton: seenButton = true; button = Active(b); break;
                case ScrollBar sb when !seenScroll: seenScroll = true; scroll = Active(sb); break;
                case HoldButton hb when !seenHold: seenHold = true; hold = Active(hb); break;
                case IPointerDrag when !seenDragged: seenDragged = true; dragged = Active(c); break;
                case ISelfDrawn when !seenSelf: seenSelf = true; self = Active(c); break;
            }
        }
        var rect = parentRect;
        if (!isCanvas && ui != null) rect = ui.Resolve(parentRect);
        var node = new UiNode
        {
            Object = obj,
            Rect = new RectF(rect.Left * scale, rect.Top * scale, rect.Right * scale, rect.Bottom * scale),
            Scale = scale,
            Image = image,
            Text = text,
            Button = button,
            ScrollBar = scroll,
            HoldButton = hold,
            Dragged = dragged,
            SelfDrawn = self,
        };
        if (node.CatchesPointer || node.Text != null || node.SelfDrawn != null) _nodes.Add(node);
        for (int i = 0; i < obj.ChildCount; i++) Walk(obj.GetChild(i), rect, scale, isCanvas: false);
    }

    static T? Active<T>(T c) where T : Component => c.IsActiveAndEnabled ? c : null;
}
