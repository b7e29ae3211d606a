/*
 * Runs the built game in a window on a virtual display, while bash scripts work its mouse and
 * keyboard through xdotool. Each test hands its script to RunOnVirtualDisplay, which returns once
 * bash has ended, and then judges the run by the files left in a temporary folder. The captured
 * output serves only to explain a failure.
 */
using System.Diagnostics;

namespace Kerbside.Tests.Window;

/// <summary>A window test that also works the virtual display's mouse; skipped without Xvfb and xdotool.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public NeedsXdotoolFactAttribute()
    {
        // xUnit skips a test whose Skip is set and runs it when it stays null.
        if (!Game.XvfbAvailable || !File.Exists("/usr/bin/xdotool"))
            Skip = "Xvfb and xdotool are not both installed (apt-get install xvfb xdotool)";
    }
}

public class QuickClickTests
{
    [NeedsXdotoolFact]
    public void A_click_that_goes_down_and_up_between_two_frames_still_presses_the_button()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-click").FullName;
        try
        {
            // In the script, C# fills in only the braces, so bash receives $!, $game and $(...) as
            // written. The game runs in the background so that xdotool can act on it; the last
            // wait holds bash until the game exits, before the profile is read.
            var dll = Path.Combine(AppContext.BaseDirectory, "kerbside.dll");
            // xdotool's click sends the press and the release together, as a touchpad's tap does:
            // the privacy notice's Accept button, in the middle of the 1280×720 window.
            var script = $"""
                dotnet '{dll}' --profile-dir '{dir}/profile' --config-dir '{dir}/config' --screenshot '{dir}/shot.png' --after 12 &
                game=$!
                window=$(xdotool search --sync --name '^Kerbside$' | head -1)
                sleep 7
                xdotool mousemove --window "$window" 798 492
                sleep 0.3
                xdotool click 1
                wait $game
                """;
            var (output, error) = RunOnVirtualDisplay(script);
            var profile = Path.Combine(dir, "profile", "profile.json");
            Assert.True(File.Exists(profile), $"{output}\n{error}");
            Assert.Contains("\"Accept\"", File.ReadAllText(profile));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    internal static (string Output, string Error) RunOnVirtualDisplay(string script)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", script }) start.ArgumentList.Add(a);
        using var display = VirtualDisplay.Start();
        display.Use(start);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child blocked on a full pipe would
        // never exit, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not finish");
        return (output.Result, error.Result);
    }
}

/// <summary>The screenshot key in the window: a class of its own, so it runs beside the other window tests.</summary>
public class ScreenshotKeyTests
{
    [NeedsXdotoolFact]
    public void F12_saves_one_picture_where_pictures_go_and_none_where_the_game_was_started()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-f12").FullName;
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "kerbside.dll");
            var started = Directory.CreateDirectory(Path.Combine(dir, "started-here")).FullName;
            // This run is given no --after, so the script ends the game itself, two seconds after
            // the key to leave time for saving.
            var script = $"""
                cd '{started}'
                XDG_PICTURES_DIR='{dir}/pictures' dotnet '{dll}' --profile-dir '{dir}/profile' --config-dir '{dir}/config' &
                game=$!
                window=$(xdotool search --sync --name '^Kerbside$' | head -1)
                sleep 6
                xdotool mousemove --window "$window" 640 360
                xdotool key F12
                sleep 2
                kill $game
                wait $game
                """;
            var (output, error) = QuickClickTests.RunOnVirtualDisplay(script);
            // GetFiles throws on a missing folder, so that case is counted as no pictures.
            var saved = Directory.Exists(Path.Combine(dir, "pictures")) ? Directory.GetFiles(Path.Combine(dir, "pictures"), "*.png") : [];
            Assert.True(saved.Length == 1, $"pictures saved: {saved.Length}\n{output}\n{error}");
            // Profile, config and pictures have folders beside this one, so an entry here means
            // the game wrote to its working directory.
            Assert.Empty(Directory.GetFileSystemEntries(started));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
