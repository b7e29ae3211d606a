using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// A rectangle on the ground plane (x, z): its middle, the unit direction of its length, and
/// half its length and half its width. Volumes, lanes, junctions and car bodies are all such
/// rectangles to the course check.
/// </summary>
public readonly record struct PlanBox(Vector2 Middle, Vector2 Along, float HalfLength, float HalfWidth)
{
    /// <summary>To the right of <see cref="Along"/>, as a driver facing along it sees it.</summary>
    public Vector2 Right => new(Along.Y, -Along.X);

    /// <summary>The footprint of a box collider as the physics sees it: its object's pose and scale, turned about the vertical only.</summary>
    public static PlanBox Of(BoxCollider box)
    {
        var solid = SolidBox.Of(box);
        return new PlanBox(new Vector2(solid.Middle.X, solid.Middle.Z), solid.Along, solid.HalfLength, solid.HalfWidth);
    }

    /// <summary>A car body at a point of its drive, facing its way.</summary>
    public static PlanBox Body(Vector2 middle, Vector2 heading, float length, float width) => new(middle, heading, length / 2, width / 2);

    public Vector2[] Corners()
    {
        var a = Along * HalfLength;
        var r = Right * HalfWidth;
        return [Middle + a + r, Middle + a - r, Middle - a - r, Middle - a + r];
    }

    /// <summary>A point's place in this box's own frame: metres ahead of the middle and to its right.</summary>
    public (float Ahead, float Right) Local(Vector2 p)
    {
        var d = p - Middle;
        return (Vector2.Dot(d, Along), Vector2.Dot(d, Right));
    }

    public bool Contains(Vector2 p)
    {
        var (ahead, right) = Local(p);
        return MathF.Abs(ahead) <= HalfLength && MathF.Abs(right) <= HalfWidth;
    }

    /// <summary>The shortest distance between the two rectangles; 0 when they overlap.</summary>
    public float DistanceTo(PlanBox other)
    {
        if (Overlaps(other)) return 0f;
        var mine = Corners();
        var theirs = other.Corners();
        float best = float.PositiveInfinity;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                best = MathF.Min(best, PointToSegment(mine[i], theirs[j], theirs[(j + 1) % 4]));
                best = MathF.Min(best, PointToSegment(theirs[i], mine[j], mine[(j + 1) % 4]));
            }
        return best;
    }

    /// <summary>Separating axes: two rectangles overlap unless one of their four edge directions parts them.</summary>
    public bool Overlaps(PlanBox other)
    {
        var mine = Corners();
        var theirs = other.Corners();
        foreach (var axis in new[] { Along, Right, other.Along, other.Right })
        {
            var (a0, a1) = Span(mine, axis);
            var (b0, b1) = Span(theirs, axis);
            if (a1 < b0 || b1 < a0) return false;
        }
        return true;
    }

    static (float, float) Span(Vector2[] corners, Vector2 axis)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var c in corners)
        {
            float d = Vector2.Dot(c, axis);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return (lo, hi);
    }

    static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>How a heading reads: "north", "east", "south", "west", or degrees from north.</summary>
    public static string Compass(Vector2 direction)
    {
        float degrees = MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;
        if (degrees < 0) degrees += 360;
        string[] names = ["north", "east", "south", "west"];
        int quarter = (int)MathF.Round(degrees / 90f) % 4;
        return MathF.Abs(degrees - quarter * 90f) < 1f || MathF.Abs(degrees - 360f) < 1f ? names[quarter] : $"{degrees:0}°";
    }
}
