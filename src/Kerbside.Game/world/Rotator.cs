using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Turns its object about the vertical axis by the curve's value times <see cref="speed"/> every
/// frame (per frame, not per second, so it turns faster at a higher frame rate), and keeps it
/// upright: any tilt it was placed with is gone after its first frame.
/// </summary>
public class Rotator : Component, IMovesObjects
{
    /// <summary>
    /// Degrees of turn per frame, before <see cref="speed"/>, over the game seconds the component
    /// has run; what it does beyond its last key is the curve's wrap.
    /// </summary>
    [Required] public Curve? curve;
    public float speed;
    float time;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    protected override void OnFrame()
    {
        time += Time.DeltaTime;
        if (curve == null) return;
        float a = curve.Evaluate(time);
        float yaw = Orientation.YawDegrees(Owner.Rotation);
        Owner.Rotation = Orientation.Yaw(yaw + a * speed);
    }
}
