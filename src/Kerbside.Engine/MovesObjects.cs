namespace Kerbside.Engine;

/// <summary>
/// A component that keeps moving objects of its scene while it runs, each with everything under
/// it, as a body, an animation or a walker does (placing an object once is not moving it). What
/// it moves may not be drawn as a thing that stands still (<see cref="RenderLayer.Static"/>):
/// the content check names a visual that is.
/// </summary>
public interface IMovesObjects
{
    /// <summary>The objects it moves, as its fields stand once the scene is built.</summary>
    IEnumerable<SceneObject> Moved { get; }
}
