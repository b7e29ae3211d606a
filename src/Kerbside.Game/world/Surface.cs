using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>What a piece of the town's ground is to a driver.</summary>
public enum SurfaceKind
{
    Road, Pavement, Grass,
    /// <summary>The edge between the road and the pavement: a car's middle crossing it is on neither.</summary>
    Kerb,
}

/// <summary>
/// Says what the ground its object shows is to a driver: road (asphalt of a road, a junction, a
/// lay-by), pavement, the kerb between the two, or grass. Its shape is its object's first visual: a box or
/// a plane fills its footprint, a cylinder the round within it. Where pieces lie on top of one
/// another (a rounded pavement corner over a junction's asphalt, a lawn inside a block's
/// pavement), the one whose top is highest is what a car there stands on.
/// </summary>
public sealed class Surface : Component
{
    public SurfaceKind Kind { get; set; }

    bool _read, _shaped;
    PlanBox _footprint;
    bool _round;
    float _top;

    /// <summary>Whether a point of the ground plane (x, z) lies on the piece, and how high its top is.</summary>
    public bool Covers(Vector2 p, out float top)
    {
        // The town's ground never moves: its shape is read once.
        if (!_read) Read();
        top = _top;
        if (!_shaped) return false;
        if (!_round) return _footprint.Contains(p);
        var (ahead, right) = _footprint.Local(p);
        float a = ahead / _footprint.HalfLength, r = right / _footprint.HalfWidth;
        return a * a + r * r <= 1f;
    }

    void Read()
    {
        _read = true;
        // Only ground is stood on: a surface on anything else covers nothing.
        if (Owner.GetComponent<Visual>() is not { } v || Shapes.Ground([v]) is not [var piece]) return;
        _shaped = true;
        (_footprint, _top) = (piece.Footprint, piece.Top);
        _round = v.Mesh == MeshKind.Cylinder;
    }

    /// <summary>What a car whose middle is at a point of the ground plane stands on; null where no piece says.</summary>
    public static SurfaceKind? At(World world, Vector2 p)
    {
        var all = world.Live<Surface>();
        SurfaceKind? found = null;
        float highest = float.NegativeInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsActiveAndEnabled || !s.Covers(p, out float top) || top <= highest) continue;
            highest = top;
            found = s.Kind;
        }
        return found;
    }
}
