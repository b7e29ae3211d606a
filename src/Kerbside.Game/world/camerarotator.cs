using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>Spins its object about its own vertical axis at a steady rate of game time.</summary>
public class camerarotator : Component, IMovesObjects
{
    /// <summary>Degrees a second of game time; negative turns the other way.</summary>
    public float speed;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    protected override void OnFrame()
    {
        float degrees = speed * Time.DeltaTime;
        if (degrees != 0 && float.IsFinite(degrees))
            Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }
}
