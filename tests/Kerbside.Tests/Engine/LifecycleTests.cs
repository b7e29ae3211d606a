/*
 * Exercises the object and component model of a world: when creation, enabling and destruction
 * callbacks run, what a copy shares with its source, how poses and paths resolve, and how a scene
 * load replaces objects. The tests get a world and a host from CodeScenes.Start, change objects
 * directly, and step the host where an effect is due on a frame. Recorder components append
 * "label.callback" strings to a journal list that the test owns, so the order of callbacks is
 * checked by comparing lists. The scene loading tests rely on LoadScene being a request that the
 * next host step carries out.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var panel = world.CreateObject("panel");
        panel.SetActive(false);
        // The object is already inactive when the component is added, so its creation is put off;
        // the two frames that follow must leave the journal empty.
        panel.AddComponent(new Recorder { Journal = journal });
        host.RunFrames(2);
        Assert.Empty(journal);

        panel.SetActive(true);
        host.Step();
        // The same step also writes fixed and frame entries after these, so the comparison takes
        // the first three.
        Assert.Equal(["r.create", "r.enable", "r.first"], journal.Take(3));

        // Without the clear, the entries of the first activation would be counted with those of
        // the second cycle.
        journal.Clear();
        panel.SetActive(false);
        panel.SetActive(true);
        host.Step();
        // Creation and first frame happen once; enabling and disabling every time.
        Assert.Equal(["r.disable", "r.enable"], journal.Where(j => j is not ("r.fixed" or "r.frame")));
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_enabled_nor_stepped()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var obj = world.CreateObject("o");
        // Outside a batch an active object creates a component inside AddComponent, before the
        // caller could switch it off. The batch holds creation back until EndBatch, by which time
        // Enabled is false.
        world.BeginBatch();
        var r = obj.AddComponent(new Recorder { Journal = journal });
        r.Enabled = false;
        world.EndBatch();
        host.RunFrames(3);
        Assert.Equal(["r.create"], journal);
        r.Enabled = true;
        host.Step();
        // Enabling later adds enable and first after the create entry already there; creation is
        // not repeated.
        Assert.Equal(["r.create", "r.enable", "r.first"], journal.Take(3));
    }

    [Fact]
    public void Destroying_runs_disabled_then_destroyed_and_only_for_created_components()
    {
        var journal = new List<string>();
        var (world, host) = CodeScenes.Start();
        var live = world.CreateObject("live");
        live.AddComponent(new Recorder { Journal = journal, Label = "live" });
        var asleep = world.CreateObject("asleep");
        // Switched off before the Recorder is added and never switched on, so this component is
        // never created and its destruction must write nothing.
        asleep.SetActive(false);
        asleep.AddComponent(new Recorder { Journal = journal, Label = "asleep" });
        host.Step();
        journal.Clear();
        // No host step follows, so the callbacks, IsDestroyed and the failed lookup all show that
        // Destroy acts at once.
        world.Destroy(live);
        world.Destroy(asleep);
        Assert.Equal(["live.disable", "live.destroy"], journal);
        Assert.True(live.IsDestroyed);
        Assert.Null(world.Find("live"));
    }

    [Fact]
    public void A_batch_sets_every_field_before_any_creation_step_runs()
    {
        var (world, host) = CodeScenes.Start();
        // The two components refer to each other, so with immediate creation a would run OnCreate
        // before b existed and would see null.
        world.BeginBatch();
        var a = world.CreateObject("a").AddComponent<Peer>();
        var b = world.CreateObject("b").AddComponent<Peer>();
        a.Other = b;
        b.Other = a;
        world.EndBatch();
        Assert.Same(b, a.SeenAtCreate);
        Assert.Same(a, b.SeenAtCreate);
    }

    sealed class Peer : Component
    {
        public Peer? Other;
        public Peer? SeenAtCreate;
        /// <summary>
        /// Keeps what Other held at creation time, so a later assignment to Other cannot hide a
        /// callback that ran too early.
        /// </summary>
        protected override void OnCreate() => SeenAtCreate = Other;
    }

    [Fact]
    public void Copies_carry_their_components_and_point_inside_themselves()
    {
        var (world, _) = CodeScenes.Start();
        var car = world.CreateObject("car");
        car.Tag = "Player";
        car.LocalPosition = new Vector3(1, 2, 3);
        // The lamp is a child of the car and is copied with it, while "outside" is a separate
        // root. References to the first must be redirected into the copy and references to the
        // second left alone, in single fields, arrays, lists and bindings.
        var lamp = world.CreateObject("lamp", car);
        var outside = world.CreateObject("outside");
        var link = car.AddComponent<Link>();
        link.Lamp = lamp;
        link.Elsewhere = outside;
        link.Lamps = [lamp, outside];
        link.Lights = [lamp, outside];
        link.OnClick = [new OperationBinding { Target = lamp, Operation = "Toggle" }, new OperationBinding { Target = outside, Operation = "Ring" }];
        link.Speed = 7;
        link.RuntimeOnly = 5;

        var copy = world.Instantiate(car);
        var copied = copy.GetComponent<Link>()!;
        Assert.NotSame(link, copied);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Same(copy.Find("lamp"), copied.Lamp);
        Assert.Same(outside, copied.Elsewhere);
        Assert.Equal([copy.Find("lamp")!, outside], copied.Lamps);
        Assert.NotSame(link.Lamps, copied.Lamps);
        // Lists are copied too: the copy's list is its own, pointing inside the copy.
        Assert.Equal([copy.Find("lamp")!, outside], copied.Lights);
        // Emptying the copy's list and finding the original still full proves that the two do not
        // share one list.
        copied.Lights.Clear();
        Assert.Equal([lamp, outside], link.Lights);
        // So are a button's bindings: the copy presses its own lamp, the original still presses the original's.
        Assert.Equal([(copy.Find("lamp"), "Toggle"), (outside, "Ring")], copied.OnClick.Select(b => (b.Target, b.Operation)));
        Assert.Same(lamp, link.OnClick[0].Target);
        Assert.Equal(7, copied.Speed);
        Assert.Equal(0, copied.RuntimeOnly);
        // No frame has been stepped, so Instantiate itself creates the copied components.
        Assert.True(copied.IsCreated);
    }

    sealed class Link : Component
    {
        public SceneObject? Lamp, Elsewhere;
        public SceneObject[] Lamps = [];
        public List<SceneObject> Lights = new();
        public List<OperationBinding> OnClick = new();
        public float Speed;
        /// <summary>
        /// The Runtime attribute keeps a field out of the copy: the source holds 5 and the copy
        /// starts at 0, whereas Speed carries its 7 across.
        /// </summary>
        [Runtime] public int RuntimeOnly;
    }

    [Fact]
    public void World_poses_compose_through_parents()
    {
        var (world, _) = CodeScenes.Start();
        var parent = world.CreateObject("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = world.CreateObject("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        // A quarter turn about Y takes local +Z to world +X, so the child's (0, 0, 1) becomes (1,
        // 0, 0), and the parent's position brings it to (11, 0, 0).
        AssertNear(new Vector3(11, 0, 0), child.Position);

        child.Position = new Vector3(10, 5, 0);
        // Setting the world position works back to a local one. The offset from the parent is (0,
        // 5, 0), which lies on the axis of rotation and so is unchanged by undoing the turn.
        AssertNear(new Vector3(0, 5, 0), child.LocalPosition);

        // Detaching keeps the world pose: the child stays at (10, 5, 0) and its local (0, 5, 0) is
        // not reused as a world position. It is then a root, so its bare name finds it.
        child.SetParent(null);
        AssertNear(new Vector3(10, 5, 0), child.Position);
        Assert.Same(child, world.Find("c"));
        Assert.Same(parent, world.Find("p"));
    }

    [Fact]
    public void Objects_are_found_by_path_from_a_root()
    {
        var (world, _) = CodeScenes.Start();
        var canvas = world.CreateObject("Canvas");
        var hud = world.CreateObject("HUD", canvas);
        var speed = world.CreateObject("Speed", hud);
        Assert.Same(speed, world.Find("Canvas/HUD/Speed"));
        Assert.Same(hud, canvas.FirstChild);
        Assert.Equal("Canvas/HUD/Speed", speed.Path);
        // A path that breaks off part way gives null and does not throw.
        Assert.Null(world.Find("Canvas/Nope"));
    }

    /// <summary>
    /// The quarter turn is computed in floats and leaves tiny remainders, so vectors are compared
    /// by distance and not for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Covers what a scene load replaces and what it leaves. The a and b arguments of CodeScenes.Start
/// build the contents of scenes "A" and "B", and A is active, with its objects in place, before the
/// first step.
/// </summary>
public class SceneLoadingTests
{
    sealed class Loader : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Writes to the journal after asking for the load, which shows that the caller runs on and
        /// still sees the old scene name.
        /// </summary>
        public void LoadAndGoOn()
        {
            World.LoadScene("B");
            Journal.Add($"after request, scene {World.ActiveSceneName}");
        }
    }

    sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives any one world; what it reads depends on whether the registered
        /// component is still alive.
        /// </summary>
        public static readonly InstanceSlot<Marker> Slot = new();
        protected override void OnCreate() => Slot.TryRegister(this);
    }

    [Fact]
    public void A_load_requested_mid_frame_takes_effect_after_that_frame()
    {
        var (world, host) = CodeScenes.Start(a: w => w.CreateObject("inA"), b: w => w.CreateObject("inB"));
        var loader = world.CreateObject("loader").AddComponent<Loader>();
        loader.LoadAndGoOn();
        Assert.Equal("A", world.ActiveSceneName);
        Assert.Equal(["after request, scene A"], loader.Journal);
        Assert.NotNull(world.Find("inA"));
        host.Step();
        Assert.Equal("B", world.ActiveSceneName);
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Null(world.Find("inA"));
        Assert.NotNull(world.Find("inB"));
        // The loader was made in scene A, so the load it asked for destroys it too.
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_sequences()
    {
        var (world, host) = CodeScenes.Start(b: w => w.CreateObject("inB"));
        var keeper = world.CreateObject("keeper");
        world.CreateObject("child", keeper);
        var journal = new List<string>();
        keeper.AddComponent(new Recorder { Journal = journal });
        // Marking the root is enough: the child is found under it after the load although it was
        // never marked itself.
        world.KeepAcrossLoads(keeper);
        world.LoadScene("B");
        host.Step();
        Assert.Same(keeper, world.Find("keeper"));
        Assert.NotNull(world.Find("keeper/child"));
        Assert.DoesNotContain("r.destroy", journal);
        // Reloading the active scene by its index builds it afresh.
        var firstB = world.Find("inB");
        // Asking for the scene that is already active is not skipped, so "inB" must be a new
        // object and the old one destroyed.
        world.LoadScene(world.ActiveSceneIndex);
        host.Step();
        Assert.NotSame(firstB, world.Find("inB"));
        Assert.True(firstB!.IsDestroyed);
    }

    [Fact]
    public void A_static_instance_of_an_unloaded_scene_reads_empty_and_the_next_one_registers()
    {
        var (world, host) = CodeScenes.Start(
            a: w => w.CreateObject("m").AddComponent<Marker>(),
            b: w => w.CreateObject("m").AddComponent<Marker>());
        // Start has already built A with a Marker, so this reload makes the slot pass from that
        // one to its successor once before B does the same.
        world.LoadScene("A");
        host.Step();
        var first = Marker.Slot.Value;
        Assert.NotNull(first);
        Assert.False(Marker.Slot.TryRegister(new Marker()));   // taken by a live one

        world.LoadScene("B");
        host.Step();
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(Marker.Slot.Value);
        Assert.NotSame(first, Marker.Slot.Value);
        // Disposing the world ends the last registered Marker too, so the slot reads null without
        // another load.
        world.Dispose();
        Assert.Null(Marker.Slot.Value);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing(string name)
    {
        var (world, host) = CodeScenes.Start();
        world.LoadScene(name);
        world.LoadScene(7);
        host.Step();
        Assert.Equal("A", world.ActiveSceneName);
        // The unknown name and the index 7 log one error apiece, and the step afterwards finds no
        // load to carry out.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
