using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// The cost of one fixed step of a level: one car driving round a wide curve among 300 solid
/// boxes and through 100 trigger volumes, with its reports delivered. Each frame covers
/// exactly one step, so a frame's cost is the step's.
/// </summary>
[MemoryDiagnoser]
public class FixedStepBench
{
    sealed class NoScenes : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }

    /// <summary>Counts what the car meets, so the reports are delivered to someone.</summary>
    sealed class Counter : Component
    {
        public int Reports;
        protected override void OnTriggerEnter(Collider other) => Reports++;
        protected override void OnTriggerStay(Collider other) => Reports++;
        protected override void OnTriggerExit(Collider other) => Reports++;
        protected override void OnCollisionBegin(Collision collision) => Reports++;
    }

    World _world = null!;
    DeterministicHost _host = null!;

    [Params(0, 300)]
    public int StaticBoxes;

    [Params(0, 100)]
    public int TriggerVolumes;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new SceneRegistry(["bench"]), new NoScenes());
        _host = new DeterministicHost(_world, framesPerSecond: 50);
        var random = new Random(7);
        _world.BeginBatch();
        // Boxes fill a 400 m square outside the car's circle; volumes sit on and around the circle.
        for (int i = 0; i < StaticBoxes; i++)
        {
            float angle = (float)(random.NextDouble() * 2 * Math.PI);
            float radius = 70 + (float)random.NextDouble() * 130;
            Box($"box {i}", new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius), new Vector3(2, 2, 2), false);
        }
        for (int i = 0; i < TriggerVolumes; i++)
        {
            float angle = i * 2 * MathF.PI / Math.Max(1, TriggerVolumes);
            float radius = 25 + (float)random.NextDouble() * 30;
            Box($"volume {i}", new Vector3(MathF.Cos(angle) * radius, 0, 40 + MathF.Sin(angle) * radius), new Vector3(8, 1, 3), true);
        }
        var car = _world.CreateObject("car");
        car.Tag = "Player";
        car.AddComponent<RigidBody>().Mass = 1100;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4f);
        var vehicle = car.AddComponent<VehicleController>();
        var counter = car.AddComponent<Counter>();
        _world.EndBatch();
        vehicle.Throttle = 0.35f;
        vehicle.Steering = 0.12f;
        _host.RunFrames(500);
        // The car must really be passing through volumes, or the step measured is not a level's.
        if (TriggerVolumes > 0 && counter.Reports == 0)
            throw new InvalidOperationException($"the car met no volume; it is at {car.Position}");
        Console.WriteLine($"// car at {car.Position}, {vehicle.Speed:0} km/h, {counter.Reports} reports so far");
    }

    void Box(string name, Vector3 at, Vector3 size, bool trigger)
    {
        var obj = _world.CreateObject(name);
        obj.Position = at;
        obj.Rotation = Heading.Rotation(at.X * 0.1f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
    }

    [Benchmark(Description = "one fixed step")]
    public void Step() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
