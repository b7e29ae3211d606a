/*
 * Builds a small world by hand, breaks one declared need at a time and compares what
 * RequirementCheck.Run reports with the exact expected line. The nested Needy component supplies
 * the declarations, Scene() supplies a fault-free starting point, and Faults pairs each case name
 * with its message. A last test applies the same idea to the shipped scenes: it loads each one,
 * empties its declared members by reflection and expects the checker to name them.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Content;

/// <summary>What components declare they need of their scene fields, and the checker that reads it.</summary>
public class RequirementTests
{
    sealed class Needy : Component, ISceneRequirements
    {
        /// <summary>
        /// Required on a single reference means non-null; on a list, as for All, it means at least
        /// one slot and no empty one.
        /// </summary>
        [Required] public SceneObject? Target;
        [Required] public SceneObject?[] All = [];
        /// <summary>
        /// The Why text is appended to the messages about this field after a semicolon, so changing
        /// it changes two expected strings in Faults.
        /// </summary>
        [Slots(3, Why = "three lamps")] public SceneObject?[] Lamps = [];
        public SceneObject?[] Levels = [];
        /// <summary>
        /// The needed count follows another member's length: with two Levels, a Starts of one gives
        /// "has 1 slot; needs 2".
        /// </summary>
        [Slots(nameof(Levels))] public SceneObject?[] Starts = [];
        /// <summary>
        /// Carries restricts what a set reference may point at; a null Label or an empty Pictures
        /// is accepted.
        /// </summary>
        [Carries(typeof(Text))] public SceneObject? Label;
        [Carries(typeof(Image))] public SceneObject?[] Pictures = [];
        public SceneObject? Optional;
        public bool Explode;

        /// <summary>
        /// The component's own check runs along with the attribute checks. An exception thrown here
        /// is reported as a fault without a field name instead of ending the run.
        /// </summary>
        public void CheckScene(RequirementCheck check)
        {
            if (Explode) throw new InvalidOperationException("boom");
            if (Optional == null) check.Fault(Owner, nameof(Optional), "wanted after all");
        }
    }

    /// <summary>
    /// Only A carries Text and Image. Holder has neither, which is why pointing Label or Pictures
    /// at Holder breaks their Carries declarations.
    /// </summary>
    static (World World, Needy Needy, SceneObject A) Scene()
    {
        var world = new World(GameScenes.Registry, new CodeScenesStub());
        var holder = world.CreateObject("Holder");
        var a = world.CreateObject("A", holder);
        a.AddComponent<Text>();
        a.AddComponent<Image>();
        var needy = holder.AddComponent(new Needy
        {
            Target = a, All = [a, a], Lamps = [a, a, a], Levels = [a, a], Starts = [a, a], Label = a, Pictures = [a], Optional = a,
        });
        return (world, needy, a);
    }

    sealed class CodeScenesStub : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "reference empty", "Holder: Target: is empty; it must name an object of the scene" },
        { "required list empty", "Holder: All: has 0 slots; needs 1" },
        { "required list with a hole", "Holder: All: element 1: empty slot" },
        { "fixed count short", "Holder: Lamps: has 2 slots; needs 3; three lamps" },
        { "run of holes is one fault", "Holder: Lamps: elements 0 to 1: empty slots; three lamps" },
        { "one per level short", "Holder: Starts: has 1 slot; needs 2; one for each of the 2 slots of 'Levels'" },
        { "reference lacks a component", "Holder: Label: 'Holder' has no Text" },
        { "list element lacks a component", "Holder: Pictures: element 0: 'Holder' has no Image" },
        { "own check", "Holder: Optional: wanted after all" },
        { "own check that throws", "Holder: -: the scene check of Needy stopped: InvalidOperationException: boom" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_declaration_is_named_once_by_object_and_field(string fault, string expected)
    {
        var (world, needy, _) = Scene();
        // The untouched scene must pass first, otherwise a fault found later could not be put down
        // to the one change made in the switch.
        Assert.Empty(RequirementCheck.Run(world, null));
        var holder = needy.Owner;
        switch (fault)
        {
            case "reference empty": needy.Target = null; break;
            case "required list empty": needy.All = []; break;
            case "required list with a hole": needy.All[1] = null; break;
            case "fixed count short": needy.Lamps = needy.Lamps[..2]; break;
            case "run of holes is one fault": needy.Lamps[0] = needy.Lamps[1] = null; break;
            case "one per level short": needy.Starts = needy.Starts[..1]; break;
            case "reference lacks a component": needy.Label = holder; break;
            case "list element lacks a component": needy.Pictures = [holder]; break;
            case "own check": needy.Optional = null; break;
            case "own check that throws": needy.Explode = true; break;
            default: throw new ArgumentException(fault);
        }
        // A fault without a field prints "-", which keeps the three-part form of the expected
        // strings.
        var faults = RequirementCheck.Run(world, null).Select(f => $"{f.ObjectPath}: {f.Field ?? "-"}: {f.Message}");
        Assert.Equal([expected], faults);
    }

    [Fact]
    public void Unset_optional_members_and_slots_beyond_the_count_are_no_fault()
    {
        var (world, needy, a) = Scene();
        needy.Label = null;
        needy.Pictures = [];
        needy.Lamps = [a, a, a, null];   // only the first three are needed
        Assert.Empty(RequirementCheck.Run(world, null));
    }

    /// <summary>
    /// Every member a shipped scene's component declares as needed, emptied in turn, is named by
    /// file, object and field, so a scene cut short never reaches the game as a null at run time.
    /// </summary>
    [Fact]
    public void Emptying_any_declared_member_of_a_shipped_scene_is_named_by_the_check()
    {
        int emptied = 0;
        foreach (var scene in GameScenes.Registry.Names)
        {
            using var world = new World(GameScenes.Registry, new CodeScenesStub());
            world.BeginBatch();
            var file = ContentSceneSource.SceneFile(scene);
            Assert.Empty(SceneFileLoader.Build(world, file, RepoContent.Dir, FileKind.Scene));
            // Keyed by component type and member name, so a declaration is tried on the first
            // component that has it.
            var seen = new HashSet<(Type, string)>();
            foreach (var obj in world.AllObjects().ToList())
                foreach (var c in obj.Components)
                    foreach (var slot in ComponentFields.Of(c.GetType()))
                    {
                        // A Carries attribute alone does not count, since emptying such a member
                        // is allowed.
                        bool declared = slot.Attribute<RequiredAttribute>() != null || slot.Attribute<SlotsAttribute>() is { Count: > 0 } or { SameAs: not null };
                        // One component of each class is enough: the cars of a scene share their declarations.
                        if (!declared || !seen.Add((c.GetType(), slot.Name))) continue;
                        var kept = slot.Get(c);
                        // The array case must come before IList, because arrays implement IList
                        // too and Activator cannot create one without a length.
                        slot.Set(c, kept switch
                        {
                            Array array => Array.CreateInstance(array.GetType().GetElementType()!, 0),
                            IList list => Activator.CreateInstance(list.GetType()),
                            _ => null,
                        });
                        var faults = RequirementCheck.Run(world, RepoContent.Dir);
                        // Restored before the assertion and the next slot, so each run sees a
                        // single emptied member.
                        slot.Set(c, kept);
                        // Contains rather than an exact match, because emptying one list can also
                        // upset another whose count follows it.
                        Assert.Contains(faults, f => f.File == null && f.ObjectPath == obj.Path && f.Field == slot.Name);
                        emptied++;
                    }
        }
        // Guards against passing with nothing tested, should no scene component declare a need.
        Assert.True(emptied > 0, "the shipped scenes declare nothing");
    }
}
