using Raylib_cs;

namespace Kerbside.Tests.Window;

/// <summary>
/// A lesson in the window with the route guidance setting on and off: on, the minimap is framed
/// in its corner with the car's arrow in its middle and the chevrons of the way lie on the road;
/// off, neither is drawn. A class of its own, so it runs beside the other window tests.
/// </summary>
public class GuidanceViewTests
{
    static Image Picture(string dir, bool guidance)
    {
        var run = Path.Combine(dir, guidance ? "on" : "off");
        var config = Path.Combine(run, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), $$"""{ "version": 1, "guidance": {{(guidance ? "true" : "false")}} }""");
        var png = Path.Combine(run, "shot.png");
        var (code, output, error) = Game.Run(
            ["--scene", "DrivingSchool", "--level", "0", "--autopilot", "--config-dir", config, "--screenshot", png, "--after", "9",
             "--profile-dir", Path.Combine(run, "profile")], underXvfb: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        return Raylib.LoadImage(png);
    }

    // The chevrons' blue, lit or in the shade; nothing else on the road of this lesson is so blue.
    static bool Chevron(Color c) => c.B > 190 && c.R < 120 && c.G > 110 && c.G < 230 && c.B - c.R > 110;

    static int ChevronPixels(Image picture)
    {
        int n = 0;
        // The road ahead of the car, under the card and the horizon, between the HUD's sides.
        for (int y = 240; y < 470; y += 2)
            for (int x = 300; x < 1000; x += 2)
                if (Chevron(Raylib.GetImageColor(picture, x, y))) n++;
        return n;
    }

    // The map's frame, 2 px of warm white round its square, and the white arrow of the car in its middle (1280x720).
    static bool MapDrawn(Image picture)
    {
        static bool Frame(Color c) => c.R > 230 && c.G > 225 && c.B > 215;
        int framed = 0;
        for (int x = 30; x < 190; x += 10)
            if (Frame(Raylib.GetImageColor(picture, x, 158)) && Frame(Raylib.GetImageColor(picture, x, 337))) framed++;
        for (int y = 168; y < 330; y += 10)
            if (Frame(Raylib.GetImageColor(picture, 20, y)) && Frame(Raylib.GetImageColor(picture, 199, y))) framed++;
        var arrow = Raylib.GetImageColor(picture, 110, 250);
        return framed >= 30 && arrow.R > 240 && arrow.G > 240 && arrow.B > 240;
    }

    [NeedsXvfbFact]
    public void With_guidance_on_the_map_and_the_chevrons_are_drawn_and_with_it_off_neither()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-guidance").FullName;
        var on = Picture(dir, guidance: true);
        var off = Picture(dir, guidance: false);
        try
        {
            Assert.True(MapDrawn(on), "with guidance on, no framed map with the car in its middle");
            Assert.False(MapDrawn(off), "with guidance off, the map is drawn");
            int shown = ChevronPixels(on), hidden = ChevronPixels(off);
            Assert.True(hidden < 20, $"with guidance off, {hidden} points of the road ahead are the chevrons' blue");
            Assert.True(shown > hidden + 60, $"with guidance on, only {shown} points of the road ahead are the chevrons' blue ({hidden} with it off)");
        }
        finally
        {
            Raylib.UnloadImage(on);
            Raylib.UnloadImage(off);
            Directory.Delete(dir, true);
        }
    }
}
