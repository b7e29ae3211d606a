/*
 * Checks that a single RunState.Reset puts the run's selections, flag, late-declared value and
 * static instances back to their initial state, by changing them first and reading them again
 * afterwards.
 */
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.pilot;

namespace Kerbside.Tests.Engine;

public sealed class RunStateTests : FreshRunTests
{
    sealed class Solo : Component
    {
        public static readonly InstanceSlot<Solo> Slot = new();
        protected override void OnCreate() => Slot.TryRegister(this);
    }

    [Fact]
    public void One_reset_brings_back_a_fresh_run_selections_flags_and_static_instances_alike()
    {
        var (world, _) = CodeScenes.Start();
        var solo = world.CreateObject("Solo").AddComponent<Solo>();
        LevelSelection.LevelNo = 4;
        LevelSelection1.LevelNo = 2;
        LevelSelection2.LevelNo = 3;
        VehicleSelectionN._index = 1;
        Instructor.WatchNextStart = true;
        var late = new RunValue<string>("initial") { Value = "changed" };
        Assert.Same(solo, Solo.Slot.Value);

        // Nothing is destroyed or rebuilt here: the world and its first Solo live on, and only the
        // values kept for the run go back.
        RunState.Reset();

        Assert.Equal((0, 0, 0, 0), (LevelSelection.LevelNo, LevelSelection1.LevelNo, LevelSelection2.LevelNo, VehicleSelectionN._index));
        Assert.False(Instructor.WatchNextStart);
        Assert.Equal("initial", late.Value);
        // The live component no longer holds the slot, so the next one can register.
        Assert.Null(Solo.Slot.Value);
        Assert.Null(gameplay.insstance);
        // Uses the same world on purpose, as registering must work while the earlier component
        // still exists.
        var next = world.CreateObject("Next").AddComponent<Solo>();
        Assert.Same(next, Solo.Slot.Value);
    }
}
