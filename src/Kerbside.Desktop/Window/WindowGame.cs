using System.Diagnostics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>What the window needs to know besides the world it shows.</summary>
public sealed record WindowOptions
{
    /// <summary>The content folder: fonts, sounds, pictures and models.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Save one screenshot here after <see cref="ScreenshotAfter"/> seconds, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 3;
    public bool VSync { get; init; } = true;
    public bool Sound { get; init; } = true;
}

/// <summary>The game in a desktop window: 1280×720, resizable, vsync, F11 or Alt+Enter for fullscreen.</summary>
public static class WindowGame
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Kerbside";

    /// <summary>
    /// Runs the world in a window until it is closed or the game quits; exit code 0. Without a
    /// display it says so on one line and returns 2 before the graphics library is touched.
    /// </summary>
    public static int Run(WindowOptions options, Func<World> createWorld)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (!OpenWindow(options.VSync))
        {
            Console.Error.WriteLine($"kerbside: the window could not be opened; {DisplayCheck.HeadlessHint}");
            return 2;
        }
        int code = 0;
        try
        {
            using var world = createWorld();
            using var session = new WindowSession(world, options.ContentRoot, options.Sound);
            code = Loop(session, options);
        }
        catch (GraphicsUnavailableException ex)
        {
            Console.Error.WriteLine($"kerbside: {ex.Message}; {DisplayCheck.HeadlessHint}");
            code = 2;
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return code;
    }

    internal static bool OpenWindow(bool vsync, int width = Width, int height = Height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(320, 180);
        // Esc belongs to the game (pause), never to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    static int Loop(WindowSession session, WindowOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        var platform = session.World.Platform;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            bool capture = options.ScreenshotPath != null && now >= options.ScreenshotAfter;
            if (capture) session.CaptureNextFrame(options.ScreenshotPath!);
            session.Frame((float)(now - last));
            last = now;
            if (capture) return File.Exists(options.ScreenshotPath!) ? 0 : 1;
            if (platform is DesktopPlatform { QuitRequested: true } || platform is RecordingPlatform { QuitRequested: true }) break;
        }
        return 0;
    }
}
