/*
 * Checks the arithmetic behind the level HUD without a world or a scene. LevelHud turns engine
 * speed into a gauge fill, picks a colour from the fill, eases the shown fill toward its target,
 * words the level label and refuses gauge text that is not a number.
 */
using Kerbside.Engine;
using Kerbside.Game.level;

namespace Kerbside.Tests.Level;

public class HudTests
{
    /// <summary>
    /// The fill is a straight line from 0.05 at 1000 to 0.95 at 6500, clamped to 0..1: 500 would
    /// give about -0.03 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.05f)]
    [InlineData(6500f, 0.95f)]
    [InlineData(500f, 0f)]
    [InlineData(7000f, 1f)]
    [InlineData(3750f, 0.5f)]
    public void The_gauge_maps_engine_speed_onto_its_fill(float rpm, float target) =>
        Assert.Equal(target, LevelHud.GaugeTarget(rpm), 4);

    /// <summary>
    /// Each colour begins at its limit, so 0.45 is already yellow and 0.75 already red.
    /// </summary>
    [Theory]
    [InlineData(0.0f, "green")]
    [InlineData(0.4499f, "green")]
    [InlineData(0.45f, "yellow")]
    [InlineData(0.7499f, "yellow")]
    [InlineData(0.75f, "red")]
    [InlineData(1f, "red")]
    public void The_speed_label_colour_follows_the_fill(float fill, string colour)
    {
        var expected = colour switch { "green" => new Color(0, 1, 0, 1), "yellow" => new Color(1f, 0.92156863f, 0.015686275f, 1f), _ => new Color(1, 0, 0, 1) };
        Assert.Equal(expected, LevelHud.SpeedColour(fill));
    }

    [Theory]
    [InlineData(0.02f, 1f)]     // a frame of 10 ms or more jumps to the target
    [InlineData(0.005f, 0.5f)]  // 5 ms at speed 100 goes half way
    [InlineData(0f, 0f)]        // a frame of no game time does not move it
    public void The_gauge_eases_toward_its_target(float frameTime, float fraction)
    {
        var fill = new Image { FillAmount = 0.2f };
        var label = new Text();
        LevelHud.EaseGauge(fill, label, 0.8f, 100f, frameTime);
        // With 5 ms the fill covers half of the 0.6 gap and lands on 0.5; the share is capped at
        // 1, so 20 ms does not overshoot.
        Assert.Equal(0.2f + 0.6f * fraction, fill.FillAmount, 4);
    }

    [Theory]
    [InlineData(0, "Level No: 1")]
    [InlineData(9, "Level No: 10")]
    public void The_level_label_counts_from_one(int levelNo, string label) =>
        Assert.Equal(label, LevelHud.LevelLabel(levelNo));

    [Theory]
    [InlineData("1000", true)]
    [InlineData("4200.5", true)]
    [InlineData("", false)]
    [InlineData("rpm", false)]
    public void A_gauge_input_that_is_not_a_number_is_refused(string text, bool ok) =>
        Assert.Equal(ok, LevelHud.TryReadGauge(new Text { Value = text }, out _));
}
