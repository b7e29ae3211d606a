/*
 * Runs the real content from boot through the splash to the menu and checks when each scene opens,
 * in game time and in real time. The nested Game class sets up the world, its deterministic host
 * and a log of scene loads; each timing test steps the host and then reads that log or the
 * splash's bar. The splash's wait counts game time, so the tests change the time scale to tell the
 * two clocks apart.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Boot;

public class BootPathTests : FreshRunTests
{
    /// <summary>The real content on a deterministic host at 60 frames a second, with every load timed.</summary>
    sealed class Game : IDisposable
    {
        public readonly World World = new(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        public readonly DeterministicHost Host;
        /// <summary>
        /// Holds the loads in the order they happened, with a new entry for each return to a scene.
        /// </summary>
        public readonly List<(string Scene, double GameTime, double RealTime)> Loads = new();

        /// <summary>
        /// The time scale and the load handler are set before Boot, so the first scene already runs
        /// at that scale and its load is recorded.
        /// </summary>
        public Game(float timeScale = 1f)
        {
            Host = new DeterministicHost(World);
            World.Time.TimeScale = timeScale;
            World.SceneLoaded += s => Loads.Add((s, World.Time.Time, World.Time.RealTime));
            Host.Boot();
        }

        /// <summary>
        /// Takes the latest visit when a scene was loaded more than once, and throws if it never
        /// was.
        /// </summary>
        public (string Scene, double GameTime, double RealTime) LastLoad(string scene) => Loads.Last(l => l.Scene == scene);

        /// <summary>
        /// Looked up anew on each use, since the bar belongs to the scene on show. It can be read
        /// only while the splash is up.
        /// </summary>
        public Image Bar => World.Find("Canvas/LoadingBar/Fill")!.GetComponent<Image>()!;

        public void Dispose() => World.Dispose();
    }

    const double Frame = 1 / 60.0;

    [Fact]
    public void The_registry_holds_every_scene_with_boot_and_splash_first()
    {
        // The order matters as well as the names, because scenes can also be loaded by index:
        // LoadScene(1) below opens the splash.
        Assert.Equal(["Boot", "Splash", "Mainmenu", "Vehicalselection", "DrivingSchool", "Parking", "PickDrop"], GameScenes.Registry.Names);
    }

    [Theory]
    [InlineData(1f, 4.0)]
    [InlineData(0.5f, 8.0)]
    public void Boot_opens_the_splash_which_opens_the_menu_after_four_seconds_of_game_time(float timeScale, double realSeconds)
    {
        using var game = new Game(timeScale);
        Assert.True(game.Host.RunUntil(() => game.World.ActiveSceneName == "Mainmenu", maxSeconds: 20));

        Assert.Equal(["Boot", "Splash", "Mainmenu"], game.Loads.Select(l => l.Scene));
        // The boot scene hands over on its first frame; the splash starts waiting on its own.
        Assert.Equal(game.Loads[0].RealTime + Frame, game.Loads[1].RealTime, 6);
        var splash = game.LastLoad("Splash");
        var menu = game.LastLoad("Mainmenu");
        // The wait ends within a frame of 4 game seconds; the load follows in the next frame.
        Assert.InRange(menu.GameTime - splash.GameTime, 4.0 - 1e-6, 4.0 + 2 * Frame * timeScale + 1e-6);
        // Here the two spare frames are real time and stay unscaled. At half speed the menu may
        // open 8 to about 8.033 real seconds after the splash, which is 4 to about 4.017 game
        // seconds.
        Assert.InRange(menu.RealTime - splash.RealTime, realSeconds - 1e-6, realSeconds + 2 * Frame + 1e-6);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_splash_bar_fills_with_game_time_and_is_full_when_the_menu_opens()
    {
        using var game = new Game(timeScale: 0.5f);
        game.Host.RunUntil(() => game.World.ActiveSceneName == "Splash");
        var bar = game.Bar;
        Assert.Equal(FillMethod.Horizontal, bar.Fill);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal("Kerbside", game.World.Find("Canvas/Title")!.GetComponent<Text>()!.Value);

        game.Host.RunSeconds(4); // 2 s of game time at half speed
        // At half speed one frame moves the bar by about 0.002, so the tolerance allows for nearly
        // five frames.
        Assert.Equal(0.5f, bar.FillAmount, 0.01f);

        // Stops while the load is still pending, when the splash is up and its bar can be read at
        // its last value.
        game.Host.RunUntil(() => game.World.IsLoadPending);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void The_splash_stands_still_while_game_time_does()
    {
        using var game = new Game();
        game.Host.RunUntil(() => game.World.ActiveSceneName == "Splash");
        game.World.Time.TimeScale = 0f;
        // Ten real seconds are well past the four-second wait, so a wait on real time would have
        // opened the menu.
        game.Host.RunSeconds(10);
        Assert.Equal("Splash", game.World.ActiveSceneName);
        Assert.Equal(0f, game.Bar.FillAmount);

        game.World.Time.TimeScale = 1f;
        // The whole wait is still to come, as no game time has passed. The two extra frames cover
        // the end of the wait and the load after it.
        game.Host.RunSeconds(4 + 2 * Frame);
        Assert.Equal("Mainmenu", game.World.ActiveSceneName);
    }

    [Fact]
    public void Leaving_the_splash_ends_its_pending_wait()
    {
        using var game = new Game();
        game.Host.RunUntil(() => game.World.ActiveSceneName == "Splash");
        game.Host.RunSeconds(2);
        game.World.LoadScene("Parking");
        // Takes the run to eight seconds from the splash, well past the four at which the
        // abandoned wait would have opened the menu.
        game.Host.RunSeconds(6);

        Assert.Equal("Parking", game.World.ActiveSceneName);
        Assert.DoesNotContain(game.Loads, l => l.Scene == "Mainmenu");
    }

    [Fact]
    public void Returning_to_the_splash_waits_four_seconds_again_from_its_new_first_frame()
    {
        using var game = new Game();
        game.Host.RunUntil(() => game.World.ActiveSceneName == "Splash");
        game.Host.RunSeconds(3);
        // Reloads the splash with one second of its first wait left. Had that wait lived on, the
        // menu would open about one second after the reload, below the range checked at the end.
        game.World.LoadScene(1);
        game.Host.RunUntil(() => game.World.ActiveSceneName == "Mainmenu");

        Assert.Equal(["Boot", "Splash", "Splash", "Mainmenu"], game.Loads.Select(l => l.Scene));
        Assert.InRange(game.LastLoad("Mainmenu").GameTime - game.LastLoad("Splash").GameTime, 4.0 - 1e-6, 4.0 + 2 * Frame + 1e-6);
    }
}
