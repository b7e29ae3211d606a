/*
 * Checks the minimap at two levels: the arithmetic of MapView on hand-picked numbers, then the
 * Minimap component in the driving school scene. Plan points are (x, z) with z to the north, while
 * screen y grows downwards, so a place ahead of the car has a smaller y than the middle. The scene
 * tests each start a GuidedRun, dispose it at the end, and compare the map's view and ground
 * patches with the car, roads and junctions of the running world.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Game.world;

namespace Kerbside.Tests.Guidance;

/// <summary>The minimap's projection of the plan, heading up, and the ground it draws.</summary>
public class MinimapTests : FreshRunTests
{
    static readonly Vector2 Middle = new(100, 100);

    public static TheoryData<string, Vector2, Vector2, Vector2> Points => new()
    {
        // what, the car's heading (x, z), a point 10 m from the car (relative), where it lands from the middle at 2 px/m
        { "ahead, heading north", new(0, 1), new(0, 10), new(0, -20) },
        { "to the right (east), heading north", new(0, 1), new(10, 0), new(20, 0) },
        { "behind, heading north", new(0, 1), new(0, -10), new(0, 20) },
        { "east, heading east: ahead", new(1, 0), new(10, 0), new(0, -20) },
        { "north, heading east: to the left", new(1, 0), new(0, 10), new(-20, 0) },
        { "south, heading east: to the right", new(1, 0), new(0, -10), new(20, 0) },
        { "north, heading south: behind", new(0, -1), new(0, 10), new(0, 20) },
    };

    [Theory, MemberData(nameof(Points))]
    public void The_map_turns_with_the_car_so_what_lies_ahead_is_up_and_what_lies_right_is_right(string what, Vector2 heading, Vector2 offset, Vector2 expected)
    {
        // Away from the origin on both axes, so a projection that forgot to subtract the car's
        // position would miss every expected point.
        var car = new Vector2(30, -40);
        var view = new MapView(car, heading, Middle, 2f);
        var at = view.ToScreen(car + offset);
        Assert.True(Vector2.Distance(Middle + expected, at) < 1e-3f, $"{what}: {at - Middle}, not {expected}");
        // Exact equality holds here because the car's offset from itself is zero, which no turning
        // or scaling can round.
        Assert.Equal(Middle, view.ToScreen(car));
    }

    [Theory]
    [InlineData(0, 1, 0, 1, 0)]     // a road along the car's way runs up the map
    [InlineData(0, 1, 1, 0, 90)]    // one across it, heading right, runs to the right
    [InlineData(1, 0, 0, 1, -90)]   // heading east, a road north runs to the left
    [InlineData(0, 1, -1, 0, -90)]
    public void A_pieces_direction_turns_on_the_map_as_much_as_it_lies_from_the_cars_heading(float hx, float hz, float ax, float az, float degrees)
    {
        // Angles are in degrees, clockwise from straight up: heading east (1, 0), a road north (0,
        // 1) lies to the left and gives -90.
        var view = new MapView(Vector2.Zero, new Vector2(hx, hz), Middle, 1f);
        Assert.Equal(degrees, view.ScreenAngle(new Vector2(ax, az)), 3);
    }

    /// <summary>
    /// Points slide along the line to the map's middle, not straight to the nearest edge. With the
    /// middle at (100, 100) and 90 px from there to the rim, (150, 1100) is off by (50, 1000),
    /// scales by 90 / 1000 to (4.5, 90) and shows at (104.5, 190).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool> Rims => new()
    {
        // what, a screen point, where it is shown, whether it was inside
        { "inside", new(120, 90), new(120, 90), true },
        { "off to the right", new(400, 100), new(190, 100), false },
        { "off above and to the left, on the diagonal", new(-200, -200), new(10, 10), false },
        { "off below, a little to the right", new(150, 1100), new(104.5f, 190), false },
    };

    [Theory, MemberData(nameof(Rims))]
    public void A_place_beyond_the_maps_edge_shows_on_its_rim_the_way_it_lies(string what, Vector2 point, Vector2 shown, bool inside)
    {
        var rect = new RectF(0, 0, 200, 200);
        var at = MapView.OnRim(point, rect, 10, out bool within);
        Assert.True(within == inside, what);
        Assert.True(Vector2.Distance(shown, at) < 0.01f, $"{what}: {at}, not {shown}");
    }

    [Fact]
    public void The_view_fits_the_maps_range_across_its_rectangle_round_the_car_as_it_faces()
    {
        using var run = new GuidedRun(GameScenes.DrivingSchool, "school", 0);
        var map = run.Only<Minimap>();
        var car = run.Controller.players[0];
        // The four numbers are two corners: 200 - 20 = 180 px wide and 338 - 158 = 180 px high,
        // with the middle at (110, 248).
        var rect = new RectF(20, 158, 200, 338);
        var view = map.ViewFor(car, rect);
        Assert.Equal(new Vector2(110, 248), view.Middle);
        Assert.Equal(180f / map.Range, view.PixelsPerMetre, 4);
        var ahead = car.Position + car.Forward * 20;
        var at = view.ToScreen(ahead);
        Assert.True(MathF.Abs(at.X - 110) < 0.01f && at.Y < 248, $"20 m ahead of the car shows at {at}");
    }

    /// <summary>
    /// Throws on text that does not parse, so a mistyped colour stops the test instead of matching
    /// no patch.
    /// </summary>
    static Color Hex(string text) => Color.TryParse(text, out var c) ? c : throw new ArgumentException(text);

    [Fact]
    public void The_ground_of_the_map_is_the_towns_roads_pavements_and_lawns_lowest_first_and_no_roof()
    {
        using var run = new GuidedRun(GameScenes.DrivingSchool, "school", 0);
        var ground = run.Only<Minimap>().Ground;
        // Zipping the list with itself shifted by one pairs each patch with the next; equal
        // heights may follow each other.
        Assert.All(ground.Zip(ground.Skip(1)), p => Assert.True(p.First.Top <= p.Second.Top));
        Assert.All(ground, g => Assert.True(g.Top <= GroundLevels.PavementTop));
        // The middle of every road and junction of the town lies on a patch of asphalt.
        var asphalt = ground.Where(g => g.Colour == Hex("#3b3e44")).Select(g => g.Footprint).ToList();
        var middles = run.World.FindComponents<Road>().Where(r => r.IsActiveAndEnabled).Select(r => r.CentreLine().Middle)
            .Concat(run.World.FindComponents<Junction>().Where(j => j.IsActiveAndEnabled).Select(j => new Vector2(j.Owner.Position.X, j.Owner.Position.Z)))
            .ToList();
        // Assert.All passes on an empty list, so without this a scene with no roads would prove
        // nothing.
        Assert.NotEmpty(middles);
        Assert.All(middles, m => Assert.Contains(asphalt, a => a.Contains(m)));
    }
}
