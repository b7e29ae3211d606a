namespace Kerbside.Engine;

/// <summary>
/// Makes its object a modal panel: while it is shown, no widget drawn before it can be used,
/// wherever on the screen that widget is. A button there cannot be pressed (by the pointer, by
/// Esc or by a script), a hold button cannot be held and a wheel or scroll bar cannot be taken.
/// The panel's own widgets, and whatever is drawn after it, work as usual.
/// </summary>
public sealed class Modal : Component
{
    protected override void OnEnabled() => Shown(World).Add(this);

    protected override void OnDisabled() => Shown(World).Remove(this);

    /// <summary>Whether a shown modal panel keeps the widget on this object from being used.</summary>
    public static bool Covers(SceneObject widget)
    {
        if (widget.World.GetService<ShownModals>() is not { Count: > 0 } shown) return false;
        foreach (var modal in shown)
        {
            var panel = modal.Owner;
            if (!modal.IsActiveAndEnabled || widget == panel || widget.IsDescendantOf(panel)) continue;
            if (UiOrder.DrawnBefore(widget, panel)) return true;
        }
        return false;
    }

    /// <summary>Whether any modal panel is shown now.</summary>
    public static bool AnyShown(World world) =>
        world.GetService<ShownModals>() is { Count: > 0 } shown && shown.Exists(m => m.IsActiveAndEnabled);

    static ShownModals Shown(World world)
    {
        var shown = world.GetService<ShownModals>();
        if (shown == null) world.SetService(shown = new ShownModals());
        return shown;
    }

    sealed class ShownModals : List<Modal>;
}

/// <summary>
/// The order widgets are drawn in, later on top: root canvases by their order (equal orders in
/// creation order), then each canvas's tree depth first, a parent before its children.
/// </summary>
public static class UiOrder
{
    public static bool DrawnBefore(SceneObject a, SceneObject b)
    {
        var canvasA = UiLayout.CanvasOf(a);
        var canvasB = UiLayout.CanvasOf(b);
        if (canvasA == null || canvasB == null) return false;
        if (canvasA != canvasB)
        {
            if (canvasA.Order != canvasB.Order) return canvasA.Order < canvasB.Order;
            var live = a.World.LiveComponents;
            return IndexOf(live, canvasA) < IndexOf(live, canvasB);
        }
        if (b.IsDescendantOf(a)) return true;
        if (a.IsDescendantOf(b)) return false;
        // Below their nearest common ancestor, the branch of the earlier child is drawn first.
        var pathA = Chain(a);
        var pathB = Chain(b);
        int i = 0;
        while (pathA[i] == pathB[i]) i++;
        var parent = pathA[i].Parent!;
        return IndexOfChild(parent, pathA[i]) < IndexOfChild(parent, pathB[i]);
    }

    static List<SceneObject> Chain(SceneObject obj)
    {
        var chain = new List<SceneObject>();
        for (var o = obj; o != null; o = o.Parent) chain.Add(o);
        chain.Reverse();
        return chain;
    }

    static int IndexOfChild(SceneObject parent, SceneObject child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == child) return i;
        return -1;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return int.MaxValue;
    }
}
