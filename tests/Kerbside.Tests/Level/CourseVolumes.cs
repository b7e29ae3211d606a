using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Level;

/// <summary>What the level fixtures share: tagged volumes to drive into, and moving a car onto one.</summary>
static class CourseVolumes
{
    /// <summary>A tagged trigger volume of the world, under an object if given, away from the start until a test drives into it.</summary>
    public static SceneObject Add(World world, SceneObject? under, string tag, Vector3 at, Vector3 size)
    {
        var v = world.CreateObject($"Volume-{tag}", under);
        v.Tag = tag;
        v.Position = at;
        var box = v.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return v;
    }

    /// <summary>Moves the car (object, then body) and steps until the physics has reported it.</summary>
    public static void Teleport(SceneObject car, DeterministicHost host, Vector3 at)
    {
        car.Position = at;
        car.GetComponent<RigidBody>()!.Position = at;
        host.RunFrames(2);
    }
}
