/*
 * Reads the reference lists of the compiled assemblies and holds them against one fixed order. The
 * theory runs once for each entry of Layers, passed by assembly name, and the fact looks at the
 * test assembly itself. Both work on metadata alone, so no world is started.
 */
using System.Reflection;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Headless;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Layers;

/// <summary>
/// The game's assemblies stand on one another in one order, each using only those below it,
/// and only the executable knows the window's library.
/// </summary>
public class ProjectLayerTests
{
    // Lowest first.
    static readonly Assembly[] Layers =
    [
        typeof(World).Assembly,
        typeof(ComponentTypes).Assembly,
        typeof(VehiclesAssembly).Assembly,
        typeof(GameScenes).Assembly,
        typeof(CommandLine).Assembly,
    ];

    /// <summary>
    /// The executable is added by name, without a type of it being used. It is in no layer's set of
    /// lower names, so a layer that refers to it fails.
    /// </summary>
    static readonly string[] Ours = Layers.Select(a => a.GetName().Name!).Append("kerbside").ToArray();

    public static TheoryData<string> LayerNames() => new(Layers.Select(a => a.GetName().Name!));

    [Theory]
    [MemberData(nameof(LayerNames))]
    public void Each_layer_uses_only_the_layers_below_it_and_never_the_window_s_library(string name)
    {
        // The index in Layers is the rule: at index 2 the names of entries 0 and 1 are allowed, at
        // index 0 none.
        int level = Array.FindIndex(Layers, a => a.GetName().Name == name);
        var below = Layers.Take(level).Select(a => a.GetName().Name!).ToHashSet();
        var uses = Layers[level].GetReferencedAssemblies().Select(r => r.Name!).ToList();

        Assert.DoesNotContain(uses, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.All(uses.Where(Ours.Contains), r => Assert.Contains(r, below));
    }

    [Fact]
    public void The_game_s_own_tests_run_without_the_window_s_library()
    {
        var tests = typeof(ProjectLayerTests).Assembly.GetReferencedAssemblies().Select(r => r.Name!);

        Assert.DoesNotContain(tests, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) || r == "kerbside");
    }
}
