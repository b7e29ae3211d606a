using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>The game's own settings, and every setting it keeps, in the order of the settings file and the options screen.</summary>
public static class GameOptions
{
    /// <summary>The words of every voice line, shown under the picture.</summary>
    public static readonly SettingDefinition<bool> Captions = SettingDefinition.Flag("captions", true, "Captions");

    /// <summary>The way ahead shown in every level: the route on the road, the next manoeuvre, the map and the beacons. Off, a level is the plain course.</summary>
    public static readonly SettingDefinition<bool> Guidance = SettingDefinition.Flag("guidance", true, "Route guidance");

    public static readonly IReadOnlyList<SettingDefinition> Settings =
    [
        SpeedUnits.Setting, Captions, WindowSettings.AntiAliasing, WindowSettings.Shadows, WindowSettings.Fullscreen,
        WindowSettings.Window, WindowSettings.PauseOnFocusLoss, WindowSettings.FrameRateDisplay, Guidance, MobileControls.Setting,
    ];

    /// <summary>The settings the options screen offers, a row each, in its order.</summary>
    public static IEnumerable<SettingDefinition> Offered => Settings.Where(s => s.ChoiceLabels.Count > 0);
}
