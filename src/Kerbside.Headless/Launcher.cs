using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Game.pilot;
using Kerbside.Game.options;
using Kerbside.Game.profile;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Game.boot;
using Kerbside.Headless.Platform;
using Kerbside.Headless.Platform.HouseAds;

namespace Kerbside.Headless;

/// <summary>What the command line asked for. Defaults are a plain windowed start.</summary>
public sealed record GameLaunch
{
    /// <summary>Run on the deterministic host without a window.</summary>
    public bool Headless { get; init; }
    /// <summary>Length of a headless run, in seconds since launch.</summary>
    public double Seconds { get => _seconds ?? 30; init => _seconds = value; }
    /// <summary>Whether the length was asked for: a controlled run has none unless it was.</summary>
    public bool SecondsGiven => _seconds != null;
    readonly double? _seconds;
    /// <summary>Profile folder given on the command line; null to use the usual place.</summary>
    public string? ProfileDir { get; init; }
    /// <summary>Folder of the settings and key bindings given on the command line; null to use the usual place.</summary>
    public string? ConfigDir { get; init; }
    /// <summary>Script of timed commands for a headless run.</summary>
    public string? ScriptFile { get; init; }
    /// <summary>A headless run driven from standard input, a command at a time, answered on standard output.</summary>
    public bool Control { get; init; }
    /// <summary>Check every shipped scene and exit.</summary>
    public bool CheckContent { get; init; }
    /// <summary>Scene content folder; null to find the shipped one.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Windowed run: save one screenshot here, then exit.</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Seconds after launch at which that screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = 3;
    /// <summary>Scene to start in instead of the boot scene.</summary>
    public string? Scene { get; init; }
    /// <summary>With <see cref="Scene"/>: the selected level of that scene's mode.</summary>
    public int? Level { get; init; }
    /// <summary>With <see cref="Scene"/>: the selected vehicle.</summary>
    public int? Vehicle { get; init; }
    /// <summary>The instructor drives the next level started in a mode's scene.</summary>
    public bool Autopilot { get; init; }
    /// <summary>Whether the house-ad network's loads get ads: by its fill rates, always or never.</summary>
    public AdFill AdFill { get; init; } = AdFill.Normal;
    /// <summary>Show QA's panel of ad buttons from the start.</summary>
    public bool AdTests { get; init; }
    /// <summary>Windowed run: frames as fast as they come, not held to the display's rate.</summary>
    public bool Uncapped { get; init; }
    /// <summary>Write one line per frame of its time, phases and allocation here.</summary>
    public string? FrameLog { get; init; }
    /// <summary>Print the log's debug lines too: what repeats every cycle (traffic lights, indicator ticks).</summary>
    public bool LogDebug { get; init; }
}

/// <summary>
/// A running game: the world, the run it plays, the profile it writes to and this copy's hold on
/// the profile's folder. Disposing writes the profile out, then lets the folder go.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly ProfileLock? _hold;

    GameSession(World world, ProfileLock? hold)
    {
        World = world;
        _hold = hold;
    }

    public World World { get; }
    public PlayerProfile Profile => World.Profile;

    /// <summary>This game's run, fresh at its start: the selections and static instances of no other game.</summary>
    public GameRun Run => World.Run;

    /// <summary>
    /// Takes the profile's folder, creates the world in its run, then opens the profile into it.
    /// The log sink is attached before anything is logged, so a damaged-profile line reaches it.
    /// The code that creates the session plays its run from then on.
    /// </summary>
    /// <param name="run">The run the game plays; a fresh one, as a new launch has it, when none is given.</param>
    /// <param name="saveInBackground">The window's frames do not wait for the disk; a headless run saves as it goes, the same every run.</param>
    /// <param name="hold">The folder, already taken (the window takes it before it opens); taken here when null.</param>
    /// <exception cref="ProfileInUseException">Another copy of the game holds the folder: nothing was read.</exception>
    public static GameSession Create(SceneRegistry registry, ISceneSource scenes, Func<EngineLog, IPlatform> platform,
                                     string? profileDir, Action<LogEntry>? logSink = null, bool saveInBackground = false,
                                     ProfileLock? hold = null, GameRun? run = null)
    {
        var folder = ProfileLocation.Resolve(profileDir);
        // Before anything is read: a second copy on the folder would undo what this one saves, or the other way round.
        if (folder != null) hold ??= ProfileLock.Take(folder);
        run ??= new GameRun();
        run.Enter();
        var world = new World(registry, scenes, platform, run);
        if (logSink != null) world.Log.Written += logSink;
        if (folder == null)
        {
            world.Log.Error("profile: there is no home folder, so this run's profile is not saved; pass --profile-dir DIR to keep it");
            return new GameSession(world, null);
        }
        if (hold?.Problem is { } unheld)
            world.Log.Error($"profile: cannot lock the folder: {unheld}; another copy of the game started on it would not be stopped");
        var profile = PlayerProfile.Open(folder, world.Log);
        profile.AttachTo(world, saveInBackground);
        if (profile.IsSaved) world.Log.Info($"profile: {profile.FilePath} ({profile.Count} keys)");
        return new GameSession(world, hold);
    }

    /// <summary>
    /// Opens the settings and key bindings of the config folder into the world, writing the
    /// default bindings on a first run. Without a folder (no home) both are the defaults, for this run only.
    /// </summary>
    public void OpenConfig(string? configDir)
    {
        var folder = ConfigLocation.Resolve(configDir);
        if (folder == null)
        {
            World.Log.Error("config: there is no home folder, so this run's settings and controls are not saved; pass --config-dir DIR to keep them");
            return;
        }
        GameSettings.Open(folder, World.Log, GameOptions.Settings).AttachTo(World);
        InputBindings.Open(folder, World.Log, GameActions.All).AttachTo(World);
    }

    public void Dispose()
    {
        // Components may write the profile as they are destroyed; write it out after them, and only then let the folder go.
        World.Dispose();
        Profile.Dispose();
        _hold?.Dispose();
    }
}

/// <summary>Starts the game the same way for the window and the headless runner.</summary>
public static class Launcher
{
    public const string PackageId = "com.kerbside.game";

    public static GameSession Start(GameLaunch launch, Func<EngineLog, IPlatform> platform, Action<LogEntry>? logSink = null,
                                    bool saveInBackground = false, ProfileLock? hold = null)
    {
        var content = launch.ContentDir ?? ContentPaths.Locate();
        // The rules play by the levels this content defines; a fault in them is named as their scene loads.
        LevelBook.UseRunFolder(content);
        var session = GameSession.Create(GameScenes.Registry, new ContentSceneSource(content),
                                         platform, launch.ProfileDir, logSink, saveInBackground, hold);
        session.World.Log.ShowDebug = launch.LogDebug;
        SupplyPlatform(session.World, launch);
        session.OpenConfig(launch.ConfigDir);
        FocusPause.Attach(session.World);
        return session;
    }

    /// <summary>
    /// What the platform puts beside a world, the window's and a headless run's alike: the house-ad
    /// network behind the scenes' ad adapters, filling as QA asked, and QA's ad buttons if asked for.
    /// </summary>
    public static void SupplyPlatform(World world, GameLaunch launch)
    {
        HouseAdSupply.Into(world, launch.AdFill);
        world.SetService(new AdTestOptions { ShowControls = launch.AdTests });
    }

    /// <summary>
    /// Requests the first scene: the boot scene, or the launch's scene with its selection set,
    /// exactly as the menus would have left it, in the world's run.
    /// </summary>
    public static void Boot(World world, GameLaunch launch)
    {
        using var inRun = world.Run.Use();
        if (launch.Autopilot) Instructor.WatchNextStart = true;
        if (launch.Scene == null)
        {
            world.LoadScene(0);
            return;
        }
        GameMode.ChooseStart(launch.Scene, launch.Level, launch.Vehicle);
        world.LoadScene(launch.Scene);
    }

    /// <summary>The windowed game's start: the desktop platform opens web pages in the browser.</summary>
    public static GameSession StartDesktop(GameLaunch launch, Action<LogEntry>? logSink = null, ProfileLock? hold = null) =>
        Start(launch, log => new DesktopPlatform(log, PackageId), logSink, saveInBackground: true, hold);

    /// <summary>
    /// Takes the launch's profile folder for this copy before anything else happens (the window
    /// takes it before it opens); null when there is no folder (no home).
    /// </summary>
    /// <exception cref="ProfileInUseException">Another copy of the game holds it.</exception>
    public static ProfileLock? HoldProfile(GameLaunch launch) =>
        ProfileLocation.Resolve(launch.ProfileDir) is { } folder ? ProfileLock.Take(folder) : null;

    /// <summary>The one line a second copy on a held profile folder says before it exits.</summary>
    public static string InUseLine(ProfileInUseException held) =>
        $"kerbside: the game is already running with the profile in {held.Folder}; close that copy first, " +
        "or start this one with --profile-dir DIR for a profile of its own";
}
