namespace Kerbside.Engine;

/// <summary>The window's own settings: how it draws, how big it is, and what it does when the player looks away.</summary>
public static class WindowSettings
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    /// <summary>Multisampling; the window takes it at its next start.</summary>
    public static readonly SettingDefinition<bool> AntiAliasing = SettingDefinition.Flag("antiAliasing", true, "Anti-aliasing");

    /// <summary>The sun's shadows, read at every frame.</summary>
    public static readonly SettingDefinition<bool> Shadows = SettingDefinition.Flag("shadows", true, "Shadows");

    public static readonly SettingDefinition<bool> Fullscreen = SettingDefinition.Flag("fullscreen", false, "Fullscreen");

    /// <summary>The window's size when not fullscreen, kept for the next start.</summary>
    public static readonly SettingDefinition<(int Width, int Height)> Window =
        SettingDefinition.Size("window", (DefaultWidth, DefaultHeight), (MinWidth, MinHeight), MaxSide);

    /// <summary>Whether a level pauses when the window loses the focus.</summary>
    public static readonly SettingDefinition<bool> PauseOnFocusLoss = SettingDefinition.Flag("pauseOnFocusLoss", true, "Pause when away");

    public static readonly SettingDefinition<bool> FrameRateDisplay = SettingDefinition.Flag("frameRateDisplay", false, "Frame rate", "Shown", "Hidden");
}
