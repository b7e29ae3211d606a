using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Turns its object about the vertical axis toward the camera that draws the scene, never
/// tilting it: a sign or a figure that keeps facing the player. The target is the active main
/// camera, taken afresh every frame, so it follows a switch of camera too.
/// </summary>
public class LookTowardsCam : Component, IMovesObjects
{
    SceneObject? Target;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    protected override void OnFrame()
    {
        Target = Camera.Main(World)?.Owner;
        if (Target == null) return;
        if (Orientation.LookRotation(Target.Position - Owner.Position, Vector3.UnitY) is not { } look) return;
        // Only the turn about the vertical survives: the x and z parts of the quaternion go.
        var upright = new Quaternion(0, look.Y, 0, look.W);
        if (upright.LengthSquared() > 1e-12f) Owner.Rotation = upright;
    }
}
