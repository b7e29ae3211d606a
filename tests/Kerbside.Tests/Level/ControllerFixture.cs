using System.Reflection;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>
/// Fills every slot of a level controller with a fresh object of the slot's kind, the way a
/// scene would: arrays get <c>slots</c> inactive objects, vehicles are real cars, sounds and
/// labels are real widgets. For the controllers whose own behaviour is under test.
/// </summary>
static class ControllerFixture
{
    public static T Build<T>(World world, int slots = 12, int cars = 2) where T : Component, new()
    {
        world.BeginBatch();
        var root = world.CreateObject(typeof(T).Name);
        var controller = root.AddComponent<T>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            object? value = field.FieldType switch
            {
                var t when t == typeof(SceneObject[]) => field.Name == "players"
                    ? Enumerable.Range(0, cars).Select(i => Car(world, root, $"{field.Name}{i}")).ToArray()
                    : Enumerable.Range(0, slots).Select(i => Inactive(world, root, $"{field.Name}{i}")).ToArray(),
                var t when t == typeof(SceneObject) => Inactive(world, root, field.Name),
                var t when t == typeof(SoundSource) => world.CreateObject(field.Name, root).AddComponent(new SoundSource { Clip = field.Name }),
                var t when t == typeof(Text) => world.CreateObject(field.Name, root).AddComponent(new Text { Value = "1000" }),
                var t when t == typeof(Image) => world.CreateObject(field.Name, root).AddComponent(new Image()),
                _ => null,
            };
            if (value != null) field.SetValue(controller, value);
        }
        if (typeof(T).GetField("gaer")?.GetValue(controller) is SceneObject lever) lever.AddComponent<ScrollBar>();
        world.EndBatch();
        return controller;
    }

    static SceneObject Inactive(World w, SceneObject parent, string name)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    static SceneObject Car(World w, SceneObject parent, string name)
    {
        var car = Inactive(w, parent, name);
        car.AddComponent<RigidBody>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<VehicleController>();
        return car;
    }
}
