using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Game.boot;
using Kerbside.Headless;

namespace Kerbside.Bench;

/// <summary>
/// A driving lesson as the headless runner plays it, one physics step to a frame, beside the
/// physics step of the same world on its own: the frame's cost over the step's is what the
/// engine adds around the physics. Every iteration starts from the same moment of the same
/// lesson (the instructor driving, a few seconds in), so iterations measure the same frames.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settled))]
public class LessonFrameBench
{
    /// <summary>Frames (or steps) of one measured invocation: forty seconds of the lesson.</summary>
    public const int Frames = 2000;

    /// <summary>Game seconds driven before measuring, so the car is under way.</summary>
    const double DriveIn = 6;

    /// <summary>
    /// Every iteration builds a fresh world, and the runtime holds back making hot code fast
    /// while new code keeps being made; without the wait the code settles at once, so no
    /// iteration measures code still on its way there.
    /// </summary>
    sealed class Settled : ManualConfig
    {
        public Settled() => AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")));
    }

    [Params(9)]
    public int Lesson;

    World _world = null!;
    DeterministicHost _host = null!;
    PhysicsWorld _physics = null!;
    float _step;

    [IterationSetup]
    public void Setup()
    {
        GameRun.StartNew();
        _world = new World(GameScenes.Registry, new ContentSceneSource(ContentPaths.Locate()));
        var launch = new GameLaunch { Scene = GameScenes.DrivingSchool, Level = Lesson, Autopilot = true };
        Launcher.SupplyPlatform(_world, launch);
        Launcher.Boot(_world, launch);
        _host = new DeterministicHost(_world, framesPerSecond: 50);
        _step = _world.Time.FixedDeltaTime;
        _host.RunSeconds(DriveIn);
        if (_world.FaultCount > 0 || _world.ActiveSceneName != GameScenes.DrivingSchool)
            throw new InvalidOperationException($"lesson {Lesson} did not start cleanly: {_world.FaultCount} fault(s)");
        _physics = PhysicsWorld.Of(_world);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "physics step alone")]
    public void PhysicsStep()
    {
        for (int i = 0; i < Frames; i++) _physics.Step(_step);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "whole frame, one step")]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _world.Dispose();
    }
}
