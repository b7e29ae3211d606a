using System.Numerics;

namespace Kerbside.Engine;

/// <summary>The size of the screen the canvases are drawn on, in pixels; written by whoever draws.</summary>
public sealed class UiScreen
{
    public Vector2 Size { get; set; } = new(1280, 720);
}

/// <summary>
/// How a canvas sits on a screen: one uniform scale so the whole reference area fits, and a root
/// rectangle (in reference units, from the screen's top-left) that covers the entire screen. The
/// reference area stays centred and uncut; anchors against the root reach the real screen edges.
/// </summary>
public readonly record struct CanvasFit(float Scale, RectF Root)
{
    public RectF ToScreen(RectF r) => new(r.Left * Scale, r.Top * Scale, r.Right * Scale, r.Bottom * Scale);
    public Vector2 ToReference(Vector2 screen) => Scale > 0 ? screen / Scale : Vector2.Zero;
}

public static class UiLayout
{
    public static CanvasFit Fit(float referenceWidth, float referenceHeight, Vector2 screen)
    {
        float rw = referenceWidth > 0 ? referenceWidth : 1280;
        float rh = referenceHeight > 0 ? referenceHeight : 720;
        if (screen.X <= 0 || screen.Y <= 0) return new CanvasFit(0, new RectF(0, 0, rw, rh));
        float scale = MathF.Min(screen.X / rw, screen.Y / rh);
        return new CanvasFit(scale, new RectF(0, 0, screen.X / scale, screen.Y / scale));
    }

    public static CanvasFit Fit(Canvas canvas, Vector2 screen) => Fit(canvas.ReferenceWidth, canvas.ReferenceHeight, screen);

    /// <summary>The canvas a widget belongs to: the outermost one above it (or on it).</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>
    /// A widget's rectangle in screen pixels, or null when it is not under a canvas. An object
    /// without its own rectangle takes its parent's.
    /// </summary>
    public static RectF? ScreenRect(SceneObject obj, Vector2 screen)
    {
        var canvas = CanvasOf(obj);
        if (canvas == null) return null;
        var fit = Fit(canvas, screen);
        return fit.ToScreen(ReferenceRect(obj, canvas.Owner, fit.Root));
    }

    static RectF ReferenceRect(SceneObject obj, SceneObject canvasObject, RectF root)
    {
        if (obj == canvasObject) return root;
        var parent = obj.Parent == null ? root : ReferenceRect(obj.Parent, canvasObject, root);
        return obj.GetComponent<UiRect>() is { } rect ? rect.Resolve(parent) : parent;
    }
}
