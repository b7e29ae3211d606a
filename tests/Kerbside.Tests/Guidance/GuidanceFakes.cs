using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.guidance;
using Kerbside.Game.level;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Guidance;

/// <summary>Guidance whose state a test sets by hand.</summary>
sealed class FakeGuidance : IGuidance
{
    public GuidanceState? Current { get; set; }

    /// <summary>A state on a straight way north from <paramref name="from"/>, with whatever the test changes.</summary>
    public static GuidanceState Straight(Vector3 from, float length = 30f, Manoeuvre next = Manoeuvre.Follow, string instruction = "Follow the road",
                                         float limit = 50f, params Beacon[] beacons)
    {
        var path = Enumerable.Range(0, (int)(length / 2) + 1).Select(i => from + new Vector3(0, 0, 2 * i)).ToList();
        return new GuidanceState(path[2], path, length + 20, instruction, next, 20, GuidanceGear.Drive, GuidanceIndicator.Off,
                                 null, null, limit, path[^1], beacons);
    }
}

/// <summary>A level of any mode with guidance of a test's making, its engine started so the HUD shows.</summary>
sealed class GuidedRun : LevelRun
{
    public GuidedRun(string scene, string drives, int level) : base(scene, drives, level, 0)
    {
        Assert.True(Controller.EngineButton!.GetComponent<Button>()!.Press(), "the start-engine button could not be pressed");
        Host.Step();
    }

    public LevelController Controller => LevelController.Of(World) ?? throw new InvalidOperationException("the scene has no level controller");

    protected override int LevelIndex => Controller.levelindex;
    protected override bool Completed => Controller.panels[0].ActiveSelf;
    protected override void Sample() { }

    public void Guide(IGuidance guidance) => World.SetService(guidance);

    public T Only<T>() where T : Component => World.FindComponents<T>().Single();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }
}
