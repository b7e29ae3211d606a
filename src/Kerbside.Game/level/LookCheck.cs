using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;
using Kerbside.Game.world;

namespace Kerbside.Game.level;

public static partial class PlayAreaCheck
{
    sealed partial class SceneFacts
    {
        /// <summary>What collides is what is seen: every solid against its look, every look a car can reach against the solids.</summary>
        sealed class LookCheck(SceneFacts scene, List<Seed> seeds, DriveGrid grid)
        {
            public IEnumerable<Fault> Faults()
            {
                var owned = new HashSet<Visual>();
                var looks = new Dictionary<Solid, List<Visual>>();
                var agreed = new List<Solid>();
                foreach (var solid in scene._solids)
                {
                    var look = LookOf(solid.Collider.Owner, solid.Collider.Owner).ToList();
                    owned.UnionWith(look);
                    looks[solid] = look;
                    // The cars the player drives are held to the garage's list by the level controller's check.
                    if (Under(solid.Collider.Owner, scene._cars)) continue;
                    if (Compare(solid, look) is { } message) yield return new Fault(solid.Collider.Owner.Path, message);
                    else if (solid.Standing) agreed.Add(solid);
                }
                // A solid that is its look can still be met where its look is not.
                foreach (var solid in agreed)
                    if (UnseenWhereMet(solid, looks) is { } message) yield return new Fault(solid.Collider.Owner.Path, message);
                foreach (var v in scene.Visuals())
                {
                    if (owned.Contains(v) || !MayStandInTheWay(v)) continue;
                    if (Unmet(v) is { } message) yield return new Fault(v.Owner.Path, message);
                }
            }

            /// <summary>
            /// A fault when a car meets the solid at a height where nothing is seen of it, nor of
            /// another solid on its footprint: the physics is flat, so the walls of a building below
            /// stop a car on its roof too, and only a parapet over them shows where.
            /// </summary>
            string? UnseenWhereMet(Solid solid, Dictionary<Solid, List<Visual>> looks)
            {
                float near = scene._narrowest / 2 + 2 * Cell;
                List<Visual>? seen = null;
                if (solid.Plan.HalfLength <= 0 || solid.Plan.HalfWidth <= 0) return null;
                foreach (var seed in seeds)
                {
                    if (solid.Level != -1 && solid.Level != seed.Level) continue;
                    var corners = solid.Plan.Corners();
                    var (lo, hi) = (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
                                    Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
                    if (!grid.AnyReached(seed.Reached, lo - new Vector2(near), hi + new Vector2(near))) continue;
                    var beside = scene._solids.Where(o => o != solid && o.Standing && (o.Level == -1 || o.Level == solid.Level || solid.Level == -1)
                                                          && Near(o.Plan, solid.Plan)).ToList();
                    seen ??= beside.Append(solid).SelectMany(o => looks[o]).ToList();
                    // Seen above the wheels: the top of a wall below a roof's edge is no sign of it to a car on the roof.
                    var shown = seen.Select(v => Shapes.Between(v, seed.Height + Tolerance - seed.Raised(v), seed.Height + CarReach - seed.Raised(v)))
                        .Where(points => points.Count > 0).Select(Spread).ToList();
                    // Along the solid's outline, wherever a car gets up to it, something must be seen: a car
                    // gets up to a side where its middle reaches the cells just off that side.
                    float off = scene._narrowest / 2;
                    for (int c = 0; c < 4; c++)
                    {
                        var (a, b) = (corners[c], corners[(c + 1) % 4]);
                        var outward = Vector2.Normalize((a + b) / 2 - solid.Plan.Middle);
                        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.5f));
                        for (int n = 0; n <= steps; n++)
                        {
                            var p = Vector2.Lerp(a, b, n / (float)steps);
                            var q = p + outward * off;
                            // Where another solid stands, the car meets that one.
                            if (beside.Any(o => Within(o.Plan, p)) || !grid.AnyReached(seed.Reached, q - new Vector2(Cell * 1.5f), q + new Vector2(Cell * 1.5f))) continue;
                            if (shown.Any(r => p.X >= r.Min.X - Slack && p.X <= r.Max.X + Slack && p.Y >= r.Min.Y - Slack && p.Y <= r.Max.Y + Slack)) continue;
                            return $"stops a car {M(seed.Height)} m up at {At(p)}, from '{seed.Where.Path}', where nothing of it is seen: it stands from " +
                                   $"{M(solid.Box.Bottom)} m to {M(solid.Box.Top)} m; show it where the car meets it (a parapet over a wall)";
                        }
                    }
                }
                return null;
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
                if (GroundLevels.IsGround(v.Layer) || !scene.Shown(v.Owner)) return false;
                for (var o = v.Owner; o != null; o = o.Parent)
                {
                    if (scene._cars.Contains(o) || scene._rideCopies.Contains(o)) return false;
                    if (o.GetComponent<Passable>() != null || o.GetComponent<PathWalker>() != null
                        || o.GetComponent<Animator>() != null || o.GetComponent<Rider>() != null
                        || o.GetComponents<BoxCollider>().Any(b => b.Enabled && b.IsTrigger)) return false;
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
                    float raised = seed.Raised(v);
                    var points = Shapes.Between(v, seed.Height - raised, seed.Height + CarReach - raised);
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

            // Touching or overlapping, give or take what rounding leaves; the cheap test first.
            static bool Near(PlanBox a, PlanBox b) =>
                Vector2.Distance(a.Middle, b.Middle) <= a.HalfLength + a.HalfWidth + b.HalfLength + b.HalfWidth + Slack && a.DistanceTo(b) <= Slack;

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
