using System.Numerics;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Ui;
using Kerbside.Engine;
using Raylib_cs;
using Kerbside.Headless;
using Kerbside.Game.options;

namespace Kerbside.Desktop.Window;

/// <summary>
/// One world shown in the open window: each frame reads the devices, lets the pointer work the
/// widgets, runs the world, plays its sounds and draws it. The window must already be open.
/// F3 shows the frame rate and where the frame's time goes; a frame log writes the same for
/// every frame.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    readonly PhaseClock _phases = new(Enum.GetValues<WindowPhase>().Length);
    readonly PhaseClock _worldPhases = new(Enum.GetValues<WorldPhase>().Length);
    readonly FrameMeter _meter = new();
    readonly FrameLog? _frameLog;
    Vector2 _laidOutFor = new(-1, -1);
    long _lastFrameStart;
    readonly World _world;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly SoundPlayer? _sound;
    readonly InputReader _reader = new();
    readonly UiDrawList _layout = new();
    readonly UiPointer _pointer = new();
    readonly Func<SceneObject, RectF?> _rectOf;
    readonly InputState _input;
    readonly UiScreen _screen;
    readonly Queue<string> _captures = new();
    readonly CameraShake _shake;

    public WindowSession(World world, string contentRoot, bool sound = true, FrameLog? frameLog = null)
    {
        _world = world;
        _frameLog = frameLog;
        _scene = new SceneRenderer(contentRoot, world.Log);
        _ui = new UiRenderer(contentRoot, world.Log);
        if (sound) _sound = new SoundPlayer(new RaylibAudio(contentRoot, world.Log));
        _input = world.GetService<InputState>() ?? Register(world, new InputState());
        _screen = world.GetService<UiScreen>() ?? Register(world, new UiScreen());
        if (world.GetService<AudioSettings>() == null) world.SetService(new AudioSettings());
        _rectOf = _layout.RectOf;
        _shake = new CameraShake(world.Platform, () => world.Time.RealTime, InputReader.Rumble);
        world.SceneLoaded += OnSceneLoaded;
        MouseClicks.Hook(world.Log);
        _settings = GameSettings.Of(world);
        _bindings = InputBindings.Of(world);
        _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FollowFullscreen();
        RehearseDrawing();
    }

    /// <summary>Draws one of everything once, unseen, so the graphics have their shaders ready before the first frame.</summary>
    void RehearseDrawing()
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var rehearsal = Warmup.DrawingRehearsal();
        var layout = new UiDrawList();
        layout.Build(rehearsal, screen);
        Raylib.BeginDrawing();
        _scene.Draw(rehearsal, screen, Vector3.Zero);
        _ui.Draw(layout, _pointer);
        _ui.DrawOverlay("0 fps", "world 0.0  3D 0.0  UI 0.0 ms");
        Gpu.Finish();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        rehearsal.Dispose();
        _ui.Prune();   // the rehearsal's labels go with it
    }

    readonly GameSettings _settings;
    readonly InputBindings _bindings;
    (int Width, int Height) _windowed;

    static T Register<T>(World world, T service) where T : class
    {
        world.SetService(service);
        return service;
    }

    public World World => _world;
    public SceneRenderer Scene => _scene;

    /// <summary>The frame-rate display, switched by its key (F3 unless rebound); a setting kept between runs.</summary>
    public bool ShowFrameRate
    {
        get => _settings.Get(WindowSettings.FrameRateDisplay);
        set => _settings.Set(WindowSettings.FrameRateDisplay, value);
    }

    /// <summary>Where the last frame's time went, by <see cref="WindowPhase"/>.</summary>
    public PhaseClock Phases => _phases;

    /// <summary>
    /// Whether the opaque scene (and so its shadows) and the HUD are drawn; the frame benchmark
    /// leaves one out to show what the rest of the frame costs by itself.
    /// </summary>
    public bool DrawsOpaqueScene { get; init; } = true;
    public bool DrawsHud { get; init; } = true;

    /// <summary>Times the phases honestly, waiting for the drawing to finish; on while the display or the log is.</summary>
    public bool TimePhases { get; set; }

    // Timing the phases waits for the drawing to finish, so only when someone reads the figures.
    bool Measuring => TimePhases || ShowFrameRate || _frameLog != null;

    /// <summary>Saves the next frame's picture to the path once it is drawn.</summary>
    public void CaptureNextFrame(string path) => _captures.Enqueue(path);

    public void Frame(float realDelta)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool measuring = Measuring;
        _phases.Start();
        _world.Phases = measuring ? _worldPhases : null;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _screen.Size = screen;

        _reader.Read(_input);
        AppFocus.Of(_world).Set(Raylib.IsWindowFocused());
        HandleWindowKeys();
        _phases.Lap((int)WindowPhase.Input);

        // The pointer works on what the player saw: the layout drawn last frame, which nothing has
        // changed since, unless the window changed size.
        if (screen != _laidOutFor) _layout.Build(_world, screen);
        PauseHook.Route(_world, _layout, _pointer, _input, _rectOf);
        _phases.Lap((int)WindowPhase.Pointer);

        _world.Frame(realDelta);
        _phases.Lap((int)WindowPhase.World);
        _sound?.Update(_world);
        _phases.Lap((int)WindowPhase.Sound);

        _layout.Build(_world, screen);
        _laidOutFor = screen;
        _phases.Lap((int)WindowPhase.Layout);
        Raylib.BeginDrawing();
        _scene.Prepare(_world, screen, _shake.Offset());
        if (DrawsOpaqueScene) _scene.DrawOpaque();
        if (measuring) Gpu.Finish();
        _phases.Lap((int)WindowPhase.Scene3D);
        // Lapped only when drawn, so the phase reads zero with shadows off.
        if (_scene.DrawShadows())
        {
            if (measuring) Gpu.Finish();
            _phases.Lap((int)WindowPhase.Shadows);
        }
        _scene.DrawRest();
        SignTexts.Draw(_world, screen, _ui.Font);
        if (measuring) Gpu.Finish();
        _phases.Lap((int)WindowPhase.Scene3D);
        if (DrawsHud) _ui.Draw(_layout, _pointer, UiFocus.Of(_world));
        if (ShowFrameRate) _ui.DrawOverlay(_meter.Rate, _meter.Split);
        if (measuring) Gpu.Finish();
        _phases.Lap((int)WindowPhase.Ui);
        while (_captures.Count > 0) Screenshots.Capture(_captures.Dequeue(), _world.Log);
        Raylib.EndDrawing();
        _phases.Lap((int)WindowPhase.Present);

        // The display counts from one frame's start to the next, so it sees the frame rate held to as well.
        double sinceLast = _lastFrameStart == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameStart, started).TotalSeconds;
        _lastFrameStart = started;
        double frameMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ShowFrameRate)
            _meter.Add(sinceLast, frameMs, _phases.Milliseconds((int)WindowPhase.World),
                       _phases.Milliseconds((int)WindowPhase.Shadows) + _phases.Milliseconds((int)WindowPhase.Scene3D),
                       _phases.Milliseconds((int)WindowPhase.Ui));
        _frameLog?.Write(frameMs, _worldPhases, _phases);
    }

    /// <summary>The window's own keys, as bound: fullscreen (and Alt+Enter), a screenshot, the frame-rate display.</summary>
    void HandleWindowKeys()
    {
        bool alt = _input.IsDown(Key.LeftAlt) || _input.IsDown(Key.RightAlt);
        if (_bindings.WasPressed(_input, WindowActions.Fullscreen) || (alt && _input.WasPressed(Key.Enter)))
            _settings.Set(WindowSettings.Fullscreen, !_settings.Get(WindowSettings.Fullscreen));
        FollowFullscreen();
        if (_bindings.WasPressed(_input, WindowActions.Screenshot))
        {
            var folder = Screenshots.PicturesFolder(Environment.GetEnvironmentVariable);
            CaptureNextFrame(Screenshots.NewFile(folder, DateTime.Now));
        }
        if (_bindings.WasPressed(_input, WindowActions.FrameRateDisplay)) ShowFrameRate = !ShowFrameRate;
    }

    /// <summary>Fullscreen as the settings ask (the key or the options screen), keeping the window's size for the next start.</summary>
    void FollowFullscreen()
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (fullscreen != _settings.Get(WindowSettings.Fullscreen)) Raylib.ToggleBorderlessWindowed();
    }

    void OnSceneLoaded(string _)
    {
        _pointer.Reset();
        _ui.Prune();
    }

    public void Dispose()
    {
        _settings.Set(WindowSettings.Window, _windowed);
        _shake.Dispose();
        _world.SceneLoaded -= OnSceneLoaded;
        _sound?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
    }
}
