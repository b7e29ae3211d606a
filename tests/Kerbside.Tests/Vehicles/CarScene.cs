using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Physics;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>A fixture world with one small car at the origin facing +z; <paramref name="parts"/> adds children (wheels, lamps) before it starts.</summary>
sealed class CarScene : IDisposable
{
    public CarScene(bool withInput = false, Action<SceneObject>? parts = null)
    {
        Scene = new PhysicsScene();
        if (withInput) World.SetService(Input = new InputState());
        World.BeginBatch();
        Car = World.CreateObject("car");
        Car.Tag = "Player";
        Car.Position = new Vector3(0, 0.5f, 0);
        Body = Car.AddComponent<RigidBody>();
        Body.Mass = 1100;
        Car.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4.0f);
        parts?.Invoke(Car);
        Vehicle = Car.AddComponent<VehicleController>();
        Log = Car.AddComponent<ReportLog>();
        World.EndBatch();
        Host.RunFrames(1);
    }

    public PhysicsScene Scene { get; }
    public World World => Scene.World;
    public DeterministicHost Host => Scene.Host;
    public InputState? Input { get; }
    public SceneObject Car { get; }
    public RigidBody Body { get; }
    public VehicleController Vehicle { get; }
    public ReportLog Log { get; }
    public VehicleManager Manager => VehicleManager.Of(World);

    /// <summary>Heading of the car in degrees, positive to the right of +z.</summary>
    public float HeadingDegrees => Heading.Of(Body.Rotation) * 180f / MathF.PI;

    /// <summary>Runs fixed steps until the condition holds; the seconds it took, or infinity.</summary>
    public float SecondsUntil(Func<bool> condition, float limit = 120f)
    {
        for (int step = 0; step * World.Time.FixedDeltaTime <= limit; step++)
        {
            if (condition()) return step * World.Time.FixedDeltaTime;
            Scene.Steps(1);
        }
        return float.PositiveInfinity;
    }

    public void Seconds(float seconds) => Scene.Steps((int)MathF.Round(seconds / World.Time.FixedDeltaTime));

    /// <summary>Brings the car up to a speed with full throttle, then lets go of it.</summary>
    public void ReachSpeed(float kmh)
    {
        Vehicle.Throttle = 1;
        SecondsUntil(() => Vehicle.Speed >= kmh, 30);
        Vehicle.Throttle = 0;
    }

    /// <summary>Presses or lets go of keys for the frames that follow.</summary>
    public void Keys(bool down, params Key[] keys)
    {
        Input!.BeginFrame();
        foreach (var key in keys) Input.SetKey(key, down);
    }

    /// <summary>Taps a key: down for one frame, then up.</summary>
    public void Tap(Key key)
    {
        Keys(true, key);
        Host.Step();
        Keys(false, key);
        Host.Step();
        Input!.BeginFrame();
    }

    public void Dispose() => Scene.Dispose();
}
