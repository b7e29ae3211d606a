using System.Diagnostics;
using Kerbside.Desktop;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Headless;
using Kerbside.Tests.Window;
using BuiltGame = Kerbside.Tests.Window.Game;
using Raylib_cs;

namespace Kerbside.Tests.Profile;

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

public sealed class ProfileLockTests : FreshRunTests
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    string Folder => _dir.File("profile");

    [Fact]
    public void A_folder_is_held_by_one_holder_at_a_time_and_is_free_again_once_let_go()
    {
        using (var first = ProfileLock.Take(Folder))
        {
            Assert.True(first.IsHeld);
            Assert.Null(first.Problem);
            Assert.True(Directory.Exists(Folder));   // made when missing
            var held = Assert.Throws<ProfileInUseException>(() => ProfileLock.Take(Folder + "/../profile"));
            Assert.Equal(Folder, held.Folder);
        }
        using var again = ProfileLock.Take(Folder);
        Assert.True(again.IsHeld);
        Assert.True(File.Exists(Path.Combine(Folder, ProfileLock.FileName)));
    }

    // Something other than a file under the lock's name: opening a pipe would wait for a writer forever.
    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("folder", "a folder")]
    [InlineData("link /dev/zero", "a device")]
    public void Something_else_under_the_lock_s_name_is_left_alone_and_the_game_runs_unheld(string kind, string said)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, ProfileLock.FileName);
        OddFiles.Make(path, kind);

        using var hold = OddFiles.WithoutHanging(() => ProfileLock.Take(Folder));

        Assert.False(hold.IsHeld);
        Assert.StartsWith(path + " is ", hold.Problem);
        Assert.Contains(said, hold.Problem);
        Assert.True(new FileInfo(path).Exists || Directory.Exists(path));
    }

    static GameSession Session(string folder, ProfileLock? hold = null) =>
        GameSession.Create(RunnerFixture.Registry, new CodeScenes(), _ => new RecordingPlatform(), folder, hold: hold);

    [Fact]
    public void A_second_copy_in_one_process_is_turned_away_in_one_line_and_touches_nothing()
    {
        using var fx = new RunnerFixture();
        var profile = Path.Combine(fx.ProfileDir.Path, PlayerProfile.FileName);
        var first = Session(fx.ProfileDir.Path);
        first.Profile.SetInt(ProfileKeys.TotalCash, 9000);
        first.Profile.Flush();
        var before = File.ReadAllBytes(profile);

        var (code, output, error) = fx.Run("at 0.5 click Canvas/Big Play");

        Assert.Equal(CommandLine.ProfileInUse, code);
        Assert.Empty(output);
        Assert.Equal([$"kerbside: the game is already running with the profile in {fx.ProfileDir.Path}; close that copy first, " +
                      "or start this one with --profile-dir DIR for a profile of its own"],
                     error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, File.ReadAllBytes(profile));

        // Once the first copy has ended, the next one has the folder, and what the first saved.
        first.Profile.SetInt("Level3", 1);
        first.Dispose();
        (code, _, error) = fx.Run("at 0.5 click Canvas/Big Play");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var after = PlayerProfile.Open(fx.ProfileDir.Path);
        Assert.Equal((9000, 1, 1), (after.GetInt(ProfileKeys.TotalCash), after.GetInt("Level3"), after.GetInt("presses")));
    }

    [Fact]
    public void A_folder_taken_before_the_game_starts_is_handed_to_it_and_let_go_with_it()
    {
        var hold = ProfileLock.Take(Folder);
        using (var session = Session(Folder, hold))
        {
            Assert.True(session.Profile.IsSaved);
            Assert.Throws<ProfileInUseException>(() => Session(Folder).Dispose());
        }
        ProfileLock.Take(Folder).Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_is_said_once_and_the_game_still_plays()
    {
        Directory.CreateDirectory(Folder);
        OddFiles.Make(Path.Combine(Folder, ProfileLock.FileName), "folder");
        using var session = Session(Folder);
        var said = Assert.Single(session.World.Log.Entries, e => e.Text.StartsWith("profile: cannot lock the folder: "));
        Assert.Equal(LogLevel.Error, said.Level);
        Assert.True(session.Profile.IsSaved);
    }

    // Two real copies of the built game, as a player would start them.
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
