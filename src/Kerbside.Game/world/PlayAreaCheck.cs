using System.Globalization;
using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.parking;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;

namespace Kerbside.Game.world;

/// <summary>
/// The content check of a scene a car drives, held to its <see cref="PlayArea"/>: no way out of
/// it, the ground to the horizon, and what collides being what is seen.
/// <list type="bullet">
/// <item>From every level's start and every carrier's drop, a car of the garage's narrowest width,
/// turning any way, never reaches the play area's edge between the solids that stand still
/// (those of the level and those every level shares; the physics is flat, so a solid stops a car
/// whatever its height).</item>
/// <item>The ground every level shares covers the play area and as far past it as can be seen.</item>
/// <item>Every solid collider has a look of its own, within a few centimetres of it, and every solid
/// thing seen within a car's reach (of where a car can get) has a collider.</item>
/// </list>
/// It runs in the content check only: the fills take a moment, too long for every scene load.
/// </summary>
public static class PlayAreaCheck
{
    /// <summary>What the tallest car of the garage reaches up to from where it stands: above it, nothing is in a car's way.</summary>
    public const float CarReach = 2.0f;

    /// <summary>How far a collider and what is seen of it may differ, side by side.</summary>
    public const float Tolerance = 0.05f;

    /// <summary>How far a garage car's wing mirrors may stand out of its box at its sides.</summary>
    public const float WingMirrors = 0.2f;

    // The tolerance and what rounding the content's numbers leaves over it.
    const float Slack = Tolerance + 0.002f;

    /// <summary>The side of a cell of the grid the drivable ground is filled on, metres.</summary>
    public const float Cell = 0.25f;

    /// <summary>How many times the fog's end the ground reaches past the play area: what a camera at its edge sees, across a wide window's corner.</summary>
    public const float HorizonFogEnds = 2f;

    static string M(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static string At(Vector2 p) => $"({M(p.X)}, {M(p.Y)})";

    public static IEnumerable<ContentError> Faults(World world, string shown)
    {
        var area = PlayArea.Of(world);
        LevelController? controller = null;
        foreach (var obj in world.AllObjects())
            if (obj.GetComponent<LevelController>() is { } c) { controller = c; break; }
        if (area == null)
        {
            if (controller != null)
                yield return new ContentError(shown, controller.Owner.Path, null,
                    "a scene whose cars drive needs a PlayArea: where a car may go, which the check holds its ways out and its ground to");
            yield break;
        }
        var scene = new SceneFacts(world, area, controller);
        foreach (var fault in scene.Faults()) yield return new ContentError(shown, fault.Path, null, fault.Message);
    }

    sealed record Fault(string Path, string Message);

    /// <summary>One scene's levels, solids and looks, as the checks read them.</summary>
    sealed class SceneFacts
    {
        readonly World _world;
        readonly PlayArea _area;
        readonly LevelController? _controller;
        readonly SceneObject[] _levels;
        readonly HashSet<SceneObject> _cars;
        readonly HashSet<SceneObject> _rideCopies = new();
        readonly List<Solid> _solids = new();
        readonly float _narrowest, _reach;

        /// <summary>A collider that stops a car, with the level it belongs to (-1: every level).</summary>
        sealed record Solid(BoxCollider Collider, SolidBox Box, PlanBox Plan, int Level, bool Standing);

        /// <summary>Where a car may set off from in a level, and the cells it can reach from there.</summary>
        sealed record Seed(SceneObject Where, int Level, float Height, ulong[] Reached);

        public SceneFacts(World world, PlayArea area, LevelController? controller)
        {
            _world = world;
            _area = area;
            _controller = controller;
            _levels = controller?.levels ?? [];
            _cars = new HashSet<SceneObject>((controller?.players ?? []).Where(p => p != null));
            foreach (var obj in world.AllObjects())
                if (obj.GetComponent<movee>() is { } carrier)
                    foreach (var copy in carrier.player)
                        if (copy != null) _rideCopies.Add(copy);
            foreach (var obj in world.AllObjects())
                foreach (var b in obj.GetComponents<BoxCollider>())
                    if (b.Enabled && !b.IsTrigger && !Under(obj, _rideCopies))
                    {
                        var box = SolidBox.Of(b);
                        _solids.Add(new Solid(b, box, new PlanBox(new Vector2(box.Middle.X, box.Middle.Z), box.Along, box.HalfLength, box.HalfWidth),
                                              LevelOf(obj), BodyOf(obj) == null));
                    }
            var sizes = _cars.Select(c => c.GetComponent<BoxCollider>()).Where(b => b != null).Select(b => SolidBox.Of(b!)).ToList();
            // Without cars to measure, the garage's smallest and largest as they are today.
            _narrowest = sizes.Count > 0 ? sizes.Min(s => 2 * s.HalfWidth) : 1.75f;
            _reach = sizes.Count > 0 ? sizes.Max(s => new Vector2(s.HalfWidth, s.HalfLength).Length()) : 2.65f;
        }

        int LevelOf(SceneObject obj)
        {
            for (var o = obj; o != null; o = o.Parent)
            {
                int i = Array.IndexOf(_levels, o);
                if (i >= 0) return i;
            }
            return -1;
        }

        static RigidBody? BodyOf(SceneObject obj)
        {
            for (var o = obj; o != null; o = o.Parent)
                if (o.GetComponent<RigidBody>() is { } body) return body;
            return null;
        }

        static bool Under(SceneObject obj, HashSet<SceneObject> roots)
        {
            for (var o = obj; o != null; o = o.Parent)
                if (roots.Contains(o)) return true;
            return false;
        }

        public IEnumerable<Fault> Faults()
        {
            var grid = new DriveGrid(_area, Cell);
            var seeds = new List<Seed>();
            var outs = new HashSet<string>(StringComparer.Ordinal);
            // The car's middle keeps half the narrowest car's width from every solid, less what
            // the grid's cells could hide of a gap, so no gap a car fits through is missed.
            float keep = _narrowest / 2 - Cell * 0.75f;
            var shared = grid.Blocked(_solids.Where(s => s.Standing && s.Level == -1).Select(s => s.Plan), keep);
            for (int level = 0; level < Math.Max(1, _levels.Length); level++)
            {
                var starts = StartsOf(level).ToList();
                if (starts.Count == 0) continue;
                var blocked = grid.Blocked(_solids.Where(s => s.Standing && s.Level == level).Select(s => s.Plan), keep, shared);
                foreach (var (where, height) in starts)
                {
                    var seed = new Vector2(where.Position.X, where.Position.Z);
                    if (!grid.Inside(seed))
                    {
                        yield return new Fault(where.Path, $"stands outside the play area '{_area.Owner.Path}', which reaches from {At(grid.Min)} to {At(grid.Max)}");
                        continue;
                    }
                    var (reached, exit) = grid.Fill(blocked, seed);
                    seeds.Add(new Seed(where, level, height, reached));
                    if (exit is not { } way) continue;
                    // One fault an edge: the same way out is found again from every level beside it.
                    if (!outs.Add(way.Edge)) continue;
                    yield return new Fault(where.Path,
                        $"a car can drive from here out of the play area '{_area.Owner.Path}': it reaches its {way.Edge} edge at {At(way.Point)}; " +
                        "the town's edges are held by solids a car cannot pass");
                }
            }
            foreach (var fault in HorizonFaults()) yield return fault;
            foreach (var fault in new LookCheck(this, seeds, grid).Faults()) yield return fault;
        }

        /// <summary>Where a car sets off in a level: its start pose and the drop of each of its carriers.</summary>
        IEnumerable<(SceneObject Where, float Height)> StartsOf(int level)
        {
            if (_controller == null) yield break;
            if (level < _controller.startposition.Length && _controller.startposition[level] is { } start)
                yield return (start, start.Position.Y);
            if (level >= _levels.Length || _levels[level] == null) yield break;
            var carriers = new List<movee>();
            _levels[level].GetComponentsInChildren(carriers);
            foreach (var carrier in carriers)
                if (carrier.drop is { } drop) yield return (drop, drop.Position.Y);
        }

        IEnumerable<Fault> HorizonFaults()
        {
            var visuals = Visuals().Where(v => LevelOf(v.Owner) == -1).ToList();
            var ground = Shapes.Ground(visuals).OrderByDescending(g => g.Footprint.HalfLength * g.Footprint.HalfWidth).ToList();
            float fogEnd = 400f;
            foreach (var obj in _world.AllObjects())
                if (obj.GetComponent<SceneLighting>() is { } light) { fogEnd = light.FogEnd; break; }
            float margin = HorizonFogEnds * fogEnd;
            var (min, max) = _area.Bounds;
            // The nearest uncovered place is the one to name: walk out from the play area ring by ring.
            const float step = 10f;
            for (float grow = 0; grow <= margin + 1e-3f; grow += step)
                foreach (var p in Ring(min - new Vector2(grow), max + new Vector2(grow), step))
                    if (!ground.Any(g => g.Footprint.Contains(p)))
                    {
                        yield return new Fault(_area.Owner.Path,
                            $"the ground ends within sight of the play area: nothing lies under {At(p)}, {M(grow)} m past its edge, " +
                            $"and the ground must reach {M(margin)} m past it (twice the fog's end), so no edge of the world is seen");
                        yield break;
                    }
        }

        static IEnumerable<Vector2> Ring(Vector2 min, Vector2 max, float step)
        {
            for (float x = min.X; x <= max.X + 1e-3f; x += step)
            {
                yield return new Vector2(x, min.Y);
                yield return new Vector2(x, max.Y);
            }
            for (float z = min.Y + step; z < max.Y - 1e-3f; z += step)
            {
                yield return new Vector2(min.X, z);
                yield return new Vector2(max.X, z);
            }
        }

        /// <summary>Every visual of the scene.</summary>
        IEnumerable<Visual> Visuals()
        {
            foreach (var obj in _world.AllObjects())
                foreach (var v in obj.GetComponents<Visual>())
                    yield return v;
        }

        /// <summary>What collides is what is seen: every solid against its look, every look a car can reach against the solids.</summary>
        sealed class LookCheck(SceneFacts scene, List<Seed> seeds, DriveGrid grid)
        {
            public IEnumerable<Fault> Faults()
            {
                var owned = new HashSet<Visual>();
                foreach (var solid in scene._solids)
                {
                    var look = LookOf(solid.Collider.Owner, solid.Collider.Owner).ToList();
                    owned.UnionWith(look);
                    // The cars the player drives are held to the garage's list by the level controller's check.
                    if (Under(solid.Collider.Owner, scene._cars)) continue;
                    if (Compare(solid, look) is { } message) yield return new Fault(solid.Collider.Owner.Path, message);
                }
                foreach (var v in scene.Visuals())
                {
                    if (owned.Contains(v) || !MayStandInTheWay(v)) continue;
                    if (Unmet(v) is { } message) yield return new Fault(v.Owner.Path, message);
                }
            }

            /// <summary>The visuals that make up what is seen of a collider's object: on it and under it, but for what is hidden, passable or a solid of its own.</summary>
            IEnumerable<Visual> LookOf(SceneObject obj, SceneObject top)
            {
                if (obj != top && (!obj.ActiveSelf || obj.GetComponent<Passable>() != null || obj.GetComponent<RigidBody>() != null
                                   || obj.GetComponents<BoxCollider>().Any(b => b.Enabled && !b.IsTrigger)))
                    yield break;
                foreach (var v in obj.GetComponents<Visual>()) yield return v;
                foreach (var child in obj.Children)
                    foreach (var v in LookOf(child, top)) yield return v;
            }

            static string? Compare(Solid solid, List<Visual> look)
            {
                var box = solid.Box;
                // What of it a car can touch: from the collider's foot up to a car's roof.
                float low = box.Bottom - Tolerance, high = box.Bottom + CarReach;
                float left = float.PositiveInfinity, right = float.NegativeInfinity, back = float.PositiveInfinity, front = float.NegativeInfinity;
                float coreTop = float.NegativeInfinity, lookTop = float.NegativeInfinity;
                foreach (var v in look)
                {
                    var (bottom, top) = Shapes.Heights(v);
                    lookTop = MathF.Max(lookTop, top);
                    bool inside = true;
                    foreach (var c in Shapes.Corners(v))
                    {
                        var l = box.Local(c);
                        if (MathF.Abs(l.X) > box.HalfWidth + Slack || MathF.Abs(l.Z) > box.HalfLength + Slack) inside = false;
                    }
                    // What stands up from within the collider's footprint says how high it must reach:
                    // a lamp's pole, a house's walls; not the lamp's arm over the road, nor a sign's face on its post.
                    if (inside && bottom <= high) coreTop = MathF.Max(coreTop, top);
                    foreach (var p in Shapes.Between(v, low, high))
                    {
                        var l = box.Local(p);
                        left = MathF.Min(left, l.X);
                        right = MathF.Max(right, l.X);
                        back = MathF.Min(back, l.Z);
                        front = MathF.Max(front, l.Z);
                    }
                }
                if (float.IsInfinity(left))
                    return look.Count == 0
                        ? $"a solid collider {M(2 * box.HalfWidth)} by {M(2 * box.HalfLength)} m with nothing to see: a car stops against thin air; give it a look or take it away"
                        : $"a solid collider {M(2 * box.HalfWidth)} by {M(2 * box.HalfLength)} m, and nothing of what is seen of it stands within a car's reach ({M(CarReach)} m) of its foot";
                var sides = new List<string>();
                // A car's wing mirrors stand out past its box, as they do on the road.
                float mirrors = solid.Collider.Owner.GetComponentInChildren<GarageCar>() != null ? WingMirrors : 0f;
                Side(sides, "left", -left, box.HalfWidth, mirrors);
                Side(sides, "right", right, box.HalfWidth, mirrors);
                Side(sides, "back", -back, box.HalfLength, 0f);
                Side(sides, "front", front, box.HalfLength, 0f);
                if (coreTop > box.Top + Slack)
                    sides.Add($"it stands {M(box.Top - box.Bottom)} m high, what is seen of it {M(coreTop - box.Bottom)} m, so a camera looks through its top");
                else if (box.Top > lookTop + Slack)
                    sides.Add($"it stands {M(box.Top - box.Bottom)} m high, what is seen of it only {M(lookTop - box.Bottom)} m");
                if (sides.Count == 0) return null;
                return $"its collider ({M(2 * box.HalfWidth)} by {M(2 * box.HalfLength)} m) and what is seen of it within a car's reach " +
                       $"({M(right - left)} by {M(front - back)} m) differ by more than {M(Tolerance)} m: {string.Join("; ", sides)}";
            }

            static void Side(List<string> sides, string name, float seen, float collider, float standsOut)
            {
                if (seen > collider + standsOut + Slack) sides.Add($"what is seen stands {M(seen - collider)} m out of the collider at its {name}");
                else if (seen < collider - Slack) sides.Add($"the collider reaches {M(collider - seen)} m past what is seen at its {name}");
            }

            /// <summary>
            /// Whether a visual is a thing that stands (not ground or paint) and is shown as it is: not
            /// a car the player drives, a ride copy, a person (walking, waving or seated: a car meets
            /// people by another rule), something passable, the look of a trigger volume (the car is
            /// meant to drive into it) or something the scene keeps hidden.
            /// </summary>
            bool MayStandInTheWay(Visual v)
            {
                if (GroundLevels.IsGround(v.Layer)) return false;
                var template = scene._controller switch
                {
                    gameplay g => g.env,
                    gameplay2 g => g.Envir,
                    _ => null,
                };
                for (var o = v.Owner; o != null; o = o.Parent)
                {
                    if (scene._cars.Contains(o) || scene._rideCopies.Contains(o)) return false;
                    if (o.GetComponent<Passable>() != null || o.GetComponent<PathWalker>() != null
                        || o.GetComponent<Animator>() != null || o.GetComponent<Rider>() != null
                        || o.GetComponents<BoxCollider>().Any(b => b.Enabled && b.IsTrigger)) return false;
                    // The levels and the town's template are switched on by the level controller.
                    if (!o.ActiveSelf && o != template && Array.IndexOf(scene._levels, o) < 0) return false;
                }
                return true;
            }

            readonly Dictionary<int, bool[]> _solidCells = new();

            // The cells a level's solids stand on, each at least a cell thick.
            bool[] SolidCells(int level)
            {
                if (!_solidCells.TryGetValue(level, out var cells))
                    _solidCells[level] = cells = grid.Blocked(
                        scene._solids.Where(s => s.Standing && (s.Level == -1 || s.Level == level)).Select(s => s.Plan), Cell / 2);
                return cells;
            }

            /// <summary>A fault when the visual stands within reach of where a car can get, at a height it can touch, with no solid where it stands.</summary>
            string? Unmet(Visual v)
            {
                int level = scene.LevelOf(v.Owner);
                foreach (var seed in seeds)
                {
                    if (level >= 0 && seed.Level != level) continue;
                    var points = Shapes.Between(v, seed.Height, seed.Height + CarReach);
                    if (points.Count == 0) continue;
                    var (min, max) = Spread(points);
                    if (!grid.AnyReached(seed.Reached, min - new Vector2(scene._reach), max + new Vector2(scene._reach))) continue;
                    var solids = scene._solids.Where(s => (s.Level == -1 || s.Level == level || level == -1) && s.Plan.Overlaps(
                        new PlanBox((min + max) / 2, Vector2.UnitY, (max.Y - min.Y) / 2 + Tolerance, (max.X - min.X) / 2 + Tolerance))).ToList();
                    // Where a car's body can get: within half its length (and a little) of its middle, not through a wall.
                    int reach = (int)MathF.Ceiling(scene._reach / Cell);
                    foreach (var p in Samples(points))
                        if (!solids.Any(s => Within(s.Plan, p)) && grid.ReachedNear(seed.Reached, p, reach, SolidCells(seed.Level)))
                            return $"stands within a car's reach from '{seed.Where.Path}' with no collider where it stands " +
                                   $"(at {At(p)}, of what is seen of it from {At(min)} to {At(max)}): a car would drive through it; " +
                                   "give it a solid collider, or mark it Passable";
                }
                return null;
            }

            static bool Within(PlanBox box, Vector2 p)
            {
                var (ahead, right) = box.Local(p);
                return MathF.Abs(ahead) <= box.HalfLength + Slack && MathF.Abs(right) <= box.HalfWidth + Slack;
            }

            /// <summary>Points over what the points span from above, half a metre apart: its outline's corners and a grid inside it.</summary>
            static IEnumerable<Vector2> Samples(List<Vector3> points)
            {
                var hull = Hull(points.Select(p => new Vector2(p.X, p.Z)).ToList());
                foreach (var c in hull) yield return c;
                var (min, max) = Spread(points);
                const float step = 0.5f;
                for (float x = min.X + step / 2; x < max.X; x += step)
                    for (float z = min.Y + step / 2; z < max.Y; z += step)
                    {
                        var p = new Vector2(x, z);
                        if (InHull(hull, p)) yield return p;
                    }
            }

            /// <summary>The outline of points seen from above, anticlockwise.</summary>
            static List<Vector2> Hull(List<Vector2> points)
            {
                points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
                var hull = new List<Vector2>();
                for (int pass = 0; pass < 2; pass++)
                {
                    int start = hull.Count;
                    foreach (var p in pass == 0 ? points : Enumerable.Reverse(points))
                    {
                        while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                        hull.Add(p);
                    }
                    hull.RemoveAt(hull.Count - 1);
                }
                return hull.Count > 0 ? hull : points;
            }

            static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

            static bool InHull(List<Vector2> hull, Vector2 p)
            {
                if (hull.Count < 3) return false;
                for (int i = 0; i < hull.Count; i++)
                    if (Cross(hull[i], hull[(i + 1) % hull.Count], p) < -1e-4f) return false;
                return true;
            }

            static (Vector2 Min, Vector2 Max) Spread(List<Vector3> points)
            {
                var min = new Vector2(float.PositiveInfinity);
                var max = new Vector2(float.NegativeInfinity);
                foreach (var p in points)
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Z));
                    max = Vector2.Max(max, new Vector2(p.X, p.Z));
                }
                return (min, max);
            }
        }
    }
}
