using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.options;

namespace Kerbside.Tests.Ui;

/// <summary>A world with one canvas, and helpers to hang widgets on it.</summary>
internal sealed class UiFixture : IDisposable
{
    sealed class NoScenes : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }

    public UiFixture()
    {
        World = new World(new SceneRegistry(new[] { "Test" }), new NoScenes());
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public World World { get; }
    public SceneObject Canvas { get; }

    public SceneObject Widget(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent ?? Canvas);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return o;
    }

    /// <summary>A centred button of the given reference size and position offset, counting its presses.</summary>
    public (Button Button, Func<int> Presses) Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = Widget(name, new Vector2(0.5f), new Vector2(0.5f), centre - size / 2, centre + size / 2, parent);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        int presses = 0;
        b.Clicked += () => presses++;
        return (b, () => presses);
    }

    /// <summary>Gives the world a level's pause role: its pause and resume buttons, set by the test.</summary>
    public PauseRole Pausable() => Canvas.AddComponent<PauseRole>();

    public void Dispose() => World.Dispose();
}

/// <summary>A level's pause role in a test's world.</summary>
internal sealed class PauseRole : Component, IPauseRole
{
    public Button? PauseButton { get; set; }
    public Button? ResumeButton { get; set; }
    public bool IsPaused { get; set; }

    protected override void OnCreate() => WorldRole<IPauseRole>.Give(World, this);
}
