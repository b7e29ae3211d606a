using System.Diagnostics;
using Kerbside.Desktop.Window;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Bench.Frames;

/// <summary>
/// Frame-time benchmark: draws an empty window, then the heaviest scene, for the same number of
/// frames in one window at 1280×720 with vsync off, and reports the median and 99th percentile
/// of each. Run it under Xvfb:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kerbside.Bench.Frames
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = IntOption(args, "--frames", 1000);
        string? screenshot = Option(args, "--screenshot");
        var content = Path.Combine(AppContext.BaseDirectory, "content");

        if (screenshot != null)
        {
            double after = double.TryParse(Option(args, "--after"), System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : 2;
            return WindowGame.Run(new WindowOptions { ContentRoot = content, ScreenshotPath = screenshot, ScreenshotAfter = after }, CreateWorld);
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (!WindowGame.OpenWindow(vsync: false))
        {
            Console.Error.WriteLine("the window could not be opened");
            return 2;
        }
        try
        {
            var empty = Measure(frames, _ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                Raylib.EndDrawing();
            });

            using var world = CreateWorld();
            using var session = new WindowSession(world, content, sound: false);
            session.Frame(0);
            var scene = Measure(frames, dt => session.Frame(dt));

            Console.WriteLine($"frame times over {frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync off");
            Report("empty window", empty);
            Report($"scene \"{world.ActiveSceneName}\" ({session.Scene.Drawn} visuals drawn, {session.Scene.Culled} culled)", scene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    static World CreateWorld()
    {
        var world = new World(new SceneRegistry(new[] { DemoScene.Name }), new DemoScene(), new DesktopPlatform(new EngineLog(() => 0), "com.kerbside.bench"));
        world.Log.Written += e => Console.Error.WriteLine(e);
        world.LoadScene(0);
        return world;
    }

    // A short warm-up first, so loading and first-use costs are not counted.
    static List<double> Measure(int frames, Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        var times = new List<double>(frames);
        for (int i = -30; i < frames; i++)
        {
            double start = clock.Elapsed.TotalSeconds;
            frame((float)(start - last));
            last = start;
            double took = clock.Elapsed.TotalSeconds - start;
            if (i >= 0) times.Add(took * 1000);
        }
        return times;
    }

    static void Report(string what, List<double> ms) =>
        Console.WriteLine($"  {what,-60} median {FrameStats.Median(ms),7:0.00} ms   p99 {FrameStats.Percentile(ms, 99),7:0.00} ms");

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), out var v) && v > 0 ? v : fallback;
}
