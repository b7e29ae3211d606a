/*
 * Checks the guidance displays in the three modes' scenes: when they appear, when they vanish, and
 * that the card and map leave the rest of the HUD uncovered. Unlike tests with a hand-set fake,
 * these read the guidance the level itself provides and compare it with what the card, map, ribbon
 * and beacon markers report. GuidedRun starts the engine, and frames are run after a change before
 * its effect is read. The layout test works from computed screen rectangles, so it covers many
 * screen sizes without drawing.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Game.options;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Guidance;

/// <summary>
/// What each mode's scene shows of the way: the HUD's card, the minimap, the chevrons on the road
/// and the beacons, all of it only while the game has guidance to show, and where it leaves the
/// HUD's own controls and texts clear.
/// </summary>
public class GuidanceShowTests : FreshRunTests
{
    public static TheoryData<string, string> Modes => new()
    {
        { GameScenes.DrivingSchool, "school" },
        { GameScenes.PickDrop, "pickdrop" },
        { GameScenes.Parking, "parking" },
    };

    static bool CardShows(GuidedRun run) => run.Only<GuidanceHud>().Card!.ActiveInHierarchy;

    /// <summary>
    /// Looks for the map in a freshly built draw list, so it finds only what would be drawn. No map
    /// gives null, and more than one makes SingleOrDefault throw.
    /// </summary>
    static UiNode? MapNode(GuidedRun run)
    {
        var list = new UiDrawList();
        list.Build(run.World, new Vector2(1280, 720));
        return list.Nodes.Where(n => n.SelfDrawn is Minimap).Cast<UiNode?>().SingleOrDefault();
    }

    static void AssertNothingShows(GuidedRun run, string when)
    {
        Assert.False(CardShows(run), $"{when}: the card shows");
        // Holds both when the map is not in the draw list and when it is there with nothing to
        // show.
        Assert.True(MapNode(run)?.SelfDrawn is not Minimap { Showing: not null }, $"{when}: the map has something to show");
        Assert.True(run.Only<RouteRibbon>().Shown == 0, $"{when}: chevrons lie on the road");
        // Chevron objects may remain in the scene, but none may be active; this looks at the
        // visuals themselves and does not rely on the ribbon's own count.
        Assert.True(run.World.FindComponents<Visual>().All(v => !v.Owner.Name.StartsWith("Chevron") || !v.IsActiveAndEnabled), $"{when}: a chevron is drawn");
        Assert.Empty(run.Only<BeaconMarkers>().Standing);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Each_mode_shows_its_guidance_and_nothing_of_it_once_the_setting_is_off_or_with_no_guidance_at_all(string scene, string drives)
    {
        using var run = new GuidedRun(scene, drives, 0);
        run.Frames(5);
        // The full name is needed because in this namespace a bare Guidance means the namespace
        // Kerbside.Tests.Guidance.
        var state = Kerbside.Game.guidance.Guidance.Of(run.World)?.Current;
        Assert.True(state != null, "the level guides nothing with the engine running");
        var hud = run.Only<GuidanceHud>();
        Assert.True(CardShows(run), "the card is hidden");
        Assert.Equal(state!.Instruction, hud.Instruction!.Value);
        Assert.Equal(GuidanceHud.SignOf(state.Next).Sign, hud.Icon!.Value);
        Assert.True(MapNode(run) is { SelfDrawn: Minimap { Showing: not null } }, "the map has nothing to show");
        var ribbon = run.Only<RouteRibbon>();
        Assert.True(ribbon.Shown > 0, "no chevron lies on the road");
        // The chevrons are a fixed set used from the front: with Shown at 3, Chevron0 to Chevron2
        // are active and Chevron3 onwards are off.
        for (int i = 0; i < ribbon.Count; i++)
            Assert.True(ribbon.Owner.Find($"Chevron{i}")!.ActiveSelf == i < ribbon.Shown, $"chevron {i} of the {ribbon.Shown} laid");
        var beacons = run.Only<BeaconMarkers>();
        // Kinds the markers do not mark in this mode are left out first, and the rest must stand
        // at the same points in the same order.
        var marked = state.Beacons.Where(b => beacons.Marks(b.Kind)).Select(b => (b.Point, b.Kind)).ToList();
        Assert.Equal(marked, beacons.Standing.ToList());

        GameSettings.Of(run.World).Set(GameOptions.Guidance, false);
        run.Frames(2);
        AssertNothingShows(run, "with the setting off");

        // The setting has to go back on before the service is removed, or the second check would
        // pass because of the setting alone.
        GameSettings.Of(run.World).Set(GameOptions.Guidance, true);
        run.World.SetService<IGuidance>(null!);
        run.Frames(2);
        AssertNothingShows(run, "with no guidance in the scene");
    }

    [Fact]
    public void The_chevrons_lie_on_the_road_only_while_the_chase_camera_draws_not_under_a_cut_scenes_camera()
    {
        using var run = new GuidedRun(GameScenes.DrivingSchool, "school", 0);
        run.Frames(3);
        var ribbon = run.Only<RouteRibbon>();
        Assert.True(ribbon.Shown > 0);
        var cut = run.World.CreateObject("CutSceneCamera");
        // The added camera takes over the view from the chase camera, which must clear the road
        // but leave the card; switching its object off must bring the chevrons back.
        cut.AddComponent<Camera>().Depth = 10;
        run.Frames(1);
        Assert.Equal(0, ribbon.Shown);
        Assert.True(run.Only<GuidanceHud>().Card!.ActiveInHierarchy, "the card went with the chevrons");
        cut.SetActive(false);
        run.Frames(1);
        Assert.True(ribbon.Shown > 0);
    }

    [Fact]
    public void Pick_and_drops_stops_keep_their_own_beams_and_the_other_modes_goals_get_a_beacon()
    {
        using (var school = new GuidedRun(GameScenes.DrivingSchool, "school", 0))
        {
            var marks = school.Only<BeaconMarkers>();
            Assert.True(marks.Marks(BeaconKind.Finish) && marks.Marks(BeaconKind.Bay));
        }
        using var pickdrop = new GuidedRun(GameScenes.PickDrop, "pickdrop", 0);
        var stops = pickdrop.Only<BeaconMarkers>();
        // Neither kind may be marked here, since the scene's stops have beams of their own and a
        // beacon would double them.
        Assert.False(stops.Marks(BeaconKind.PickUp) || stops.Marks(BeaconKind.DropOff));
        // The beams of the stops reach as high as a beacon and carry a halo seen from afar.
        var halos = pickdrop.World.FindComponents<Glow>().Where(g => g.Owner.Name == "Halo").ToList();
        Assert.NotEmpty(halos);
        Assert.All(halos, h => Assert.True(h.Owner.Position.Y > 20 && h.MinPixels >= 12 && h.Owner.GetComponent<Kerbside.Game.world.LookTowardsCam>() != null, h.Owner.Path));
    }

    /// <summary>
    /// Three scenes at five sizes make 15 cases, from 4:3 (800x600) through 16:9 to the very wide
    /// 2.4:1 of 1920x800, where widgets anchored to different edges come closest or drift apart.
    /// </summary>
    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (scene, drives) in new[] { (GameScenes.DrivingSchool, "school"), (GameScenes.PickDrop, "pickdrop"), (GameScenes.Parking, "parking") })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (1024, 768), (1920, 800) })
                data.Add(scene, drives, w, h);
        return data;
    }

    /// <summary>Whether an object sits on a panel that covers the HUD while it shows (pause, complete, loading, the cut-scene's bars) or on a hint, shown over everything for a moment.</summary>
    static bool OnAPanel(SceneObject o)
    {
        // Starts at the object itself and climbs to the root, so a widget counts as on a panel
        // however deep it is nested.
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Modal>() != null || p.Name.StartsWith("Hint", StringComparison.Ordinal)) return true;
        return false;
    }

    [Theory, MemberData(nameof(Screens))]
    public void The_card_and_the_map_keep_clear_of_every_control_and_text_of_the_hud_and_inside_the_screen(string scene, string drives, int width, int height)
    {
        using var run = new GuidedRun(scene, drives, 0);
        var screen = new Vector2(width, height);
        var card = run.Only<GuidanceHud>().Card!;
        var map = run.Only<Minimap>().Owner;
        var ours = new[] { ("the card", UiLayout.ScreenRect(card, screen)!.Value), ("the map", UiLayout.ScreenRect(map, screen)!.Value) };
        // Every widget of the scene, shown now or later, but for the guidance's own.
        var others = run.World.FindComponents<UiRect>()
            .Select(r => r.Owner)
            .Where(o => (o.GetComponent<Image>() != null || o.GetComponent<Text>() != null || o.GetComponent<Button>() != null || o.GetComponent<HoldButton>() != null)
                        && !o.IsDescendantOf(card.Parent!) && o != map && !OnAPanel(o))
            .Select(o => (o.Path, Rect: UiLayout.ScreenRect(o, screen)))
            .Where(o => o.Rect is { Width: > 0, Height: > 0 })
            .ToList();
        Assert.NotEmpty(others);
        // Clashes are gathered and reported together, so one failing case names every widget that
        // is covered.
        var clashes = new List<string>();
        foreach (var (what, rect) in ours)
        {
            // Touching the border is allowed: on a 1280 wide screen a right edge of 1280 is still
            // inside.
            if (rect.Left < 0 || rect.Top < 0 || rect.Right > width || rect.Bottom > height) clashes.Add($"{what} reaches off the screen");
            foreach (var (path, other) in others)
                if (Overlap(rect, other!.Value)) clashes.Add($"{what} covers {path}");
        }
        Assert.True(Overlap(ours[0].Item2, ours[1].Item2) == false, "the card and the map cover each other");
        Assert.True(clashes.Count == 0, $"{width}x{height}: " + string.Join("; ", clashes));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 are clear of each other.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;
}
