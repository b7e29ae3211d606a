using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>
/// The shipped game from a fresh profile, played headless as a player would: through the menus
/// into the first level of each mode, twice round, the instructor at the wheel; every full-screen
/// ad that comes up is read for a while and closed.
/// </summary>
public class AdSessionTests : FreshRunTests
{
    sealed class Player(ControlledRun run)
    {
        const string Close = "AdsController/Screen/FullScreen/Ad/Close";

        public string Scene { get; private set; } = "";

        bool Pressable(string path) => run.AskJson($"get {path} Button CanPress")["value"]?.GetValue<bool>() == true;

        /// <summary>Lets the run go on for a while; an ad that comes up is looked at for two seconds, then closed.</summary>
        public void Wait(double seconds)
        {
            for (double waited = 0; waited < seconds - 1e-9; waited += 0.5)
            {
                Scene = run.AskJson("step 30")["scene"]!.GetValue<string>();
                if (!Pressable(Close)) continue;
                run.Ask("step 120");
                run.Ask($"click {Close}");
            }
        }

        public void Press(string path)
        {
            Wait(0.5);
            Assert.True(Pressable(path), $"{path} cannot be pressed in {Scene}\n{run.Log}");
            run.Ask($"click {path}");
            Wait(0.5);
        }

        public void WaitFor(Func<bool> done, double seconds, string what)
        {
            for (double waited = 0; !done(); waited += 0.5)
            {
                Assert.True(waited < seconds, $"no {what} within {seconds} s\n{run.Log}");
                Wait(0.5);
            }
        }

        /// <summary>From the main menu: the garage's car, the mode's list, its first level; the instructor drives it, the result is read, then home.</summary>
        public void PlayFirstLevel(string scene, string modeButton, string firstLevel)
        {
            Press("Canvas/Main/Column/Play");
            Press("Canvas/Garage/Select");
            Press(modeButton);
            Press(firstLevel);
            WaitFor(() => Scene == scene, 10, $"{scene} scene");
            Wait(1);
            Assert.Equal("{\"ok\":true}", run.Ask("call Instructor Engage"));
            WaitFor(() => Pressable("Canvas/Complete/Home"), 120, $"passed level of {scene}");
            Wait(4);
            Press("Canvas/Complete/Home");
            WaitFor(() => Scene == "Mainmenu", 10, "main menu");
        }
    }

    static readonly (string Scene, string Mode, string Level)[] FirstLevels =
    [
        ("DrivingSchool", "Canvas/Modes/DrivingSchool/Levels", "Canvas/SchoolLevels/Level1"),
        ("PickDrop", "Canvas/Modes/PickDrop/Levels", "Canvas/PickDropLevels/Level1"),
        ("Parking", "Canvas/Modes/Parking/Levels", "Canvas/ParkingLevels/Level1"),
    ];

    /// <summary>The session's log: each line's time and words.</summary>
    static List<(double At, string Text)> Session(string fill)
    {
        using var dir = new TempFolder();
        using var run = ControlledRun.Start("--headless", "--control", "--profile-dir", dir.File("profile"), "--config-dir", dir.File("config"),
                                            "--ad-fill", fill);
        var player = new Player(run);
        player.WaitFor(() => player.Scene == "Mainmenu", 10, "main menu");
        player.Press("Canvas/Consent/Card/Accept");
        for (int round = 0; round < 2; round++)
            foreach (var (scene, mode, level) in FirstLevels) player.PlayFirstLevel(scene, mode, level);
        Assert.Equal(0, run.End());
        return run.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 3))
            .Select(p => (double.Parse(p[0], CultureInfo.InvariantCulture), p[2]))
            .ToList();
    }

    static bool FullScreenShown(string text) => text.StartsWith("ads: ", StringComparison.Ordinal) && text.Contains(" shown: ");

    [Fact]
    public void With_the_normal_fill_no_full_screen_ad_comes_before_the_first_drive_and_no_two_within_three_minutes()
    {
        var log = Session("normal");
        Assert.Equal(6, log.Count(l => l.Text.StartsWith("scene \"Mainmenu\" loaded", StringComparison.Ordinal)) - 1);

        double firstDrive = log.Single(l => l.Text == "ads: the player's first drive of the session; full-screen ads may follow").At;
        var shown = log.Where(l => FullScreenShown(l.Text)).ToList();
        var closed = log.Where(l => l.Text.StartsWith("ads: ", StringComparison.Ordinal) && l.Text.Contains(" closed")).Select(l => l.At).ToList();
        Assert.NotEmpty(shown);   // the session is long enough for the cap to let some through
        Assert.All(shown, s => Assert.True(s.At >= firstDrive, $"{s.Text} at {s.At}, before the first drive at {firstDrive}"));
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].At - closed[i - 1] >= 180 - 1e-6,
                        $"{shown[i].Text} at {shown[i].At}, {shown[i].At - closed[i - 1]:0.0} s after the last closed");
        // The menus and the passed levels did ask for more.
        Assert.Contains(log, l => l.Text.StartsWith("ads: interstitial 0 not served: no full-screen ad before the player's first drive", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Text.StartsWith("ads: interstitial 0 not served: the last full-screen ad closed ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_QA_s_always_fill_every_request_fills_and_shows_at_once()
    {
        var log = Session("always");
        double firstDrive = log.First(l => l.Text.EndsWith("plays \"fx/engine-start.ogg\"", StringComparison.Ordinal)).At;
        Assert.DoesNotContain(log, l => l.Text.Contains("not served") || l.Text.Contains(" held for ") || l.Text.Contains("got no ad"));
        var shown = log.Where(l => FullScreenShown(l.Text)).Select(l => l.At).ToList();
        Assert.Contains(shown, at => at < firstDrive);
        // One each time the garage's car is chosen and each time a level is passed, at least.
        Assert.True(shown.Count >= 12, string.Join("\n", log.Where(l => l.Text.StartsWith("ads: ", StringComparison.Ordinal))));
    }
}
