using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>Keeps its object facing a camera, the scene's main one unless another is given; or faces it once, on its first frame.</summary>
public class LookAtCamera : Component, IMovesObjects
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    protected override void OnFirstFrame()
    {
        lookAtCamera ??= Camera.Main(World);
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    /// <summary>Turns the object's forward axis toward the camera, the world's up as up.</summary>
    public void LookCam()
    {
        if (lookAtCamera is not { IsDestroyed: false } camera) return;
        if (Orientation.LookRotation(camera.Owner.Position - Owner.Position, System.Numerics.Vector3.UnitY) is { } look)
            Owner.Rotation = look;
    }
}
