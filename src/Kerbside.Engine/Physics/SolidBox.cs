using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A box collider as it stands in the world: its footprint, turned about the vertical only (as
/// the physics sees it), between the heights its size gives. The physics only ever uses the
/// footprint; the heights are for what looks through the world, such as a camera.
/// </summary>
public readonly record struct SolidBox(Vector3 Middle, Vector2 Along, float HalfLength, float HalfWidth, float HalfHeight)
{
    /// <summary>To the right of <see cref="Along"/> on the ground plane (x, z): the box's own width.</summary>
    public Vector2 Right => new(Along.Y, -Along.X);

    public float Bottom => Middle.Y - HalfHeight;
    public float Top => Middle.Y + HalfHeight;

    public static SolidBox Of(BoxCollider box)
    {
        var owner = box.Owner;
        var middle = owner.TransformPoint(box.Center);
        var forward = owner.Forward;
        var along = new Vector2(forward.X, forward.Z);
        along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
        var scale = owner.LossyScale;
        var size = box.Size;
        return new SolidBox(middle, along, MathF.Abs(size.Z * scale.Z) / 2, MathF.Abs(size.X * scale.X) / 2, MathF.Abs(size.Y * scale.Y) / 2);
    }

    /// <summary>A point in the box's own frame: metres to its right, up and ahead of its middle.</summary>
    public Vector3 Local(Vector3 p)
    {
        var d = new Vector2(p.X - Middle.X, p.Z - Middle.Z);
        return new Vector3(Vector2.Dot(d, Right), p.Y - Middle.Y, Vector2.Dot(d, Along));
    }

    /// <summary>Whether a point lies inside the box grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        var l = Local(p);
        return MathF.Abs(l.X) <= HalfWidth + margin && MathF.Abs(l.Y) <= HalfHeight + margin && MathF.Abs(l.Z) <= HalfLength + margin;
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/>, from 0 to 1,
    /// it first touches the box grown by <paramref name="margin"/>; 0 when it starts inside, null
    /// when it never touches it.
    /// </summary>
    public float? Entry(Vector3 from, Vector3 to, float margin = 0f)
    {
        var a = Local(from);
        var d = Local(to) - a;
        float enter = 0f, leave = 1f;
        return Slab(a.X, d.X, HalfWidth + margin, ref enter, ref leave)
               && Slab(a.Y, d.Y, HalfHeight + margin, ref enter, ref leave)
               && Slab(a.Z, d.Z, HalfLength + margin, ref enter, ref leave)
            ? enter
            : null;
    }

    static bool Slab(float start, float delta, float half, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-9f) return MathF.Abs(start) <= half;
        float t0 = (-half - start) / delta, t1 = (half - start) / delta;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        leave = MathF.Min(leave, t1);
        return enter <= leave;
    }
}
