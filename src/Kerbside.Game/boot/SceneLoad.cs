using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>The boot scene's only job: hand over to the splash scene.</summary>
public sealed class SceneLoad : Component
{
    protected override void OnFirstFrame() => World.LoadScene(1);
}
