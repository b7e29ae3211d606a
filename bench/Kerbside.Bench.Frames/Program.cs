using System.Diagnostics;
using System.Globalization;
using Kerbside.Desktop;
using Kerbside.Desktop.Window;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Raylib_cs;
using Kerbside.Game.boot;
using Kerbside.Headless;
using Kerbside.Headless.Platform;

namespace Kerbside.Bench.Frames;

/// <summary>
/// Frame-time benchmark: in one window at 1280×720 (or --size) with vsync off, draws an empty window, the
/// heaviest scene of the content (the one with the most visuals, or the one named with
/// --scene), and a synthetic busy street, for the same number of frames each, and reports the
/// median and 99th percentile of each, its frame rate as a share of the empty window's, and
/// what it allocates. A fresh process of its own starts the scene cold first: how long the load
/// takes and how long the first frames after it are. Run it under Xvfb:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kerbside.Bench.Frames
/// </summary>
public static class Program
{
    /// <summary>Real seconds of a cold start that are recorded, from the load's own frame.</summary>
    const double ColdSeconds = 8;

    /// <summary>A frame longer than this is a hitch the player sees.</summary>
    const double HitchMs = 50;

    public static int Main(string[] args)
    {
        BenchOptions o;
        try
        {
            o = BenchOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"frames bench: {ex.Message}");
            return 2;
        }
        var content = ContentPaths.Locate();

        if (o.ColdStart) return ColdStart(o, content);

        var sceneName = o.Scene ?? (o.Level != null ? GameScenes.DrivingSchool : HeaviestScene(content));

        // A picture of the scene instead of figures: --screenshot FILE [--after SECONDS].
        if (o.Screenshot is { } shot)
        {
            var options = new WindowOptions { ContentRoot = content, ScreenshotPath = shot, ScreenshotAfter = o.After };
            return WindowGame.Run(options, Console.Error, () =>
            {
                var world = sceneName == DemoScene.Name
                    ? CreateWorld(new SceneRegistry(new[] { DemoScene.Name }), new DemoScene(o.Objects), DemoScene.Name, o)
                    : CreateWorld(GameScenes.Registry, new ContentSceneSource(content), sceneName, o);
                return (world, world);
            });
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (!WindowGame.OpenWindow(vsync: false, o.Width, o.Height))
        {
            Console.Error.WriteLine("the window could not be opened");
            return 2;
        }
        try
        {
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            var empty = Measure(o.Frames, EmptyFrame);
            process.Refresh();
            double emptyCpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / (o.Frames + Warmup);

            Console.WriteLine($"frame times over {o.Frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync off, shadows {(o.Shadows ? "on" : "off")}"
                              + (o.LeaveOut is { } left ? $", without the {(left == "scene" ? "opaque scene" : "HUD")}" : ""));
            double emptyMedian = FrameStats.Median(empty);
            Report("empty window", empty, null);
            Console.WriteLine($"  {"",-60} {emptyCpu:0.00} ms of processor time a frame");
            if (sceneName != DemoScene.Name && !o.SceneOnly) ColdStartInFreshProcess(sceneName, o);
            if (sceneName != DemoScene.Name)
                MeasureWorld(o, content, () => CreateWorld(GameScenes.Registry, new ContentSceneSource(content), sceneName, o));
            if (!o.SceneOnly || sceneName == DemoScene.Name) MeasureWorld(o, content,
                () => CreateWorld(new SceneRegistry(new[] { DemoScene.Name }), new DemoScene(o.Objects), DemoScene.Name, o));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The empty window's frame: a cleared picture shown, the same size and the same way as a scene's.</summary>
    static void EmptyFrame(float _)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.EndDrawing();
    }

    static void MeasureWorld(BenchOptions o, string content, Func<World> create)
    {
        using var world = create();
        using var session = new WindowSession(world, content, sound: false)
        {
            TimePhases = o.Split,
            DrawsOpaqueScene = o.LeaveOut != "scene",
            DrawsHud = o.LeaveOut != "hud",
        };
        session.Frame(0);
        // A lesson is measured once the instructor is under way, as the headless benchmark does.
        if (o.Autopilot)
        {
            var drive = Stopwatch.StartNew();
            double last = 0;
            while (world.Time.Time < DriveIn)
            {
                double now = drive.Elapsed.TotalSeconds;
                session.Frame((float)(now - last));
                last = now;
            }
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        long drawn = 0, culled = 0;
        var phaseBytes = new long[session.Phases.Count];
        var phases = new List<double>[session.Phases.Count];
        for (int p = 0; p < phases.Length; p++) phases[p] = new List<double>(o.Frames + Warmup);
        var emptyTurns = new List<double>(o.Frames);
        var times = MeasureTurnAbout(o.Frames, emptyTurns, dt =>
        {
            session.Frame(dt);
            drawn += session.Scene.Drawn;
            culled += session.Scene.Culled;
            for (int p = 0; p < phases.Length; p++)
            {
                phases[p].Add(session.Phases.Milliseconds(p));
                phaseBytes[p] += session.Phases.Bytes(p);
            }
        }, out double processorMs);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (o.Frames + Warmup);
        int collections = GC.CollectionCount(0) - gcBefore;
        // Processor time of every thread, the renderer's included: what a frame costs the machine, whatever else runs on it.
        double cpuPerFrame = processorMs / (o.Frames + Warmup);
        var what = world.ActiveSceneName == DemoScene.Name
            ? $"busy street of {o.Objects} objects"
            : $"scene \"{world.ActiveSceneName}\"" + (o.Level is int level ? $" level {level}" : "") + (o.Autopilot ? ", instructor driving" : "");
        // The camera moves, so what it sees is given as an average over the frames.
        long counted = o.Frames + Warmup;
        Report($"{what} ({drawn / counted} visuals drawn, {culled / counted} culled)", times, FrameStats.Median(emptyTurns));
        Console.WriteLine($"  {"",-60} {perFrame} bytes allocated per frame, {collections} collection(s) in {o.Frames + Warmup} frames, {cpuPerFrame:0.00} ms of processor time a frame");
        if (o.Split)
            Console.WriteLine($"  {"",-60} medians (ms): " + string.Join("  ", Enum.GetValues<WindowPhase>()
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p} {FrameStats.Median(phases[(int)p]):0.00}"))));
        if (o.Split)
            Console.WriteLine($"  {"",-60} bytes a frame: " + string.Join("  ", Enum.GetValues<WindowPhase>()
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p} {phaseBytes[(int)p] / (o.Frames + Warmup)}"))));
    }

    static World CreateWorld(SceneRegistry registry, ISceneSource source, string scene, BenchOptions o)
    {
        var world = new World(registry, source, new DesktopPlatform(new EngineLog(() => 0), "com.kerbside.bench"));
        var settings = GameSettings.Unsaved();
        settings.Set(WindowSettings.Shadows, o.Shadows);
        settings.AttachTo(world);
        world.Log.Written += e => { if (e.Level == LogLevel.Error) Console.Error.WriteLine(e); };
        if (source is DemoScene)
        {
            world.LoadScene(scene);
            return world;
        }
        var launch = new GameLaunch { Scene = scene, Level = o.Level, Autopilot = o.Autopilot };
        Launcher.SupplyPlatform(world, launch);
        Launcher.Boot(world, launch);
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
            using var world = new World(GameScenes.Registry, source, run: new GameRun());
            world.LoadScene(name);
            world.Frame(0);
            int visuals = world.FindComponents<Visual>().Count(v => v.IsActiveAndEnabled);
            if (visuals > most) (best, most) = (name, visuals);
        }
        return best;
    }

    // ---- a cold start, in a process of its own ------------------------------------------------

    /// <summary>Runs this benchmark again with --cold-start, so the scene meets a process that has run nothing yet.</summary>
    static void ColdStartInFreshProcess(string scene, BenchOptions o)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--cold-start", "--scene", scene, "--shadows", o.Shadows ? "on" : "off", "--size", $"{o.Width}x{o.Height}" })
            start.ArgumentList.Add(a);
        if (o.Level is int level) { start.ArgumentList.Add("--level"); start.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture)); }
        if (o.Autopilot) start.ArgumentList.Add("--autopilot");
        using var child = Process.Start(start)!;
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
    }

    /// <summary>The child's side: opens the window, loads the scene and records its first frames.</summary>
    static int ColdStart(BenchOptions o, string content)
    {
        var scene = o.Scene ?? GameScenes.DrivingSchool;
        // As the game does at its start: the code is made ready while the window opens.
        Kerbside.Desktop.Window.Warmup.StartCode(content, scene, GameScenes.Registry);
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (!WindowGame.OpenWindow(vsync: false, o.Width, o.Height)) return 2;
        try
        {
            using var world = CreateWorld(GameScenes.Registry, new ContentSceneSource(content), scene, o);
            using var session = new WindowSession(world, content);
            var clock = Stopwatch.StartNew();
            double loadMs = double.NaN, frameStart = 0;
            world.SceneLoaded += _ => loadMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000;
            var times = new List<double>();
            var hitches = new List<string>();
            double last = 0;
            while (clock.Elapsed.TotalSeconds < ColdSeconds)
            {
                frameStart = clock.Elapsed.TotalSeconds;
                session.Frame((float)(frameStart - last));
                last = frameStart;
                double ms = (clock.Elapsed.TotalSeconds - frameStart) * 1000;
                if (times.Count > 0 && ms > HitchMs)
                    hitches.Add(string.Create(CultureInfo.InvariantCulture, $"{ms:0} ms at {frameStart:0.00} s"));
                times.Add(ms);
            }
            Console.WriteLine($"  cold start of \"{scene}\" in a fresh process: load {loadMs:0} ms; its frame {times[0]:0} ms; " +
                              $"the next {times.Count - 1} frames ({ColdSeconds:0} s): max {times.Skip(1).Max():0} ms, {hitches.Count} over {HitchMs:0} ms");
            Console.WriteLine($"  {"",-4} first frames (ms): {string.Join(" ", times.Take(12).Select(t => t.ToString("0", CultureInfo.InvariantCulture)))}");
            if (hitches.Count > 0) Console.WriteLine($"  {"",-4} over {HitchMs:0} ms: {string.Join(", ", hitches)}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    // ---- measuring ----------------------------------------------------------------------------

    const int Warmup = 30;

    /// <summary>Game seconds a lesson is driven before it is measured.</summary>
    const double DriveIn = 6;

    /// <summary>Frames of the empty window drawn in between a scene's, a round of each in turn.</summary>
    const int Rounds = 10;

    /// <summary>
    /// A scene's frames, taken in <see cref="Rounds"/> rounds with as many frames of the empty
    /// window in between, into <paramref name="empty"/>: whatever else the machine is doing then
    /// weighs on both alike, and the share of the empty window's frame rate reads the same from
    /// run to run even where the times do not. The empty window's frames are drawn off the
    /// scene's clock, so its world sees only its own frames go by.
    /// </summary>
    /// <param name="processorMs">The processor time of the scene's frames, every thread's, the warm-up's included.</param>
    static List<double> MeasureTurnAbout(int frames, List<double> empty, Action<float> frame, out double processorMs)
    {
        var process = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        var times = new List<double>(frames);
        processorMs = 0;
        var cpu = process.TotalProcessorTime;
        for (int i = 0; i < Warmup; i++) frame(1f / 60);
        double delta = 1f / 60;
        for (int round = 0; round < Rounds; round++)
        {
            int count = frames * (round + 1) / Rounds - frames * round / Rounds;
            process.Refresh();
            processorMs += (process.TotalProcessorTime - cpu).TotalMilliseconds;
            for (int i = 0; i < count; i++)
            {
                double start = clock.Elapsed.TotalSeconds;
                EmptyFrame(0);
                empty.Add((clock.Elapsed.TotalSeconds - start) * 1000);
            }
            process.Refresh();
            cpu = process.TotalProcessorTime;
            for (int i = 0; i < count; i++)
            {
                double start = clock.Elapsed.TotalSeconds;
                frame((float)delta);
                double took = clock.Elapsed.TotalSeconds - start;
                times.Add(took * 1000);
                delta = took;
            }
        }
        process.Refresh();
        processorMs += (process.TotalProcessorTime - cpu).TotalMilliseconds;
        return times;
    }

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

    static void Report(string what, List<double> ms, double? emptyMedian)
    {
        double median = FrameStats.Median(ms);
        var share = emptyMedian is double e ? $"   frame rate {e / median:0.00} of the empty window's ({e:0.00} ms, taken turn about)" : "";
        Console.WriteLine($"  {what,-60} median {median,7:0.00} ms   p99 {FrameStats.Percentile(ms, 99),7:0.00} ms{share}");
    }
}

/// <summary>The benchmark's command line.</summary>
sealed record BenchOptions
{
    public int Frames { get; init; } = 1000;
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool Autopilot { get; init; }
    public int Objects { get; init; } = DemoScene.DefaultObjects;
    public string? Screenshot { get; init; }
    public double After { get; init; } = 2;
    /// <summary>The child run that starts the scene in a fresh process.</summary>
    public bool ColdStart { get; init; }
    /// <summary>Time each phase of the frame too, waiting for the drawing to finish between them.</summary>
    public bool Split { get; init; }
    /// <summary>Only the content scene: no cold start and no busy street.</summary>
    public bool SceneOnly { get; init; }
    /// <summary>The player's shadows setting the scenes are drawn with.</summary>
    public bool Shadows { get; init; } = true;
    /// <summary>The window's size, the empty window's as well as the scenes'.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>"scene" or "hud": a part of the scene's frame left out, to see what the rest costs.</summary>
    public string? LeaveOut { get; init; }

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Count(int min) => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
                ? n : throw new FormatException($"{args[i - 1]} needs a whole number of at least {min}");
            o = args[i] switch
            {
                "--frames" => o with { Frames = Count(1) },
                "--scene" => o with { Scene = Value() },
                "--level" => o with { Level = Count(0) },
                "--autopilot" => o with { Autopilot = true },
                "--objects" => o with { Objects = Count(0) },
                "--screenshot" => o with { Screenshot = Value() },
                "--after" => o with
                {
                    After = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= 0
                        ? a : throw new FormatException("--after needs a number of seconds"),
                },
                "--cold-start" => o with { ColdStart = true },
                "--split" => o with { Split = true },
                "--scene-only" => o with { SceneOnly = true },
                "--size" => Size(o, Value()),
                "--leave-out" => o with
                {
                    LeaveOut = Value() is "scene" or "hud" ? args[i] : throw new FormatException("--leave-out needs scene or hud"),
                },
                "--shadows" => o with
                {
                    Shadows = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new FormatException("--shadows needs on or off"),
                    },
                },
                _ => throw new FormatException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    static BenchOptions Size(BenchOptions o, string value)
    {
        var parts = value.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= 320
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h >= 180
            ? o with { Width = w, Height = h }
            : throw new FormatException("--size needs WIDTHxHEIGHT, at least 320x180");
    }
}
