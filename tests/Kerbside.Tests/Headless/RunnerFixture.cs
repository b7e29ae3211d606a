/*
 * Provides a two-scene game built in code for tests of HeadlessRunner. Boot holds a canvas of
 * buttons in different states and a clock whose Waiter moves on to Menu; both scenes carry a
 * Panel, whose operations leave traces in the profile or log, or fail on purpose. RunnerFixture
 * writes a script to a file, runs it over these scenes and returns the exit code and both output
 * streams.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>A menu-like component whose operations the buttons and scripts press.</summary>
sealed class Panel : Component
{
    /// <summary>
    /// Leaves two traces: a count in the profile, which starts from 0 when the key is missing, and
    /// a log line.
    /// </summary>
    public void Press()
    {
        World.Profile.SetInt("presses", World.Profile.GetInt("presses") + 1);
        Log.Info("pressed");
    }

    public void Quit() => World.Platform.Quit();

    /// <summary>
    /// Private, so Tell is the way to it from a public operation; the log line shows whether it
    /// ran.
    /// </summary>
    void Secret() => Log.Info("secret ran");

    public void Tell() => Secret();

    public void Boom() => throw new InvalidOperationException("no wheel");

    /// <summary>Adds a component whose every-frame step fails, as one with an unwired field does.</summary>
    public void Unwire() => Owner.AddComponent<Unwired>();
}

sealed class Unwired : Component
{
    public SceneObject? Wheel { get; set; }
    /// <summary>
    /// Unwire leaves Wheel null, so this throws on each frame it runs; the ! only quiets the
    /// compiler.
    /// </summary>
    protected override void OnFrame() => Wheel!.SetActive(true);
}

/// <summary>Waits 4 s of game time from its first frame, then says so and opens the next scene.</summary>
sealed class Waiter : Component
{
    protected override void OnFirstFrame() => StartSequence(nameof(StartWait));

    IEnumerator StartWait()
    {
        // Run lasts 1 s by default, so a test that wants Menu must ask for more than 4 s at normal
        // time scale.
        yield return Wait.Seconds(4);
        Log.Info("waited");
        World.LoadScene("Menu");
    }
}

/// <summary>A headless run over scenes built in code, with its own profile folder, playing the test's run.</summary>
sealed class RunnerFixture : IDisposable
{
    /// <summary>
    /// These names must match the ones Runner gives its scene builders.
    /// </summary>
    public static readonly SceneRegistry Registry = new(["Boot", "Menu"]);

    public readonly TempFolder ProfileDir = new();
    readonly TempFolder _scripts = new();

    public static void BuildBoot(World w)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Panel>();
        Button AddButton(string name)
        {
            var b = w.CreateObject(name, canvas).AddComponent<Button>();
            // The operation is bound by name and looked for on the canvas, which is why the Panel
            // is added there first.
            b.OnClick.Add(new OperationBinding { Target = canvas, Operation = nameof(Panel.Press) });
            return b;
        }
        AddButton("Big Play");
        // Three separate ways to be unavailable: not interactable, the component disabled, the
        // whole object inactive.
        AddButton("Locked").Interactable = false;
        AddButton("Off").Enabled = false;
        AddButton("Hidden").Owner.SetActive(false);
        w.CreateObject("Label", canvas).AddComponent<Text>().Value = "Level No: 3";
        w.CreateObject("Bar", canvas).AddComponent(new Image { Fill = FillMethod.Horizontal, FillAmount = 1f / 3 });
        var clock = w.CreateObject("Clock");
        clock.Position = new Vector3(1.25f, 0, -3);
        clock.AddComponent<Waiter>();
    }

    public static void BuildMenu(World w) => w.CreateObject("Menu").AddComponent<Panel>();

    /// <summary>
    /// Passing GameRun.Current makes the session play in the test's own run.
    /// </summary>
    public HeadlessRunner Runner(TextWriter output, TextWriter error, TextReader? input = null) =>
        new(output, error, (launch, platform, sink) =>
            GameSession.Create(Registry, new CodeScenes().Add("Boot", BuildBoot).Add("Menu", BuildMenu), platform, launch.ProfileDir, sink,
                               run: GameRun.Current), input);

    /// <summary>
    /// The file name is fixed, so a second call overwrites the first script.
    /// </summary>
    public string ScriptFile(string text)
    {
        var path = _scripts.File("run.script");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the script; returns the exit code and what went to each stream.</summary>
    public (int Code, string[] Out, string Err) Run(string script, double seconds = 1, Action<HeadlessRunner>? extend = null)
    {
        // The profile folder belongs to the fixture, so a second Run sees what the first one
        // stored, such as the presses count.
        var output = new StringWriter();
        var error = new StringWriter();
        var runner = Runner(output, error);
        // The runner must be extended before Run starts playing the script.
        extend?.Invoke(runner);
        var launch = new GameLaunch { Headless = true, Seconds = seconds, ProfileDir = ProfileDir.Path, ScriptFile = ScriptFile(script) };
        var code = runner.Run(launch);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    public void Dispose()
    {
        ProfileDir.Dispose();
        _scripts.Dispose();
    }
}
