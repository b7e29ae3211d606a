using System.Diagnostics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Raylib_cs;
using Kerbside.Headless;
using Kerbside.Game.boot;
using Kerbside.Game.options;

namespace Kerbside.Desktop.Window;

/// <summary>What the window needs to know besides the world it shows.</summary>
public sealed record WindowOptions
{
    /// <summary>The content folder: fonts, sounds, pictures and models.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Save one screenshot here after <see cref="ScreenshotAfter"/> seconds, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 3;
    /// <summary>Held to the display's rate; off, the frames come as fast as they can be made.</summary>
    public bool VSync { get; init; } = true;
    public bool Sound { get; init; } = true;
    /// <summary>The window's size, fullscreen and multisampling at its start, as the settings left them.</summary>
    public GameSettings? Settings { get; init; }
    /// <summary>Called once, when the first frame is on screen.</summary>
    public Action? Shown { get; init; }
    /// <summary>Write one line per frame here (<see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Show the frame-rate display from the start, as F3 does.</summary>
    public bool ShowFrameRate { get; init; }
}

/// <summary>
/// The game in a desktop window: 1280×720 at first, resizable, vsync, F11 or Alt+Enter for
/// fullscreen; the size, fullscreen and anti-aliasing come back as the settings keep them.
/// </summary>
public static class WindowGame
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Kerbside";

    /// <summary>
    /// The game from the command line: boots (at build index 0, or in the scene asked for) with
    /// the player's profile, the engine log going to the output. Closing the window writes the
    /// profile out; exit code 0. Without a display: one line, exit code 2. With another copy
    /// on the profile's folder: one line and a small window that says so, exit code 3.
    /// </summary>
    public static int Run(GameLaunch launch) => Run(launch, Console.Out, Console.Error);

    /// <inheritdoc cref="Run(GameLaunch)"/>
    public static int Run(GameLaunch launch, TextWriter output, TextWriter error, Action? shown = null)
    {
        // The profile's folder first, before a window or anything of the profile: a second copy
        // says so on the terminal and in a small window of its own, and ends.
        ProfileLock? hold;
        try
        {
            hold = Launcher.HoldProfile(launch);
        }
        catch (ProfileInUseException held)
        {
            error.WriteLine(Launcher.InUseLine(held));
            MessageWindow.Show(AlreadyRunning(held.Folder), launch.ContentDir ?? ContentPaths.Locate(),
                               launch.ScreenshotFile, launch.ScreenshotAfter, output, shown);
            return CommandLine.ProfileInUse;
        }
        try
        {
            return Run(launch, output, error, shown, hold);
        }
        finally
        {
            // Handed to the game's session, which lets it go when the window closes; here when the window never opened.
            hold?.Dispose();
        }
    }

    internal static MessageWindow.Message AlreadyRunning(string folder) => new(
        "Kerbside is already running",
        ["Another copy of the game is running with the profile in", folder, "Close that copy first, then start the game again."],
        PathAt: 1);

    static int Run(GameLaunch launch, TextWriter output, TextWriter error, Action? shown, ProfileLock? hold)
    {
        var options = new WindowOptions
        {
            ContentRoot = launch.ContentDir ?? ContentPaths.Locate(),
            ScreenshotPath = launch.ScreenshotFile,
            ScreenshotAfter = launch.ScreenshotAfter,
            Shown = shown,
            VSync = !launch.Uncapped,
            FrameLogPath = launch.FrameLog,
            Settings = GameSettings.Peek(ConfigLocation.Resolve(launch.ConfigDir), GameOptions.Settings),
        };
        Warmup.StartCode(options.ContentRoot, launch.Scene ?? GameScenes.Registry.NameAt(0), GameScenes.Registry);
        return Run(options, error, () =>
        {
            var session = Launcher.StartDesktop(launch, entry => output.WriteLine(entry.ToString()), hold);
            var world = session.World;
            // The window tells how long each load took; the headless log stays the same run after run.
            world.SceneLoaded += name => world.Log.Info(
                $"scene \"{name}\" loaded (build index {world.ActiveSceneIndex}) in {world.LastLoadDuration.TotalMilliseconds:0} ms");
            Launcher.Boot(world, launch);
            return (world, session);
        });
    }

    /// <summary>
    /// Runs a world in a window until it is closed or the game quits; exit code 0. Without a
    /// display it says so on one line and returns 2 before the graphics library is touched.
    /// Closing disposes what the factory handed over with the world.
    /// </summary>
    internal static int Run(WindowOptions options, TextWriter error, Func<(World World, IDisposable Owner)> start)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }
        FrameLog? frameLog = null;
        if (options.FrameLogPath != null)
        {
            frameLog = FrameLog.Open(options.FrameLogPath, window: true, out var logProblem);
            if (frameLog == null)
            {
                error.WriteLine($"kerbside: {logProblem}");
                return 2;
            }
        }
        using var ownedLog = frameLog;
        var settings = options.Settings ?? GameSettings.Unsaved();
        var (width, height) = settings.Get(WindowSettings.Window);
        if (!OpenWindow(options.VSync, width, height, settings.Get(WindowSettings.AntiAliasing)))
        {
            error.WriteLine($"kerbside: the window could not be opened; {DisplayCheck.HeadlessHint}");
            return 2;
        }
        int code = 0;
        try
        {
            var (world, owner) = start();
            using (owner)
            using (var session = new WindowSession(world, options.ContentRoot, options.Sound, frameLog))
            {
                // Asked for on the command line (the benchmark): on for this run, whatever the settings say.
                if (options.ShowFrameRate) session.ShowFrameRate = true;
                code = Loop(session, options);
            }
        }
        catch (GraphicsUnavailableException ex)
        {
            error.WriteLine($"kerbside: {ex.Message}; {DisplayCheck.HeadlessHint}");
            code = 2;
        }
        finally
        {
            Raylib.CloseWindow();
        }
        frameLog?.Dispose();
        if (frameLog?.Problem is { } lost)
        {
            error.WriteLine($"kerbside: {lost}");
            return 2;
        }
        return code;
    }

    internal static bool OpenWindow(bool vsync, int width = Width, int height = Height, bool antiAliasing = false)
    {
        // The game logs what it could not load itself, in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // Multisampling is chosen with the window, so a change waits for the next start.
        if (antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The library carries on after a failed start and crashes, so it starts only where it can,
        // with our own connection keeping the display from starting over under it.
        using (var display = DisplayCheck.Hold())
        {
            if (display is not { HasOpenGl: true }) return false;
            Raylib.InitWindow(width, height, Title);
        }
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(320, 180);
        if (vsync)
        {
            // Where vsync does not hold (a virtual display), pace at the monitor's rate instead of spinning.
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is > 0 and <= 360 ? hz : 60);
        }
        // Esc belongs to the game (pause), never to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    static int Loop(WindowSession session, WindowOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        var shown = options.Shown;
        var platform = session.World.Platform;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            bool capture = options.ScreenshotPath != null && now >= options.ScreenshotAfter;
            if (capture) session.CaptureNextFrame(options.ScreenshotPath!);
            session.Frame((float)(now - last));
            last = now;
            shown?.Invoke();
            shown = null;
            if (capture) return File.Exists(Path.GetFullPath(options.ScreenshotPath!)) ? 0 : 1;
            if (platform.QuitRequested) break;
        }
        return 0;
    }
}
