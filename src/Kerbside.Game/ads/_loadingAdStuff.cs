using Kerbside.Engine;

namespace Kerbside.Game.ads;

/// <summary>The loading countdowns' settings and their panel, shared by every countdown of the facade.</summary>
[SceneRecord]
public sealed class _loadingAdStuff
{
    /// <summary>End a countdown early once the awaited ad is present.</summary>
    public bool ShowWhenLoaded = false;
    /// <summary>Whether a countdown switches <see cref="_BackGround"/> on (or off) as it starts.</summary>
    public bool ShowBackground = true;
    /// <summary>Time scale during a countdown: 0 when set, 1 when not.</summary>
    public bool PauseTimeScale = true;
    /// <summary>Length of a countdown in whole seconds.</summary>
    public int _CountdownTime = 5;
    /// <summary>The countdown panel; the facade switches it off on its first frame.</summary>
    public SceneObject? _Timer_Panel;
    /// <summary>The backdrop behind the panel.</summary>
    public SceneObject? _BackGround;
    /// <summary>The remaining seconds.</summary>
    public Text? _CountdownDisplay;
}
