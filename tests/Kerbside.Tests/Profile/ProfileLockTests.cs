/*
 * Checks that a profile folder belongs to one running game at a time, first on the lock alone and
 * then through game sessions and the command line. Taking a held folder throws, while a folder
 * whose lock file can't be used gives an unheld lock with a problem text, and the game plays on. A
 * session takes the lock itself unless one is passed in, and lets it go when disposed, so the
 * tests depend on when each lock or session ends.
 */
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Headless;

namespace Kerbside.Tests.Profile;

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
            // This path goes through the parent and back, so the refusal shows that another
            // spelling of the same folder meets the same lock. The exception still names the
            // folder in its plain form.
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
        // FileInfo.Exists is false for a folder, so the folder case needs the second test.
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
        // Equal bytes show that the refused run wrote nothing to the profile.
        Assert.Equal(before, File.ReadAllBytes(profile));

        // Once the first copy has ended, the next one has the folder, and what the first saved.
        first.Profile.SetInt("Level3", 1);
        // Level3 was set without a Flush, so finding it later shows that it is on disk once the
        // session has ended.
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
            // With no lock passed in, the session tries to take the folder itself and throws, so
            // Dispose is not reached when the test passes.
            Assert.Throws<ProfileInUseException>(() => Session(Folder).Dispose());
        }
        // Take throws on a held folder, so this bare call is the check that the session let go of
        // the lock it was given.
        ProfileLock.Take(Folder).Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_is_said_once_and_the_game_still_plays()
    {
        Directory.CreateDirectory(Folder);
        OddFiles.Make(Path.Combine(Folder, ProfileLock.FileName), "folder");
        using var session = Session(Folder);
        // Single fails on no match as well as on two, which is what holds the message to once.
        var said = Assert.Single(session.World.Log.Entries, e => e.Text.StartsWith("profile: cannot lock the folder: "));
        Assert.Equal(LogLevel.Error, said.Level);
        Assert.True(session.Profile.IsSaved);
    }

}
