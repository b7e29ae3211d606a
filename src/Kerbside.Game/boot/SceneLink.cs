using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>A button's way to another scene: <see cref="Load"/> opens the scene named in <see cref="SceneName"/>.</summary>
public sealed class SceneLink : Component
{
    public string SceneName = "";

    public void Load() => World.LoadScene(SceneName);
}
