using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Tests.Content;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.parking;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Parking;

/// <summary>
/// A small parking scene built in code: the controller with every slot filled, two cars carrying
/// the parking rules and a first child to show once parked, and, as a test asks, hurdles, walls,
/// bay volumes and a carrier. The level is set up and the selected car stands at the origin.
/// </summary>
sealed class ParkingFixture
{
    public readonly World World;
    public readonly DeterministicHost Host;
    public readonly Sounds Sounds;
    public readonly gameplay3 Controller;
    public readonly SceneObject Car;
    public readonly player3 Rules;
    public readonly Text Counter;
    public readonly SceneObject Display;

    public ParkingFixture(int level = 0, int maxHits = 5)
    {
        GameRun.StartNew();
        LevelSelection1.LevelNo = level;
        VehicleSelectionN._index = 0;
        (World, Host) = CodeScenes.Start();
        PhysicsWorld.Of(World);
        Sounds = new Sounds(World);
        Controller = ControllerFixture.Build<gameplay3>(World, slots: 5, cars: 2);
        Display = World.CreateObject("Hits");
        Counter = World.CreateObject("Label", Display).AddComponent(new Text { Value = "Hit: 0/5" });
        foreach (var car in Controller.players)
        {
            car.Tag = "Player";
            car.GetComponent<BoxCollider>()!.Size = new Vector3(1.8f, 1.4f, 4.4f);
            car.AddComponent(new player3 { textimage = Display, Countertext = Counter, maxcolis = maxHits });
            World.CreateObject("Parked", car).SetActive(false);
        }
        for (int k = 0; k < Controller.endingposition.Length; k++)
            Controller.endingposition[k].SetPose(new Vector3(k * 10, 0, 30), Heading.Rotation(MathF.PI / 2));
        Host.Step();
        Car = Controller.players[0];
        Rules = Car.GetComponent<player3>()!;
        Controller.engine();
        Controller.controlls[0].SetActive(true);
        Controller.cam!.SetActive(true);
        Controller.cube!.SetActive(true);
    }

    public RigidBody Body => Car.GetComponent<RigidBody>()!;
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;

    /// <summary>A solid obstacle, its knock on a child as the scene's hurdles carry it.</summary>
    public SceneObject Obstacle(string name, Vector3 at, string? tag = null)
    {
        var o = World.CreateObject(name);
        o.Tag = tag ?? ShippedLevels.TagOf(CourseRule.Obstacle);
        o.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.5f);
        World.CreateObject("Knock", o).AddComponent(new Tween { Turn = new Vector3(6, 0, 0), Duration = 0.5f, Ease = TweenEase.Wobble, Enabled = false });
        return o;
    }

    public SceneObject Volume(string tag, Vector3 at, Vector3? size = null) => CourseVolumes.Add(World, null, tag, at, size ?? new Vector3(3, 1, 3));

    /// <summary>
    /// A carrier at 100 m along x: a platform (its koib) with a ride copy for each car, moving 20 m
    /// north over 4 s once switched on; its volume, ride camera and drop-off 20 m north.
    /// </summary>
    public movee Carrier(int shoiw = 0)
    {
        var root = World.CreateObject("Carrier");
        root.Position = new Vector3(100, 0, 0);
        root.AddComponent(new KeyframeAnimation { PositionZ = Curve.Of(CurveWrap.Clamp, CurveEase.Smooth, (0, 0), (4, 20)), Enabled = false });
        var deck = World.CreateObject("Deck", root);
        var copies = Controller.players.Select((_, v) =>
        {
            var copy = World.CreateObject($"Copy{v}", deck);
            copy.SetActive(false);
            return copy;
        }).ToArray();
        var cam = World.CreateObject("RideCam");
        cam.AddComponent<Camera>();
        cam.SetActive(false);
        var drop = World.CreateObject("Drop");
        drop.SetPose(new Vector3(100, 0, 26), Quaternion.Identity);
        var volume = World.CreateObject("Volume", root);
        volume.Position = new Vector3(100, 0, -6);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 1, 3);
        return volume.AddComponent(new movee { koib = deck, cam = cam, drop = drop, player = copies, shoiw = shoiw });
    }

    /// <summary>Moves the car (object, then body) and steps until the physics has reported it.</summary>
    public void Teleport(Vector3 at)
    {
        Car.Position = at;
        Body.Position = at;
        Host.RunFrames(2);
    }
}
