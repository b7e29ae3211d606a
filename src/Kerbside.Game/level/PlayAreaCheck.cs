using System.Globalization;
using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Game.modes.parking;
using Kerbside.Game.modes.school;

namespace Kerbside.Game.level;

/// <summary>
/// The content check of a scene a car drives, held to its <see cref="PlayArea"/>: no way out of
/// it, ground under the car wherever it gets and to the horizon, and what collides being what is seen.
/// <list type="bullet">
/// <item>From every level's start and every carrier's drop, a car of the garage's narrowest width,
/// turning any way, never reaches the play area's edge between the solids that stand still
/// (those of the level and those every level shares; the physics is flat, so a solid stops a car
/// whatever its height), and nowhere it gets is there nothing under it at its height.</item>
/// <item>The ground every level shares covers the play area and as far past it as can be seen.</item>
/// <item>Every solid collider has a look of its own, within a few centimetres of it, and is seen
/// wherever a car meets it; every solid thing seen within a car's reach has a collider.</item>
/// </list>
/// It runs in the content check only: the fills take a moment, too long for every scene load.
/// </summary>
public static partial class PlayAreaCheck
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
    sealed partial class SceneFacts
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

        /// <summary>
        /// Where a car may set off in a level, and the cells it can reach from there. From a
        /// carrier's drop, the carrier (<paramref name="Carrier"/>) has moved by <paramref name="Ride"/>:
        /// what stands on it is where the ride left it.
        /// </summary>
        sealed record Seed(SceneObject Where, int Level, float Height, ulong[] Reached, SceneObject? Carrier = null, Vector3 Ride = default)
        {
            /// <summary>How far a visual stands from where the scene placed it, as the car meets it from here.</summary>
            public float Raised(Visual v) => Carrier != null && (v.Owner == Carrier || v.Owner.IsDescendantOf(Carrier)) ? Ride.Y : 0f;
        }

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
            _groundOf = new(() => Visuals().Where(v => Shown(v.Owner))
                .SelectMany(v => Shapes.Ground([v]).Select(g => (g, LevelOf(v.Owner)))).ToList());
            var sizes = _cars.Select(c => c.GetComponent<BoxCollider>()).Where(b => b != null).Select(b => SolidBox.Of(b!)).ToList();
            // A scene without cars has no starts to fill from; these only keep the numbers sane.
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
            var fills = new List<(bool[] Blocked, ulong[] Reached, int[] Order, DriveGrid.WayOut? Exit)>();
            for (int level = 0; level < Math.Max(1, _levels.Length); level++)
            {
                var starts = StartsOf(level).ToList();
                if (starts.Count == 0) continue;
                var own = _solids.Where(s => s.Standing && s.Level == level).Select(s => s.Plan).ToList();
                var blocked = own.Count == 0 ? shared : grid.Blocked(own, keep, shared);
                foreach (var (where, height, carrier, ride) in starts)
                {
                    var seed = new Vector2(where.Position.X, where.Position.Z);
                    if (!grid.Inside(seed))
                    {
                        yield return new Fault(where.Path, $"stands outside the play area '{_area.Owner.Path}', which reaches from {At(grid.Min)} to {At(grid.Max)}");
                        continue;
                    }
                    // Levels with no solids of their own share a fill: a start another fill reached reaches the same ground.
                    var known = fills.FirstOrDefault(f => f.Blocked == blocked && grid.Reached(f.Reached, seed));
                    var (reached, order, exit) = known.Reached != null ? (known.Reached, known.Order, known.Exit) : grid.Fill(blocked, seed);
                    fills.Add((blocked, reached, order, exit));
                    seeds.Add(new Seed(where, level, height, reached, carrier, ride));
                    // One fault a place: the same water is reached again from every level beside it.
                    if (known.Reached == null && Unsupported(grid, level, height, order) is { } bare && outs.Add(At(bare)))
                        yield return new Fault(where.Path,
                            $"a car can get from here to {At(bare)}, where no ground lies under it at its height ({M(height)} m): " +
                            "it would stand on nothing (water, a drop, past the end of a deck); hold it off with a solid");
                    if (exit is not { } way) continue;
                    // One fault an edge: the same way out is found again from every level beside it.
                    if (!outs.Add(way.Edge)) continue;
                    yield return new Fault(where.Path,
                        $"a car can drive from here out of the play area '{_area.Owner.Path}': it reaches its {way.Edge} edge at {At(way.Point)}; " +
                        "close the way with solids a car cannot pass");
                }
            }
            foreach (var fault in HorizonFaults()) yield return fault;
            foreach (var fault in new LookCheck(this, seeds, grid).Faults()) yield return fault;
        }

        readonly Dictionary<(int, float), bool[]> _ground = new();

        /// <summary>
        /// A cell a fill reached with no ground at the car's height within half the narrowest car's
        /// width of it: the car's middle may pass over a gap a wheel spans, not stand over water.
        /// </summary>
        Vector2? Unsupported(DriveGrid grid, int level, float height, int[] order)
        {
            var under = GroundMask(grid, -1, height);
            if (level >= 0 && _groundOf.Value.Any(g => g.Level == level && MathF.Abs(g.Piece.Top - height) <= GroundReach))
            {
                var own = GroundMask(grid, level, height);
                var both = (bool[])under.Clone();
                for (int k = 0; k < both.Length; k++) both[k] |= own[k];
                under = both;
            }
            return grid.FirstReachedOutside(order, under);
        }

        // The ground that is shown, each piece with the level it belongs to.
        readonly Lazy<List<(Shapes.GroundPiece Piece, int Level)>> _groundOf;

        /// <summary>The cells within half the narrowest car's width of ground of one level (or every level's, -1) at a height.</summary>
        bool[] GroundMask(DriveGrid grid, int level, float height)
        {
            if (_ground.TryGetValue((level, height), out var mask)) return mask;
            var pieces = _groundOf.Value.Where(g => g.Level == level && MathF.Abs(g.Piece.Top - height) <= GroundReach).Select(g => g.Piece.Footprint);
            return _ground[(level, height)] = grid.Grow(grid.Blocked(pieces, 0f), (int)MathF.Ceiling(_narrowest / 2 / Cell));
        }

        /// <summary>How far above or below a car's wheels the ground it stands on may lie: a kerb, a deck's lip.</summary>
        public const float GroundReach = 0.35f;

        /// <summary>Whether the scene shows an object as the level plays: on itself and above it, but for the levels and the town's template, which the controller switches on.</summary>
        bool Shown(SceneObject obj)
        {
            var template = Template;
            for (var o = obj; o != null; o = o.Parent)
            {
                if (o == template) return true;
                if (!o.ActiveSelf && Array.IndexOf(_levels, o) < 0) return false;
            }
            return true;
        }

        /// <summary>What the level controller copies into the scene as it is: the town.</summary>
        SceneObject? Template => _controller switch
        {
            gameplay g => g.env,
            gameplay2 g => g.Envir,
            _ => null,
        };

        /// <summary>Where a car sets off in a level: its start pose and the drop of each of its carriers.</summary>
        IEnumerable<(SceneObject Where, float Height, SceneObject? Carrier, Vector3 Ride)> StartsOf(int level)
        {
            if (_controller == null) yield break;
            if (level < _controller.startposition.Length && _controller.startposition[level] is { } start)
                yield return (start, start.Position.Y, null, default);
            if (level >= _levels.Length || _levels[level] == null) yield break;
            var carriers = new List<movee>();
            _levels[level].GetComponentsInChildren(carriers);
            foreach (var carrier in carriers)
                if (carrier.drop is { } drop)
                {
                    var (moved, ride) = RideOf(carrier.Owner);
                    yield return (drop, drop.Position.Y, moved, ride);
                }
        }

        /// <summary>What a carrier's ride moves (the object whose animation carries it) and by how much in the world, once it is over.</summary>
        static (SceneObject? Moved, Vector3 Ride) RideOf(SceneObject carrier)
        {
            for (var o = carrier; o != null; o = o.Parent)
                if (o.GetComponent<KeyframeAnimation>() is { } motion)
                {
                    var along = new Vector3(End(motion.PositionX), End(motion.PositionY), End(motion.PositionZ));
                    // Offsets are along the parent's axes.
                    var ride = o.Parent is { } parent ? Vector3.Transform(along * parent.LossyScale, parent.Rotation) : along;
                    return (o, ride);
                }
            return (null, default);
        }

        static float End(Curve? curve) => curve is { Keys.Count: > 0 } ? curve.Keys[^1].Value : 0f;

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
    }
}
