using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Sways a tree's crown (its child "Crown") a little in the wind: a small tilt about the foot of
/// the tree, from the game's time and the tree's place alone, so that neighbours never move in
/// step and the same moment always shows the same pose. A tree further than
/// <see cref="Reach"/> from the camera keeps its last pose: nobody sees it move from there.
/// </summary>
public sealed class TreeSway : Component, IMovesObjects
{
    SceneObject? _crown;
    double _phase;
    Vector3 _axis;

    /// <summary>The largest tilt, in degrees.</summary>
    public float Degrees { get; set; } = 1.4f;
    /// <summary>Sways per second.</summary>
    public float Rate { get; set; } = 0.3f;
    /// <summary>Metres from the camera beyond which the crown stays still.</summary>
    public float Reach { get; set; } = 90f;

    IEnumerable<SceneObject> IMovesObjects.Moved => Owner.Find("Crown") is { } crown ? [crown] : [];

    protected override void OnCreate()
    {
        _crown = Owner.Find("Crown");
        var p = Owner.Position;
        // A phase of its own by where it stands; the wind leans everything roughly the same way.
        _phase = (p.X * 0.61 + p.Z * 0.37) % (2 * Math.PI);
        float lean = 0.35f + 0.2f * MathF.Sin(p.X * 0.13f + p.Z * 0.29f);
        _axis = Vector3.Normalize(new Vector3(MathF.Cos(lean), 0, MathF.Sin(lean)));
    }

    protected override void OnFrame()
    {
        if (_crown is not { IsDestroyed: false } crown) return;
        if (Camera.Main(World)?.Owner is { } eye && Vector3.DistanceSquared(eye.Position, Owner.Position) > Reach * Reach) return;
        crown.LocalRotation = Quaternion.CreateFromAxisAngle(_axis, Tilt(Time.Time));
    }

    /// <summary>The crown's tilt in radians at a moment: a slow sway with a quicker flutter over it.</summary>
    public float Tilt(double time)
    {
        double w = 2 * Math.PI * Rate * time + _phase;
        return (float)((0.75 * Math.Sin(w) + 0.25 * Math.Sin(2.7 * w + 1.3)) * Degrees * Math.PI / 180);
    }
}
