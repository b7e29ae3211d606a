using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.options;

namespace Kerbside.Headless;

/// <summary>
/// The keyboard and the pointer of a headless run: <c>press &lt;key&gt; [seconds]</c> taps a key, or
/// holds it down for that many seconds of the run's clock, and the game reads it through its key
/// bindings as it reads the window's keyboard; <c>pointer &lt;x&gt; &lt;y&gt;</c> clicks at a point of the window. The first press gives the run a keyboard; until then a
/// headless run has no player devices at all, as before.
/// </summary>
static class KeyCommands
{
    public static void Register(ScriptCommands commands) => commands
        .Add("press", "press <key> [seconds]", args =>
        {
            if (args.Words.Count is not (1 or 2)) throw args.Problem($"'press' takes a key and, to hold it, seconds; got '{args.Text}'");
            if (!InputBindings.TryParseKey(args.Words[0], out var key))
                throw args.Problem($"'{args.Words[0]}' is not a key; keys are named as in the bindings file, such as W, Space, Escape, Digit1, F3");
            double seconds = args.Words.Count == 2 ? args.Number(1, "seconds", min: 0, max: 3600) : 0;
            var text = args.Words.Count == 2 ? $"press {key} {args.Words[1]}" : $"press {key}";
            return ctx =>
            {
                HeadlessKeyboard.Of(ctx.World).Press(key, ctx.World.Time.RealTime + seconds);
                ctx.Say(text);
            };
        })
        .Add("pointer", "pointer <x> <y>", args =>
        {
            if (args.Words.Count != 2) throw args.Problem($"'pointer' takes a point of the window in pixels, x and y; got '{args.Text}'");
            var at = new Vector2((float)args.Number(0, "x", min: 0, max: Screen.X), (float)args.Number(1, "y", min: 0, max: Screen.Y));
            var text = $"pointer {args.Words[0]} {args.Words[1]}";
            return ctx =>
            {
                HeadlessKeyboard.Of(ctx.World).Tap(at);
                ctx.Say(text);
            };
        });

    /// <summary>The screen the run's layout is worked out for: the window's first size.</summary>
    internal static readonly Vector2 Screen = new(1280, 720);
}

/// <summary>
/// The keys a script holds, written into the world's input before every frame, and the pause
/// key handed to the screen's pause button as the window does.
/// </summary>
sealed class HeadlessKeyboard
{
    static Vector2 Screen => KeyCommands.Screen;

    readonly InputState _input = new();
    readonly Dictionary<Key, double> _until = new();
    readonly List<Key> _done = new();
    readonly UiDrawList _layout = new();
    readonly UiPointer _pointer = new();

    public static HeadlessKeyboard Of(World world)
    {
        var keyboard = world.GetService<HeadlessKeyboard>();
        if (keyboard != null) return keyboard;
        keyboard = new HeadlessKeyboard();
        world.SetService(keyboard);
        world.SetService(keyboard._input);
        return keyboard;
    }

    /// <summary>Holds the key down until the run's clock reaches the time; a time already past taps it for one frame.</summary>
    public void Press(Key key, double until)
    {
        _input.SetKey(key, true);
        _until[key] = until;
    }

    /// <summary>A click, or a tap, at a point of the window: pressed and let go within the next frame.</summary>
    public void Tap(Vector2 at) => _input.SetPointer(at, down: false, pressed: true, released: true);

    /// <summary>Between two frames, before the script's commands: the marks of the last frame go, and keys whose time is up come up.</summary>
    public void StartFrame(World world)
    {
        _input.BeginFrame();
        double now = world.Time.RealTime;
        _done.Clear();
        foreach (var (key, until) in _until)
            if (now >= until - 1e-9) _done.Add(key);
        foreach (var key in _done)
        {
            _input.SetKey(key, false);
            _until.Remove(key);
        }
    }

    /// <summary>Just before the frame: the pause key goes to the screen's pause button, as in the window.</summary>
    public void BeforeStep(World world)
    {
        _layout.Build(world, Screen);
        PauseHook.Route(world, _layout, _pointer, _input, _layout.RectOf);
    }
}
