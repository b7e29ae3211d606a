using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Marks a group of the town's dressing: street furniture, parked cars and people strolling on
/// the pavements. It does nothing while the game runs; the scene check holds everything under it
/// clear of the rules and of the traffic: no solid footprint and no strolling path may touch a
/// trigger volume outside the dressing (the rules read those), and none may stand on a road's
/// lanes or where they cross, in the way of a driver keeping to a lane. A junction's square also
/// holds pavement where fewer roads meet (the outer side of a T, a bend's corner), so only the
/// middle where the lanes of both ways cross counts as road there. Nobody walks through it
/// either: no walker of the scene (a stroller, a pedestrian at a crossing, a passenger on the way
/// to a car) has a path through a solid footprint of the dressing, since walkers go straight
/// from point to point and would pass through a post box as if it were not there.
/// </summary>
public sealed class Dressing : Component, ISceneRequirements
{
    /// <summary>Half the width of the strip a walking figure sweeps along its path.</summary>
    public const float WalkerHalfWidth = 0.3f;

    /// <summary>The room a walking figure keeps from the dressing's solids: any less and it seems to pass through them.</summary>
    public const float WalkerClearance = 0.2f;

    public void CheckScene(RequirementCheck check)
    {
        var dressed = new HashSet<SceneObject>();
        foreach (var d in check.World.AllObjects())
            if (d.GetComponent<Dressing>() != null) dressed.Add(d);
        // Every group checks only its own things; the volumes and roads are the whole scene's.
        var volumes = new List<BoxCollider>();
        var r = new List<Road>();
        var j = new List<Junction>();
        foreach (var root in check.World.Roots)
        {
            root.GetComponentsInChildren(volumes);
            root.GetComponentsInChildren(r);
            root.GetComponentsInChildren(j);
        }
        var roads = r.Select(road => (road.Owner.Path, RoadBox(road))).ToList();
        float laneWidth = r.Count > 0 ? r.Max(road => road.LaneWidth) : 0;
        roads.AddRange(j.Select(junction => (junction.Owner.Path, JunctionBox(junction, laneWidth))));
        var rules = volumes.Where(v => v.IsTrigger && !Under(v.Owner, dressed)).Select(v => (v, PlanBox.Of(v))).ToList();
        var walkers = new List<PathWalker>();
        foreach (var root in check.World.Roots) root.GetComponentsInChildren(walkers);
        // Each leg with the room its figure keeps round it.
        var walks = walkers.Select(w => (w.Owner, Legs: Walks(w)
            .Select(l => (l.What, Room: l.Box with { HalfLength = l.Box.HalfLength + WalkerClearance, HalfWidth = l.Box.HalfWidth + WalkerClearance }))
            .ToList())).ToList();

        foreach (var (obj, what, box) in Footprints(Owner))
        {
            if (what == Solid)
                foreach (var (walker, legs) in walks)
                {
                    // Once a walker and thing: there and back along one line is one fault.
                    if (walker.IsDescendantOf(obj) || legs.FirstOrDefault(l => l.Room.Overlaps(box)).What is not { } walk) continue;
                    check.Fault(walker, null, $"{walk} comes within {WalkerClearance.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture)} m of '{obj.Path}'; the town's dressing keeps out of where people walk");
                }
            foreach (var (volume, vbox) in rules)
                if (box.Overlaps(vbox))
                    check.Fault(obj, null, $"{what} crosses the rule volume '{volume.Owner.Path}'{TagOf(volume)}; the town's dressing keeps clear of what the rules read");
            foreach (var (name, rbox) in roads)
                if (box.Overlaps(rbox))
                    check.Fault(obj, null, $"{what} stands on the road '{name}'; the town's dressing keeps off the lanes and junctions");
        }
    }

    const string Solid = "its footprint";

    /// <summary>What the dressing under a root takes up on the ground: solid boxes, and the strips its people walk.</summary>
    static IEnumerable<(SceneObject Obj, string What, PlanBox Box)> Footprints(SceneObject root)
    {
        var solids = new List<BoxCollider>();
        root.GetComponentsInChildren(solids);
        foreach (var b in solids)
            if (!b.IsTrigger) yield return (b.Owner, Solid, PlanBox.Of(b));
        var walkers = new List<PathWalker>();
        root.GetComponentsInChildren(walkers);
        foreach (var walk in walkers.SelectMany(Walks)) yield return walk;
    }

    /// <summary>The strip a walker sweeps along each leg of its path, from where it stands; a loop's way back included.</summary>
    static IEnumerable<(SceneObject Obj, string What, PlanBox Box)> Walks(PathWalker w)
    {
        var points = new List<Vector3> { w.Owner.Position };
        points.AddRange(w.Path.Where(p => p != null).Select(p => p.Position));
        if (w.Loop && w.Path.Length > 0 && w.Path[0] != null) points.Add(w.Path[0].Position);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            float length = Vector2.Distance(a, b);
            var along = length > 1e-4f ? (b - a) / length : Vector2.UnitY;
            yield return (w.Owner, $"its walk from ({a.X:0.#}, {a.Y:0.#}) to ({b.X:0.#}, {b.Y:0.#})",
                          new PlanBox((a + b) / 2, along, length / 2 + WalkerHalfWidth, WalkerHalfWidth));
        }
    }

    static PlanBox RoadBox(Road road)
    {
        var (middle, along, length) = road.CentreLine();
        return new PlanBox(middle, along, length / 2, road.LaneWidth);
    }

    static PlanBox JunctionBox(Junction j, float laneWidth)
    {
        var f = j.Owner.Forward;
        var along = new Vector2(f.X, f.Z);
        along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
        float half = Math.Min(j.Size / 2, laneWidth);
        return new PlanBox(new Vector2(j.Owner.Position.X, j.Owner.Position.Z), along, half, half);
    }

    static bool Under(SceneObject obj, HashSet<SceneObject> roots)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (roots.Contains(o)) return true;
        return false;
    }

    static string TagOf(BoxCollider volume) => volume.Owner.Tag == "Untagged" ? "" : $" (tag \"{volume.Owner.Tag}\")";
}
