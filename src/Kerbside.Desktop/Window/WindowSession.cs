using System.Numerics;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Ui;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>
/// One world shown in the open window: each frame reads the devices, lets the pointer work the
/// widgets, runs the world, plays its sounds and draws it. The window must already be open.
/// </summary>
internal sealed class WindowSession : IDisposable
{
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

    public WindowSession(World world, string contentRoot, bool sound = true)
    {
        _world = world;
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

    /// <summary>Saves the next frame's picture to the path once it is drawn.</summary>
    public void CaptureNextFrame(string path) => _captures.Enqueue(path);

    public void Frame(float realDelta)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _screen.Size = screen;

        _reader.Read(_input);
        AppFocus.Of(_world).Set(Raylib.IsWindowFocused());
        HandleWindowKeys();

        // The pointer works on what the player saw: the layout as it stands before this frame runs.
        _layout.Build(_world, screen);
        PauseHook.Route(_world, _layout, _pointer, _input, _rectOf);

        _world.Frame(realDelta);
        _sound?.Update(_world);

        _layout.Build(_world, screen);
        Raylib.BeginDrawing();
        _scene.Draw(_world, screen, _shake.Offset());
        SignTexts.Draw(_world, screen, _ui.Font);
        _ui.Draw(_layout, _pointer);
        while (_captures.Count > 0) Screenshots.Capture(_captures.Dequeue(), _world.Log);
        Raylib.EndDrawing();
    }

    /// <summary>The window's own keys, as bound: fullscreen (and Alt+Enter), a screenshot, the frame-rate display.</summary>
    void HandleWindowKeys()
    {
        bool alt = _input.IsDown(Key.LeftAlt) || _input.IsDown(Key.RightAlt);
        if (_bindings.WasPressed(_input, GameAction.Fullscreen) || (alt && _input.WasPressed(Key.Enter)))
            _settings.Fullscreen = !_settings.Fullscreen;
        FollowFullscreen();
        if (_bindings.WasPressed(_input, GameAction.Screenshot))
        {
            var folder = Screenshots.PicturesFolder(Environment.GetEnvironmentVariable);
            CaptureNextFrame(Screenshots.NewFile(folder, DateTime.Now));
        }
        if (_bindings.WasPressed(_input, GameAction.FrameRateDisplay)) _settings.FrameRateDisplay = !_settings.FrameRateDisplay;
    }

    /// <summary>Fullscreen as the settings ask (the key or the options screen), keeping the window's size for the next start.</summary>
    void FollowFullscreen()
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (fullscreen != _settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    void OnSceneLoaded(string _)
    {
        _pointer.Reset();
        _ui.Prune();
    }

    public void Dispose()
    {
        _settings.WindowSize = _windowed;
        _shake.Dispose();
        _world.SceneLoaded -= OnSceneLoaded;
        _sound?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
    }
}
