using System.Diagnostics;
using Kerbside.Tests.Profile;
using Raylib_cs;
using BuiltGame = Kerbside.Tests.Window.Game;
using Kerbside.Engine;

namespace Kerbside.Tests.Window;

/// <summary>A copy of the built game that holds a profile folder: a headless run far longer than any test, stopped by a kill.</summary>
sealed class RunningCopy : IDisposable
{
    readonly Process _process;

    public RunningCopy(string profileDir, string configDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kerbside.dll"), "--headless", "--seconds", "1000000",
                                  "--profile-dir", profileDir, "--config-dir", configDir })
            start.ArgumentList.Add(a);
        var holds = new TaskCompletionSource();
        _process = new Process { StartInfo = start };
        // The profile's line comes once the folder is held and the profile read.
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(" info profile: ") == true) holds.TrySetResult();
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!holds.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("the first copy did not start");
        }
    }

    /// <summary>Ends it as a crash would: no chance to let anything go.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>The built game, twice on one profile folder: the second copy is turned away, headless and in the window.</summary>
public sealed class ProfileInUseTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string Folder => _dir.File("profile");

    [Fact]
    public void A_second_copy_of_the_game_says_the_profile_is_in_use_and_exits_3_and_a_killed_copy_leaves_no_lock()
    {
        if (!OperatingSystem.IsLinux()) return;
        var config = _dir.File("config");
        using var first = new RunningCopy(Folder, config);

        var (code, output, error) = BuiltGame.Run(["--headless", "--seconds", "5", "--profile-dir", Folder, "--config-dir", config], underXvfb: false);

        Assert.Equal(3, code);
        Assert.Equal("", output);   // not a line of the log: the profile was neither read nor written
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kerbside: the game is already running with the profile in {Folder}; ", line);

        first.Kill();
        var profile = Path.Combine(Folder, PlayerProfile.FileName);
        (code, output, error) = BuiltGame.Run(["--headless", "--seconds", "5", "--profile-dir", Folder, "--config-dir", config], underXvfb: false);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains($" info profile: {profile} (", output);
    }

    [NeedsXvfbFact]
    public void In_the_window_a_second_copy_shows_the_message_in_a_small_window_before_it_closes()
    {
        var config = _dir.File("config");
        using var first = new RunningCopy(Folder, config);
        var png = _dir.File("message.png");

        var (code, output, error) = BuiltGame.Run(["--screenshot", png, "--after", "1", "--profile-dir", Folder, "--config-dir", config], underXvfb: true);

        Assert.True(code == 3, $"exit {code}\n{output}\n{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kerbside: the game is already running with the profile in {Folder}; ", line);
        Assert.DoesNotContain("scene \"", output);   // no game ran
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(640, image.Width);
            Assert.InRange(image.Height, 150, 400);
            // Light lettering and the button's blue on the dark plate.
            int light = 0, blue = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) light++;
                    if (c.B > 180 && c.R < 120) blue++;
                }
            Assert.True(light > 200, $"only {light} light points: no text");
            Assert.True(blue > 200, $"only {blue} blue points: no button");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
