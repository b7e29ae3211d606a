using Kerbside.Engine;

namespace Kerbside.Game.modes;

/// <summary>Moving a vehicle onto a marker the way the level code does it.</summary>
public static class Poses
{
    /// <summary>Position, then rotation, each written to the object and then to its body, which teleports it.</summary>
    public static void Place(SceneObject vehicle, SceneObject marker)
    {
        var body = vehicle.GetComponent<RigidBody>();
        vehicle.Position = marker.Position;
        if (body != null) body.Position = vehicle.Position;
        vehicle.Rotation = marker.Rotation;
        if (body != null) body.Rotation = vehicle.Rotation;
    }
}
