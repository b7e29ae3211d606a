/*
 * Checks the chevrons drawn along the route, first as pure layout and then in a driven lesson. The
 * layout tests call RibbonLayout.Lay on small made-up paths that begin at the car, giving it the
 * length of route left and the paint to keep clear of, and read back the part of the buffer it
 * filled. The town test builds its own picture of asphalt and paint from the world, lets the
 * instructor drive, and holds the ribbon's chevrons against that picture as the car moves.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Game.world;

namespace Kerbside.Tests.Guidance;

/// <summary>The chevrons of the way on the road: where they lie along the route, how they fade, where they leave a gap.</summary>
public class RibbonLayoutTests
{
    /// <summary>
    /// Lays into a buffer of 32 and returns just the slots that were filled, so a test never sees
    /// the blank chevrons behind them.
    /// </summary>
    static Chevron[] Lay(IReadOnlyList<Vector3> path, float left, params PlanBox[] markings)
    {
        var into = new Chevron[32];
        int n = RibbonLayout.Lay(path, left, markings, into);
        return into[..n];
    }

    /// <summary>A way north from z = <paramref name="from"/>, a point every 2 m.</summary>
    static List<Vector3> North(float from, float length = 40) =>
        Enumerable.Range(0, (int)(length / 2) + 1).Select(i => new Vector3(0, 0, from + 2 * i)).ToList();

    /// <summary>A way north 10 m, then east.</summary>
    static readonly Vector3[] Corner = [new(0, 0, 0), new(0, 0, 10), new(30, 0, 10)];

    /// <summary>
    /// Shortest distance from p to the path, taken piece by piece. Neighbouring points must differ,
    /// since the squared length of each piece is a divisor.
    /// </summary>
    static float DistanceToPath(IReadOnlyList<Vector3> path, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            // How far along the piece the nearest spot lies, held to 0..1 so that it stays between
            // the two ends. For p at z = 3 on the piece from z = 2 to 4 it is 2 / 4 = 0.5, and the
            // distance comes out as 0.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void Chevrons_lie_on_the_route_a_spacing_apart_clear_of_the_cars_nose_full_near_and_fading_far_off()
    {
        var path = North(0);
        // 100 m left is more than the 40 m of path, so the end of the route plays no part here. As
        // the path starts at z = 0 and runs straight north, a chevron's z is also its distance
        // along the way.
        var laid = Lay(path, 100);
        Assert.NotEmpty(laid);
        Assert.All(laid, c => Assert.True(DistanceToPath(path, c.Point) < 1e-3f, $"{c.Point} is off the route"));
        Assert.All(laid, c => Assert.Equal(Vector2.UnitY, c.Heading));
        Assert.InRange(laid[0].Point.Z, RibbonLayout.NearGap, RibbonLayout.NearGap + RibbonLayout.Spacing);
        Assert.All(laid.Zip(laid.Skip(1)), p => Assert.Equal(RibbonLayout.Spacing, p.Second.Point.Z - p.First.Point.Z, 3));
        Assert.InRange(laid[^1].Point.Z, RibbonLayout.FadeFrom, RibbonLayout.Reach);
        Assert.All(laid.Where(c => c.Point.Z <= RibbonLayout.FadeFrom), c => Assert.Equal(1f, c.Strength));
        var far = laid.Where(c => c.Point.Z > RibbonLayout.FadeFrom).ToList();
        Assert.True(far.Count >= 2, "nothing fades");
        Assert.All(far.Zip(far.Skip(1)), p => Assert.True(p.Second.Strength < p.First.Strength && p.First.Strength < 1f));
    }

    [Fact]
    public void As_the_car_drives_on_each_chevron_keeps_its_place_on_the_road()
    {
        var before = Lay(North(0), 100);
        // 1.3 m further on: the path starts there, and that much less of the route is left.
        var after = Lay(North(1.3f), 98.7f);
        // Chevrons are matched by place, not by index, because the first one before may have
        // dropped out behind the car.
        var kept = after.Where(a => before.Any(b => Vector3.Distance(a.Point, b.Point) < 1e-3f)).ToList();
        // One may be new: as the car moves on, a further place can come within reach at the far
        // end.
        Assert.True(kept.Count >= after.Length - 1, $"only {kept.Count} of {after.Length} stayed where they were");
    }

    [Fact]
    public void None_lies_past_the_end_of_the_route()
    {
        // The path itself runs on to 40 m, so it is the 11 m left that has to end the row.
        var laid = Lay(North(0), 11f);
        Assert.NotEmpty(laid);
        Assert.All(laid, c => Assert.True(c.Point.Z <= 11f + 1e-3f, $"a chevron at {c.Point.Z} m, the route ends at 11 m"));
    }

    /// <summary>
    /// A box is its middle, the direction of its length, then half its length and half its width.
    /// The stop line runs along x, so on the way it covers z from 12.0 to 12.4; the zebra runs
    /// along z and covers 13 to 17.
    /// </summary>
    public static TheoryData<string, PlanBox> Paint => new()
    {
        // the rule marking across or along the way, its footprint on the ground
        { "a stop line across the lane", new PlanBox(new Vector2(0, 12.2f), Vector2.UnitX, 1.7f, 0.2f) },
        { "a zebra across the road", new PlanBox(new Vector2(0, 15), Vector2.UnitY, 2f, 3.5f) },
        { "a lane line crossed at a slant", new PlanBox(new Vector2(0, 9.5f), Vector2.Normalize(new Vector2(1, 1)), 4f, 0.08f) },
    };

    [Theory, MemberData(nameof(Paint))]
    public void Where_the_way_crosses_rule_paint_the_chevrons_leave_a_gap_and_go_on_beyond_it(string what, PlanBox marking)
    {
        var path = North(0);
        var plain = Lay(path, 100);
        var laid = Lay(path, 100, marking);
        Assert.All(laid, c => Assert.False(Touches(marking, c.Point), $"{what}: a chevron at {c.Point} lies on it"));
        // Chevrons on paint must be left out, not pushed aside, so the count has to fall below
        // that of the same path without paint.
        Assert.True(laid.Length < plain.Length, $"{what}: no gap");
        Assert.Contains(laid, c => c.Point.Z < marking.Middle.Y);
        Assert.Contains(laid, c => c.Point.Z > marking.Middle.Y);
    }

    // Its middle within a chevron's reach of the paint.
    static bool Touches(PlanBox m, Vector3 p)
    {
        var (ahead, right) = m.Local(new Vector2(p.X, p.Z));
        // Both directions must be within reach for a touch. The millimetre taken off lets a
        // chevron exactly at the clearance count as clear despite rounding.
        return MathF.Abs(ahead) < m.HalfLength + RibbonLayout.Clearance - 1e-3f && MathF.Abs(right) < m.HalfWidth + RibbonLayout.Clearance - 1e-3f;
    }

    [Fact]
    public void Round_a_corner_each_chevron_points_along_its_own_stretch_of_the_way()
    {
        var laid = Lay(Corner, 100);
        // A heading is (x, z), so UnitY is north on the first leg and UnitX is east on the second.
        // Exact comparison also rules out a heading blended across the corner.
        Assert.Contains(laid, c => c.Heading == Vector2.UnitY && c.Point.X == 0);
        Assert.Contains(laid, c => c.Heading == Vector2.UnitX && c.Point.Z == 10);
        Assert.All(laid, c => Assert.True(DistanceToPath(Corner, c.Point) < 1e-3f));
    }

    /// <summary>
    /// Either input can be what is too short: the first three rows have no length of path, the last
    /// two have 30 m of path but too little route left.
    /// </summary>
    public static TheoryData<string, Vector3[], float> Degenerate => new()
    {
        { "no path", [], 50 },
        { "one point", [new(0, 0, 0)], 50 },
        { "all points on one spot", [new(1, 0, 1), new(1, 0, 1), new(1, 0, 1)], 50 },
        { "the route already over", [new(0, 0, 0), new(0, 0, 30)], 0 },
        { "less route left than reaches the first", [new(0, 0, 0), new(0, 0, 30)], 2 },
    };

    [Theory, MemberData(nameof(Degenerate))]
    public void A_way_too_short_to_show_lays_no_chevron(string what, Vector3[] path, float left)
    {
        Assert.True(Lay(path, left).Length == 0, what);
    }

    [Fact]
    public void It_lays_no_more_than_there_is_room_for()
    {
        // Fewer slots than this path would fill, so Lay has to stop at the end of the buffer and
        // return the number it wrote.
        var into = new Chevron[3];
        Assert.Equal(3, RibbonLayout.Lay(North(0), 100, [], into));
    }
}

/// <summary>The chevrons in the shipped school, laid as a lesson is driven.</summary>
public class RibbonInTownTests : FreshRunTests
{
    /// <summary>The asphalt of the town, from its road plan: every road's width and every junction's square.</summary>
    static List<PlanBox> Asphalt(World world)
    {
        var boxes = new List<PlanBox>();
        foreach (var road in world.FindComponents<Road>().Where(r => r.IsActiveAndEnabled))
        {
            var (middle, along, length) = road.CentreLine();
            // The last number is half the width: a road is two lanes wide, one LaneWidth to each
            // side of its centre line.
            boxes.Add(new PlanBox(middle, along, length / 2, road.LaneWidth));
        }
        foreach (var j in world.FindComponents<Junction>().Where(j => j.IsActiveAndEnabled))
            boxes.Add(new PlanBox(new Vector2(j.Owner.Position.X, j.Owner.Position.Z), Vector2.UnitY, j.Size / 2, j.Size / 2));
        return boxes;
    }

    // Lesson 3 crosses a zebra; lesson 1 turns left at a junction.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Along_a_whole_lesson_the_chevrons_lie_on_the_asphalt_never_on_its_paint_and_leave_gaps_for_it(int lesson)
    {
        using var run = new GuidedRun(GameScenes.DrivingSchool, "school", lesson);
        // Written in full because plain Guidance would mean this test's own namespace.
        var guidance = Kerbside.Game.guidance.Guidance.Of(run.World)!;
        run.Frames(2);
        var ribbon = run.Only<RouteRibbon>();
        var asphalt = Asphalt(run.World);
        // Visuals under the ribbon's own owner are left out, or a chevron on the marking layer
        // would count as paint that it lies on.
        var paint = run.World.FindComponents<Visual>()
            .Where(v => v is { IsActiveAndEnabled: true, Layer: RenderLayer.Marking } && !v.Owner.IsDescendantOf(ribbon.Owner))
            .Select(RibbonLayout.Footprint).ToList();
        Assert.NotEmpty(asphalt);
        Assert.NotEmpty(paint);

        int laid = 0, gaps = 0;
        // Faults are gathered over the whole drive, so a failure can list up to ten different
        // places instead of the first alone.
        var faults = new List<string>();
        run.Instructor.Engage();
        // Ends when the first panel opens, or after 9,000 steps so that a car that gets stuck
        // cannot hang the test.
        for (int frame = 0; frame < 150 * 60 && !run.Controller.panels[0].ActiveSelf; frame++)
        {
            run.Host.Step();
            // The world steps every frame, but the chevrons are examined on every sixth, and then
            // only while there is guidance to compare them with.
            if (frame % 6 != 0 || guidance.Current is not { } state) continue;
            foreach (var c in ribbon.Laid)
            {
                laid++;
                var at = new Vector2(c.Point.X, c.Point.Z);
                if (!asphalt.Any(a => a.Contains(at))) faults.Add($"off the asphalt at {at}");
                if (RibbonLayout.OnMarking(at, paint)) faults.Add($"on paint at {at}");
            }
            // A gap: fewer chevrons than the way has room for with no paint on it.
            var plain = new Chevron[ribbon.Count];
            // The same path and distance laid again without paint, into as many slots as the
            // ribbon has. If that gives 9 where the ribbon shows 7, paint has taken two away and
            // the frame counts as one gap.
            if (RibbonLayout.Lay(state.Path, state.Distance, [], plain) > ribbon.Shown) gaps++;
        }
        Assert.True(run.Controller.panels[0].ActiveSelf, "the lesson was not finished");
        // With nothing laid the fault list would be empty too, and the next check would pass
        // without having tested a chevron.
        Assert.True(laid > 0, "no chevron was laid");
        Assert.True(faults.Count == 0, string.Join("; ", faults.Distinct().Take(10)));
        Assert.True(gaps > 0, "the way never left a gap for the paint it crosses");
    }
}
