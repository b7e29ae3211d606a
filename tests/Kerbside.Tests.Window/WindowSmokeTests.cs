using System.Diagnostics;
using Raylib_cs;

namespace Kerbside.Tests.Window;

/// <summary>A test that opens the real window on a virtual display; skipped where Xvfb is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (!Game.XvfbAvailable) Skip = "Xvfb is not installed (apt-get install xvfb): the window needs a display";
    }
}

/// <summary>Runs the built game as a player would, in its own process.</summary>
internal static class Game
{
    public static bool XvfbAvailable => OperatingSystem.IsLinux() && Which("Xvfb") != null;

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs kerbside with the arguments, optionally on a virtual display of its own; gives the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, bool underXvfb, Action<ProcessStartInfo>? setUp = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "kerbside.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var display = underXvfb ? VirtualDisplay.Start() : null;
        display?.Use(start);
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        setUp?.Invoke(start);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("kerbside did not finish within two minutes");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}

public class WindowSmokeTests
{
    [NeedsXvfbFact]
    public void The_main_menu_screenshot_is_the_window_size_and_a_real_picture()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-window").FullName;
        try
        {
            var png = Path.Combine(dir, "shots", "out.png");
            var (code, output, error) = Game.Run(
                ["--screenshot", png, "--after", "6", "--profile-dir", Path.Combine(dir, "profile")], underXvfb: true);

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.Contains("scene \"Mainmenu\" loaded", output);
            Assert.True(File.Exists(png), $"no screenshot\n{output}\n{error}");

            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 8; y < image.Height; y += 24)
                    for (int x = 8; x < image.Width; x += 24)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add((c.R, c.G, c.B));
                    }
                Assert.True(colours.Count >= 8, $"only {colours.Count} colours: the picture is nearly flat");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_once_and_exits_2()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("kerbside-nodisplay").FullName;
        try
        {
            var (code, output, error) = Game.Run(["--profile-dir", dir], underXvfb: false,
                start => start.Environment.Remove("DISPLAY"));

            Assert.Equal(2, code);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("--headless", lines[0]);
            Assert.Equal("", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The window run as fast as it draws, with its frame log: a class of its own, so it runs beside the other window tests.</summary>
public class WindowFrameLogTests
{
    [NeedsXvfbFact]
    public void An_uncapped_run_with_a_frame_log_logs_the_windows_phases_and_how_long_each_load_took()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-frames").FullName;
        try
        {
            var log = Path.Combine(dir, "frames.txt");
            var (code, output, error) = Game.Run(
                ["--scene", "DrivingSchool", "--uncapped", "--frame-log", log, "--screenshot", Path.Combine(dir, "shot.png"), "--after", "3",
                 "--profile-dir", Path.Combine(dir, "profile")], underXvfb: true);

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.Matches(@"scene ""DrivingSchool"" loaded \(build index 4\) in \d+ ms", output);
            var lines = File.ReadAllLines(log);
            var columns = lines[0].TrimStart('#', ' ').Split(' ');
            foreach (var phase in new[] { "world_ms", "3d_ms", "ui_ms", "present_ms" }) Assert.Contains(phase, columns);
            Assert.True(lines.Length > 30, $"only {lines.Length - 1} frames logged in three seconds");
            Assert.All(lines.Skip(1), l => Assert.Equal(columns.Length, l.Split(' ').Length));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Damaged models in the window: a class of its own, so it runs beside the other window tests.</summary>
public class WindowModelFallbackTests
{
    [NeedsXvfbFact]
    public void A_car_model_the_loader_would_choke_on_is_drawn_as_a_box_and_the_garage_keeps_running()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-models").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            var shipped = Path.Combine(AppContext.BaseDirectory, "content");
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            // Each of these took the window down with it: a face cut short into mixed corner forms,
            // faces without normals, a face of more corners than the loader splits, a line longer than it reads.
            var models = Path.Combine(content, "models", "cars");
            var damage = new (string File, Func<string, string> Change, string Fault)[]
            {
                ("hatchback-body.obj", t => t + "f 1//1 2//1 3\n", "the face mixes corner forms v//vn and v"),
                ("hatchback-roof.obj", t => System.Text.RegularExpressions.Regex.Replace(t, @"//\d+", ""), "the face's corners name no normals (v)"),
                ("hatchback-glass.obj", t => t + "f 1//1 2//1 3//1 4//1 1//1 2//1 3//1 4//1\n", "a face may have at most 7 corners, has 8"),
                ("hatchback-trim.obj", t => "# " + new string('-', 5000) + "\n" + t, "line 1: longer than"),
            };
            foreach (var (file, change, _) in damage)
                File.WriteAllText(Path.Combine(models, file), change(File.ReadAllText(Path.Combine(models, file))));

            var (code, output, error) = Game.Run(
                ["--content", content, "--scene", "Vehicalselection", "--screenshot", Path.Combine(dir, "shot.png"), "--after", "2",
                 "--profile-dir", Path.Combine(dir, "profile"), "--config-dir", Path.Combine(dir, "config")], underXvfb: true);

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            foreach (var (file, _, fault) in damage)
                Assert.Contains(output.Split('\n'), l => l.Contains($"the model file 'models/cars/{file}'") && l.Contains(fault) && l.EndsWith("drawing a box instead"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>A lesson drawn with and without shadows: a class of its own, so it runs beside the other window tests.</summary>
public class WindowShadowTests
{
    /// <summary>A lesson's first picture and frame log, with the player's shadows setting on or off.</summary>
    static (Image Picture, double[] ShadowMs) LessonStart(string dir, bool shadows)
    {
        var run = Path.Combine(dir, shadows ? "on" : "off");
        var config = Path.Combine(run, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), $$"""{ "version": 1, "shadows": {{(shadows ? "true" : "false")}} }""");
        var png = Path.Combine(run, "shot.png");
        var log = Path.Combine(run, "frames.txt");
        var (code, output, error) = Game.Run(
            ["--scene", "DrivingSchool", "--level", "0", "--config-dir", config, "--frame-log", log,
             "--screenshot", png, "--after", "3", "--profile-dir", Path.Combine(run, "profile")], underXvfb: true);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var lines = File.ReadAllLines(log);
        int column = Array.IndexOf(lines[0].TrimStart('#', ' ').Split(' '), "shadow_ms");
        Assert.True(column >= 0, lines[0]);
        var shadowMs = lines.Skip(1).Select(l => double.Parse(l.Split(' ')[column], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (Raylib.LoadImage(png), shadowMs);
    }

    [NeedsXvfbFact]
    public void A_lesson_is_drawn_and_with_shadows_on_the_shadows_are_laid_and_darken_the_ground_and_only_then()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-shadows").FullName;
        var (on, onMs) = LessonStart(dir, shadows: true);
        var (off, offMs) = LessonStart(dir, shadows: false);
        try
        {
            Assert.All(offMs, ms => Assert.Equal(0, ms));
            Assert.True(onMs.Count(ms => ms > 0) > onMs.Length / 2, $"the shadows were laid in only {onMs.Count(ms => ms > 0)} of {onMs.Length} frames");

            Assert.Equal((1280, 720), (on.Width, on.Height));
            int darker = 0, lighter = 0, samples = 0;
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 4; y < on.Height; y += 8)
                for (int x = 4; x < on.Width; x += 8)
                {
                    var a = Raylib.GetImageColor(on, x, y);
                    var b = Raylib.GetImageColor(off, x, y);
                    colours.Add((a.R, a.G, a.B));
                    int change = a.R + a.G + a.B - (b.R + b.G + b.B);
                    if (change < -30) darker++;
                    if (change > 30) lighter++;
                    samples++;
                }
            // A town, not a flat or nearly flat picture.
            Assert.True(colours.Count >= 40, $"only {colours.Count} colours: the scene is not drawn");
            // The car, the houses and the trees throw their shadows on the ground; under the midday
            // sun they lie close by what throws them, so they darken some of the picture and not
            // most of it (flattened past the ground instead of onto it, they spread over the
            // pavements and lawns, a fifth of this picture). The shade only darkens.
            Assert.True(darker > samples / 200, $"only {darker} of {samples} points darker with shadows on");
            Assert.True(darker < samples / 8, $"{darker} of {samples} points darker with shadows on: the shadows spread far from their casters");
            Assert.True(lighter < samples / 200, $"{lighter} of {samples} points lighter with shadows on");
        }
        finally
        {
            Raylib.UnloadImage(on);
            Raylib.UnloadImage(off);
            Directory.Delete(dir, true);
        }
    }
}
