/*
 * Gives engine tests a ready world and a way to see what the engine calls in it. CodeScenes keeps
 * build actions by scene name, and its Start boots a world with a deterministic host. A test then
 * adds a Recorder and compares its journal with the expected order of calls.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>Scenes built by code, for engine tests.</summary>
sealed class CodeScenes : ISceneSource
{
    readonly Dictionary<string, Action<World>> _builders = new();
    /// <summary>
    /// Adding a name again replaces its build action.
    /// </summary>
    public CodeScenes Add(string name, Action<World> build) { _builders[name] = build; return this; }
    public void Build(World world, string sceneName)
    {
        // A name with no build action leaves the world as it is instead of failing, so an empty
        // CodeScenes is a valid source.
        if (_builders.TryGetValue(sceneName, out var build)) build(world);
    }

    /// <summary>A world with scenes "A" (index 0) and "B" (index 1), started in "A".</summary>
    public static (World world, DeterministicHost host) Start(Action<World>? a = null, Action<World>? b = null)
    {
        var scenes = new CodeScenes().Add("A", a ?? (_ => { })).Add("B", b ?? (_ => { }));
        var world = new World(new SceneRegistry(["A", "B"]), scenes);
        var host = new DeterministicHost(world);
        host.Boot();
        // One frame has already run when the caller gets the world, so objects added afterwards
        // have their first frame in the caller's next step.
        host.Step();
        return (world, host);
    }
}

/// <summary>Writes each step it receives into a shared journal.</summary>
class Recorder : Component
{
    /// <summary>
    /// Give the list in the object initializer, before AddComponent, because "create" and "enable"
    /// are noted during that call. Several recorders given one list show their order relative to
    /// each other.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    void Note(string step) => Journal.Add($"{Label}.{step}");
    protected override void OnCreate() => Note("create");
    protected override void OnEnabled() => Note("enable");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
}
