using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>The HUD steps the three level controllers share: gauge, the revs' and the speed's colours, level label.</summary>
static class LevelHud
{
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Engine speed 1000 maps to 0.05 and 6500 to 0.95 of the gauge.</summary>
    public static float GaugeTarget(float engineSpeed) =>
        Math.Clamp((engineSpeed - 1000f) / 5500f * 0.9f + 0.05f, 0f, 1f);

    /// <summary>The revs' band by the gauge's fill: green, yellow toward the top, red at it.</summary>
    public static Color SpeedColour(float fill) => fill < 0.45f ? Green : fill < 0.75f ? Yellow : Red;

    /// <summary>Amber from this many km/h under the limit.</summary>
    public const float NearLimit = 5f;

    public static readonly Color Amber = new(1f, 0.72f, 0.1f, 1f);

    /// <summary>
    /// The speed figure's colour by the level's limit (km/h; null: the level has none): its own
    /// colour under it, amber near it, red at or over it, where the limit's rule warns.
    /// </summary>
    public static Color LimitColour(float kmh, float? limit, Color normal) =>
        limit is not { } l ? normal : kmh >= l ? Red : kmh >= l - NearLimit ? Amber : normal;

    /// <summary>Reads the gauge input; false when it is not a number, which skips this frame's HUD.</summary>
    public static bool TryReadGauge(Text gbText, out float value) =>
        float.TryParse(gbText.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Eases the gauge toward its target and colours the rev figure by its band; returns the new fill.</summary>
    public static float EaseGauge(Image fillImage, Text revs, float target, float fillSpeed, float frameTime)
    {
        float k = Math.Clamp(frameTime * fillSpeed, 0f, 1f);
        float f = fillImage.FillAmount;
        fillImage.FillAmount = f + (target - f) * k;
        revs.Color = SpeedColour(fillImage.FillAmount);
        return fillImage.FillAmount;
    }

    static readonly string?[] Labels = new string?[64];

    /// <summary>"Level No: " and the level's number from 1; kept, since the HUD writes it every frame.</summary>
    public static string LevelLabel(int levelNo)
    {
        if ((uint)levelNo >= Labels.Length) return Label(levelNo);
        return Labels[levelNo] ??= Label(levelNo);
    }

    static string Label(int levelNo) => "Level No: " + GameMode.NumberOf(levelNo).ToString(CultureInfo.InvariantCulture);
}
