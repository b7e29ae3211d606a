using System.Reflection;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Layers;

/// <summary>
/// The game's namespaces stand on one another without a loop, read from the compiled game: a
/// namespace that reaches, however indirectly, one that reaches it back could not be changed or
/// understood without the other. A namespace sees its parents' types without a using, so that
/// counts as a use too.
/// </summary>
public class NamespaceCycleTests
{
    const string Root = "Kerbside.Game";

    /// <summary>For each namespace of an assembly under the root, the namespaces it uses, each with one use that shows it.</summary>
    internal static Dictionary<string, Dictionary<string, string>> Uses(Assembly assembly, string root)
    {
        var uses = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        bool Ours(string? ns) => ns != null && (ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal));
        foreach (var type in assembly.GetTypes())
        {
            if (!Ours(type.Namespace)) continue;
            var from = type.Namespace!;
            if (!uses.TryGetValue(from, out var to)) uses[from] = to = new(StringComparer.Ordinal);
            foreach (var (used, where) in TypeUses.Of(type))
                if (used.Namespace is { } ns && ns != from && Ours(ns))
                    to.TryAdd(ns, $"{Outermost(type).Name}, {where}, uses {used.Name}");
        }
        return uses;
    }

    static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>The groups of namespaces that reach one another (strongly connected, more than one), each with the uses that close it.</summary>
    internal static List<List<string>> Cycles(Dictionary<string, Dictionary<string, string>> uses)
    {
        // Tarjan's algorithm.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in uses.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            } while (x != v);
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var v in uses.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return groups;
    }

    static string Describe(List<string> group, Dictionary<string, Dictionary<string, string>> uses)
    {
        var lines = new List<string> { $"these reach one another: {string.Join(", ", group)}" };
        foreach (var from in group)
            foreach (var (to, why) in uses[from].Where(u => group.Contains(u.Key)).OrderBy(u => u.Key, StringComparer.Ordinal))
                lines.Add($"  {from} -> {to}: {why}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void No_namespace_of_the_game_reaches_back_to_itself()
    {
        var uses = Uses(typeof(GameScenes).Assembly, Root);
        var cycles = Cycles(uses);

        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(c => Describe(c, uses))));
    }

    // The check itself: a small graph with a loop through three namespaces and one beside it.
    [Fact]
    public void A_loop_through_several_namespaces_is_found_and_a_one_way_use_is_not()
    {
        var uses = new Dictionary<string, Dictionary<string, string>>
        {
            ["a"] = new() { ["b"] = "" },
            ["b"] = new() { ["c"] = "" },
            ["c"] = new() { ["a"] = "", ["d"] = "" },
            ["d"] = new(),
        };

        Assert.Equal([["a", "b", "c"]], Cycles(uses));
        uses["c"].Remove("a");
        Assert.Empty(Cycles(uses));
    }

    // And the reading of compiled code: uses only inside method bodies (one of them a sequence's iterator) close a loop.
    [Fact]
    public void Uses_inside_method_bodies_are_seen()
    {
        const string fixtures = "Kerbside.Tests.Layers.CycleFixture";
        var uses = Uses(typeof(NamespaceCycleTests).Assembly, fixtures);

        Assert.Contains(fixtures + ".Two", uses[fixtures + ".One"].Keys);
        Assert.Contains(fixtures + ".One", uses[fixtures + ".Two"].Keys);
        Assert.Equal([[fixtures + ".One", fixtures + ".Two"]], Cycles(uses));
    }
}
