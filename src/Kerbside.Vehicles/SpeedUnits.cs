using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>How the game shows speeds. The rules always judge in km/h.</summary>
public enum SpeedUnit { Kmh, Mph }

/// <summary>
/// Speeds as the player reads them: in km/h, or in mph when the settings say so. Only what is
/// shown changes; the rules always judge in km/h.
/// </summary>
public static partial class SpeedUnits
{
    public const float KmPerMile = 1.609344f;

    /// <summary>The unit the dashboard and every text show speeds in.</summary>
    public static readonly SettingDefinition<SpeedUnit> Setting =
        SettingDefinition.Named("units", SpeedUnit.Kmh, "Speed in", (SpeedUnit.Mph, "mph"), (SpeedUnit.Kmh, "km/h"));

    /// <summary>The unit the world's settings show speeds in.</summary>
    public static SpeedUnit Of(World world) => GameSettings.Of(world).Get(Setting);

    /// <summary>A speed in km/h in the unit shown.</summary>
    public static float FromKmh(float kmh, SpeedUnit unit) => unit == SpeedUnit.Mph ? kmh / KmPerMile : kmh;

    static readonly Dictionary<string, string> Shown = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>
    /// A text written in km/h as the unit shows it: in mph every "45 km/h" reads "28 mph", a text
    /// that is only a number (a sign's face) is that speed in mph, and a text that is only
    /// "km/h" (a unit label) reads "mph". In km/h the text is the same text, made again never.
    /// </summary>
    public static string Show(string kmhText, SpeedUnit unit)
    {
        if (unit == SpeedUnit.Kmh || kmhText.Length == 0) return kmhText;
        lock (Gate)
        {
            if (Shown.TryGetValue(kmhText, out var done)) return done;
            var text = kmhText.Trim() switch
            {
                "km/h" => kmhText.Replace("km/h", "mph", StringComparison.Ordinal),
                var bare when Number().IsMatch(bare) => Miles(bare),
                _ => WithUnit().Replace(kmhText, m => Miles(m.Groups[1].Value) + m.Groups[2].Value + "mph"),
            };
            // Texts come from content: a bounded set, so keeping them costs little and spares a string a frame.
            if (Shown.Count < 4096) Shown[kmhText] = text;
            return text;
        }
    }

    static string Miles(string kmh) =>
        MathF.Round(float.Parse(kmh, CultureInfo.InvariantCulture) / KmPerMile).ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\d+(\.\d+)?$")]
    private static partial Regex Number();

    [GeneratedRegex(@"(\d+(?:\.\d+)?)(\s?)km/h")]
    private static partial Regex WithUnit();
}
