using System.Diagnostics;
using Kerbside.Desktop;
using Kerbside.Desktop.Window;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.Scenes;
using Raylib_cs;

namespace Kerbside.Bench.Frames;

/// <summary>
/// Frame-time benchmark: in one window at 1280×720 with vsync off, draws an empty window, the
/// heaviest scene of the content (the one with the most visuals, or the one named with
/// --scene), and a synthetic busy street, for the same number of frames each, and reports the
/// median and 99th percentile of each. Run it under Xvfb:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kerbside.Bench.Frames
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = IntOption(args, "--frames", 1000);
        var content = ContentPaths.Locate();
        var sceneName = Option(args, "--scene") ?? HeaviestScene(content);

        // A picture of the scene instead of figures: --screenshot FILE [--after SECONDS].
        if (Option(args, "--screenshot") is { } shot)
        {
            double after = double.TryParse(Option(args, "--after"), System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : 2;
            var options = new WindowOptions { ContentRoot = content, ScreenshotPath = shot, ScreenshotAfter = after };
            return WindowGame.Run(options, Console.Error, () =>
            {
                var world = sceneName == DemoScene.Name
                    ? CreateWorld(new SceneRegistry(new[] { DemoScene.Name }), new DemoScene(), DemoScene.Name)
                    : CreateWorld(GameScenes.Registry, new ContentSceneSource(content), sceneName);
                return (world, world);
            });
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

            Console.WriteLine($"frame times over {frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync off");
            Report("empty window", empty);
            MeasureWorld(frames, content, () => CreateWorld(GameScenes.Registry, new ContentSceneSource(content), sceneName));
            MeasureWorld(frames, content, () => CreateWorld(new SceneRegistry(new[] { DemoScene.Name }), new DemoScene(), DemoScene.Name));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    static void MeasureWorld(int frames, string content, Func<World> create)
    {
        using var world = create();
        using var session = new WindowSession(world, content, sound: false);
        session.Frame(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var times = Measure(frames, dt => session.Frame(dt));
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (frames + Warmup);
        Report($"scene \"{world.ActiveSceneName}\" ({session.Scene.Drawn} visuals drawn, {session.Scene.Culled} culled)", times);
        Console.WriteLine($"  {"",-60} {perFrame} bytes allocated per frame");
    }

    static World CreateWorld(SceneRegistry registry, ISceneSource source, string scene)
    {
        var world = new World(registry, source, new DesktopPlatform(new EngineLog(() => 0), "com.kerbside.bench"));
        world.Log.Written += e => { if (e.Level == LogLevel.Error) Console.Error.WriteLine(e); };
        world.LoadScene(scene);
        return world;
    }

    /// <summary>The content scene with the most visuals once built.</summary>
    static string HeaviestScene(string content)
    {
        var source = new ContentSceneSource(content);
        string best = GameScenes.Mainmenu;
        int most = -1;
        foreach (var name in GameScenes.Registry.Names)
        {
            using var world = new World(GameScenes.Registry, source);
            world.LoadScene(name);
            world.Frame(0);
            int visuals = world.FindComponents<Visual>().Count(v => v.IsActiveAndEnabled);
            if (visuals > most) (best, most) = (name, visuals);
        }
        return best;
    }

    const int Warmup = 30;

    // A short warm-up first, so loading and first-use costs are not counted.
    static List<double> Measure(int frames, Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        var times = new List<double>(frames);
        for (int i = -Warmup; i < frames; i++)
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
