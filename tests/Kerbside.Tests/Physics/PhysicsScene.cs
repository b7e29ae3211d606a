using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

/// <summary>A world with nothing in it but what a test builds in code, run at 60 frames a second.</summary>
sealed class PhysicsScene : IDisposable
{
    sealed class NoScenes : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }

    public PhysicsScene(float framesPerSecond = 60f)
    {
        World = new World(new SceneRegistry(["fixture"]), new NoScenes());
        Host = new DeterministicHost(World, framesPerSecond);
        Physics = PhysicsWorld.Of(World);
    }

    public World World { get; }
    public DeterministicHost Host { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>A box on the ground: solid wall or trigger volume, with a tag and a heading in degrees.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, float yawDegrees = 0)
    {
        World.BeginBatch();
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.SetPose(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        World.EndBatch();
        return obj;
    }

    /// <summary>A free body with a solid box, as a stand-in for anything that moves.</summary>
    public SceneObject Mover(string name, Vector3 position, Vector3 size, string tag = "Player", float mass = 1000)
    {
        World.BeginBatch();
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.Position = position;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.AngularDrag = 0;
        obj.AddComponent<BoxCollider>().Size = size;
        World.EndBatch();
        return obj;
    }

    /// <summary>Runs whole fixed steps (50 a second) by running frames at 50 frames a second worth of time.</summary>
    public void Steps(int steps)
    {
        float saved = Host.FrameTime;
        Host.FrameTime = World.Time.FixedDeltaTime;
        Host.RunFrames(steps);
        Host.FrameTime = saved;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down every report its object gets, with the other side's tag.</summary>
sealed class ReportLog : Component
{
    public List<string> Lines { get; } = new();
    public List<long> StayFrames { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Tag);
    protected override void OnTriggerStay(Collider other)
    {
        Lines.Add("stay " + other.Tag);
        StayFrames.Add(Time.FrameCount);
    }
    protected override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Tag);
    protected override void OnCollisionBegin(Collision collision) => Lines.Add("hit " + collision.Tag);

    public int Count(string line) => Lines.Count(l => l == line);
    public IEnumerable<string> Without(string kind) => Lines.Where(l => !l.StartsWith(kind, StringComparison.Ordinal));
}
