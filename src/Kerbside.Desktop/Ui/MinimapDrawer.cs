using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;
using Kerbside.Game.guidance;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Paints a minimap inside its widget's rectangle: the ground as a plan in its own colours, the
/// way ahead as a line, the beacons and the destination as dots (on the rim when beyond it), the
/// car as an arrow in the middle pointing up, and a frame round it all. Nothing is drawn while
/// the map has nothing to show.
/// </summary>
internal static class MinimapDrawer
{
    static readonly RColor Route = new(47, 168, 255, 255);
    static readonly RColor Frame = new(247, 243, 232, 255);
    static readonly RColor Car = new(255, 255, 255, 255);
    static readonly RColor Outline = new(27, 35, 48, 255);
    static readonly RColor Destination = new(224, 32, 32, 255);

    /// <returns>Whether the map was drawn.</returns>
    public static bool Draw(Minimap map, RectF rect, float scale)
    {
        if (map.Showing is not { } showing || rect.Width < 4 || rect.Height < 4) return false;
        var (state, car) = showing;
        var view = map.ViewFor(car, rect);
        float ppm = view.PixelsPerMetre;
        // What lies further from the car than the map's corners cannot show.
        float reach = 0.75f * MathF.Max(rect.Width, rect.Height) / MathF.Max(ppm, 1e-3f);
        var carAt = new Vector2(car.Position.X, car.Position.Z);

        Raylib.BeginScissorMode((int)rect.Left, (int)rect.Top, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        var ground = map.Ground;
        for (int i = 0; i < ground.Count; i++)
        {
            var patch = ground[i];
            var f = patch.Footprint;
            if (Vector2.Distance(f.Middle, carAt) > reach + f.HalfLength + f.HalfWidth) continue;
            var at = view.ToScreen(f.Middle);
            float w = 2 * f.HalfWidth * ppm, h = 2 * f.HalfLength * ppm;
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), view.ScreenAngle(f.Along), SceneRenderer.ToRay(patch.Colour));
        }
        var path = state.Path;
        float line = MathF.Max(3f * scale, 2f);
        for (int i = 0; i + 1 < path.Count; i++)
            Raylib.DrawLineEx(view.ToScreen(path[i]), view.ToScreen(path[i + 1]), line, Route);
        var beacons = state.Beacons;
        for (int i = 0; i < beacons.Count; i++)
            Dot(MapView.OnRim(view.ToScreen(beacons[i].Point), rect, 7 * scale, out _), 5 * scale, SceneRenderer.ToRay(BeaconMarkers.ColourOf(beacons[i].Kind)));
        Dot(MapView.OnRim(view.ToScreen(state.Destination), rect, 7 * scale, out _), 4 * scale, Destination);
        CarArrow(view.Middle, scale);
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.Left, rect.Top, rect.Width, rect.Height), MathF.Max(2f * scale, 1f), Frame);
        return true;
    }

    static void Dot(Vector2 at, float radius, RColor colour)
    {
        Raylib.DrawCircleV(at, radius + MathF.Max(radius * 0.35f, 1f), Outline);
        Raylib.DrawCircleV(at, radius, colour);
    }

    // Pointing up the screen, the way the car faces.
    static void CarArrow(Vector2 middle, float scale)
    {
        float s = MathF.Max(scale, 0.5f);
        Raylib.DrawTriangle(middle + new Vector2(0, -12) * s, middle + new Vector2(-8, 9) * s, middle + new Vector2(8, 9) * s, Outline);
        Raylib.DrawTriangle(middle + new Vector2(0, -9) * s, middle + new Vector2(-6, 7) * s, middle + new Vector2(6, 7) * s, Car);
    }
}
