using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.modes.school;

namespace Kerbside.Game.world;

/// <summary>
/// What can be told of a visual's shape for what it stands in the way of: the box its mesh fills
/// (a cylinder, sphere or model fills its box too), cut to a band of heights, and the ground a
/// car stands on.
/// </summary>
public static class Shapes
{
    static readonly (int A, int B)[] Edges =
    [
        (0, 1), (2, 3), (4, 5), (6, 7),   // along x
        (0, 2), (1, 3), (4, 6), (5, 7),   // along y
        (0, 4), (1, 5), (2, 6), (3, 7),   // along z
    ];

    /// <summary>The eight corners of the visual's box in the world, corner i at the high side of x for bit 0, y for bit 1, z for bit 2.</summary>
    public static Vector3[] Corners(Visual v)
    {
        var world = v.Owner.WorldMatrix;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // A plane has no thickness of its own.
            float y = v.Mesh == MeshKind.Plane ? 0f : (i & 2) == 0 ? -0.5f : 0.5f;
            var unit = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, y, (i & 4) == 0 ? -0.5f : 0.5f);
            corners[i] = Vector3.Transform(v.Offset + unit * v.Size, world);
        }
        return corners;
    }

    /// <summary>
    /// The points of the visual's box that lie between two heights: its corners in the band and
    /// where its edges cross the band's bottom and top. Their spread from above is the part of it
    /// that stands in that band; none when it lies wholly above or below.
    /// </summary>
    public static List<Vector3> Between(Visual v, float low, float high)
    {
        var corners = Corners(v);
        var points = new List<Vector3>();
        foreach (var c in corners)
            if (c.Y >= low && c.Y <= high) points.Add(c);
        foreach (var (a, b) in Edges)
        {
            var (p, q) = (corners[a], corners[b]);
            foreach (var h in (ReadOnlySpan<float>)[low, high])
                if ((p.Y - h) * (q.Y - h) < 0) points.Add(Vector3.Lerp(p, q, (h - p.Y) / (q.Y - p.Y)));
        }
        return points;
    }

    /// <summary>The highest and lowest a visual's box reaches.</summary>
    public static (float Bottom, float Top) Heights(Visual v)
    {
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity;
        foreach (var c in Corners(v))
        {
            bottom = MathF.Min(bottom, c.Y);
            top = MathF.Max(top, c.Y);
        }
        return (bottom, top);
    }

    /// <summary>A ground visual as a car meets it: its footprint and the height of its top.</summary>
    public readonly record struct GroundPiece(PlanBox Footprint, float Top);

    /// <summary>The ground (and paint on it) of the visuals given: what a car can stand on.</summary>
    public static List<GroundPiece> Ground(IEnumerable<Visual> visuals)
    {
        var pieces = new List<GroundPiece>();
        foreach (var v in visuals)
        {
            if (!GroundLevels.IsGround(v.Layer)) continue;
            var world = v.Owner.WorldMatrix;
            var middle = Vector3.Transform(v.Offset, world);
            var forward = v.Owner.Forward;
            var along = new Vector2(forward.X, forward.Z);
            along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
            var scale = v.Owner.LossyScale;
            float top = Heights(v).Top;
            pieces.Add(new GroundPiece(new PlanBox(new Vector2(middle.X, middle.Z), along,
                                                   MathF.Abs(v.Size.Z * scale.Z) / 2, MathF.Abs(v.Size.X * scale.X) / 2), top));
        }
        return pieces;
    }
}
