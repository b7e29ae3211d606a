using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Vehicles;

/// <summary>The garage's cars as every mode drives them: what a player sees of a car matches what it bumps with, and it has its lamps and wheels.</summary>
public class CarPieceTests
{
    public static TheoryData<string, int> Cars
    {
        get
        {
            var rows = new TheoryData<string, int>();
            foreach (var scene in new[] { "DrivingSchool", "Parking", "PickDrop" })
                for (int v = 0; v < Kerbside.Game.menus.GarageCars.Load(RepoContent.Dir, out _)!.Count; v++) rows.Add(scene, v);
            return rows;
        }
    }

    // A number plate or a rubbing strip may stand a centimetre or two proud; a bumper may not.
    const float Proud = 0.025f;

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_ends_where_its_collider_does_and_has_the_lamps_and_wheels_its_controller_turns(string scene, int v)
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.BeginBatch();
        Assert.Empty(SceneFileLoader.Build(world, ContentSceneSource.SceneFile(scene), RepoContent.Dir, FileKind.Scene));
        var car = world.Find($"Cars/Car{v}")!;
        var collider = car.GetComponent<BoxCollider>()!;
        var controller = car.GetComponent<VehicleController>()!;
        float front = collider.Center.Z + collider.Size.Z / 2, rear = collider.Center.Z - collider.Size.Z / 2;

        float seenFront = float.MinValue, seenRear = float.MaxValue;
        foreach (var visual in Visuals(car))
        {
            var at = Under(visual.Owner, car) + visual.Offset;
            seenFront = MathF.Max(seenFront, at.Z + visual.Size.Z / 2);
            seenRear = MathF.Min(seenRear, at.Z - visual.Size.Z / 2);
        }
        Assert.True(seenFront <= front + Proud && seenFront >= front - Proud, $"{car.Path}: the car is seen to {seenFront} m ahead; it bumps at {front} m");
        Assert.True(seenRear >= rear - Proud && seenRear <= rear + Proud, $"{car.Path}: the car is seen to {seenRear} m behind; it bumps at {rear} m");

        // Every lamp the controller lights is a lens that glows, not a part that appears.
        foreach (var lamp in controller.LeftIndicatorLamps.Concat(controller.RightIndicatorLamps).Concat(controller.BrakeLamps).Concat(controller.ReverseLamps))
        {
            Assert.True(lamp.ActiveSelf, $"{lamp.Path} starts hidden; a dark lamp is a lens");
            Assert.NotNull(lamp.GetComponent<Lamp>());
            Assert.NotNull(lamp.GetComponent<Visual>());
        }
        // The controller finds the wheels by name under the car, where the piece puts them.
        var piece = car.Find("Model") ?? car;
        foreach (var name in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            var wheel = piece.Find(name);
            Assert.True(wheel != null && wheel.LocalPosition.Y > 0.2f, $"{car.Path}: no {name} pivot on its axle");
            Assert.Equal(Quaternion.Identity, wheel!.LocalRotation);
        }
    }

    // What the car shows while driven: not a badge kept hidden until it is parked.
    static IEnumerable<Visual> Visuals(SceneObject root)
    {
        foreach (var c in root.Components)
            if (c is Visual v) yield return v;
        foreach (var child in root.Children)
            if (child.ActiveSelf)
                foreach (var v in Visuals(child))
                    yield return v;
    }

    // The pieces place their parts without turning them.
    static Vector3 Under(SceneObject part, SceneObject car)
    {
        var at = Vector3.Zero;
        for (var o = part; o != car; o = o.Parent!) at += o.LocalPosition;
        return at;
    }
}
