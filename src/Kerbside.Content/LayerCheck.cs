using System.Globalization;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>
/// Holds each visual's layer to what can be told of it once its scene is built: what a
/// component keeps moving does not stand still, paint is a thin coat, and what lies no higher
/// than the road's surface is ground or paint. Heights are the scene's own, before anything runs.
/// </summary>
public static class LayerCheck
{
    public static IEnumerable<ContentError> Faults(World world, string shown)
    {
        var movedBy = new Dictionary<SceneObject, Component>();
        foreach (var obj in world.AllObjects())
            foreach (var c in obj.Components)
                if (c is IMovesObjects mover)
                    foreach (var moved in mover.Moved)
                        movedBy.TryAdd(moved, c);

        foreach (var obj in world.AllObjects())
            foreach (var c in obj.Components)
                if (c is Visual v && Fault(v, movedBy) is { } fault)
                    yield return new ContentError(shown, obj.Path, "Layer", fault);
    }

    static string? Fault(Visual v, Dictionary<SceneObject, Component> movedBy)
    {
        var (top, thickness) = Extent(v);
        switch (v.Layer)
        {
            case RenderLayer.Marking when thickness > GroundLevels.PaintThickness + 1e-4f:
                return $"Marking, but it is {Metres(thickness)} thick: paint is no thicker than {Metres(GroundLevels.PaintThickness)} (Ground for a slab)";
            case RenderLayer.Static or RenderLayer.Moving when top <= GroundLevels.RoadTop:
                return $"{v.Layer}, but it reaches no higher than the road's surface ({Metres(top)}): Ground, or Marking for paint";
            case RenderLayer.Static when MoverOf(v.Owner, movedBy) is (var moved, var by):
                var mover = by.Owner == v.Owner ? $"its {by.GetType().Name}" : $"the {by.GetType().Name} of '{by.Owner.Path}'";
                var what = moved == v.Owner ? "it" : $"'{moved.Path}', which carries it";
                return $"Static, but {mover} keeps moving {what}: Moving";
            default:
                return null;
        }
    }

    static (SceneObject Moved, Component By)? MoverOf(SceneObject obj, Dictionary<SceneObject, Component> movedBy)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (movedBy.TryGetValue(o, out var by)) return (o, by);
        return null;
    }

    /// <summary>How high the visual's top lies and how far it reaches up and down, in the world, as built.</summary>
    public static (float Top, float Thickness) Extent(Visual v)
    {
        var world = v.Owner.WorldMatrix;
        var m = Matrix4x4.CreateScale(v.Size) * world;
        // A plane has no thickness of its own: only a tilt takes it up and down.
        float half = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32) + (v.Mesh == MeshKind.Plane ? 0f : MathF.Abs(m.M22)));
        var centre = Vector3.Transform(v.Offset, world);
        return (centre.Y + half, 2 * half);
    }

    static string Metres(float m) => string.Create(CultureInfo.InvariantCulture, $"{m:0.###} m");
}
