/*
 * Checks what the HUD's guidance card displays: the sign and words of the next manoeuvre, and the
 * round speed-limit sign in the player's units. Start loads the driving school and puts a
 * FakeGuidance in place of the level's own, so the texts depend only on what a test sets. A test
 * then assigns Current, runs a frame so that the HUD takes it up, and reads the widgets. Reading
 * them before a frame has run would show the earlier state.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Guidance;

/// <summary>The HUD's card of the way, filled from guidance a test sets by hand in the shipped school.</summary>
public class GuidanceHudTests : FreshRunTests
{
    /// <summary>
    /// The fake's Current is null until a test sets it. The caller owns the returned run and must
    /// dispose it, which the tests do with a using on the discard-like name.
    /// </summary>
    static (GuidedRun Run, FakeGuidance Guidance, GuidanceHud Hud) Start()
    {
        var run = new GuidedRun(GameScenes.DrivingSchool, "school", 0);
        var guidance = new FakeGuidance();
        run.Guide(guidance);
        return (run, guidance, run.Only<GuidanceHud>());
    }

    public static TheoryData<Manoeuvre, string, string> Manoeuvres => new()
    {
        // the next manoeuvre, its words, the sign the card shows for it
        { Manoeuvre.TurnLeft, "Turn left in 80 m: indicate now", "\u21B0" },
        { Manoeuvre.TurnRight, "Turn right in 40 m: indicate now", "\u21B1" },
        { Manoeuvre.Stop, "Stop at the line", "\u2014" },
        { Manoeuvre.WaitForGreen, "Wait for green", "\u25CF" },
        { Manoeuvre.Reverse, "Reverse into the bay", "R" },
        { Manoeuvre.Park, "Park in the bay", "P" },
        { Manoeuvre.PickUp, "Pick up the passenger", "\u263A" },
        { Manoeuvre.DropOff, "Drop the passenger off", "\u2691" },
        { Manoeuvre.Follow, "Follow the road", "\u2191" },
    };

    [Theory, MemberData(nameof(Manoeuvres))]
    public void The_card_shows_the_next_manoeuvre_by_its_sign_with_the_words_of_what_to_do(Manoeuvre next, string words, string sign)
    {
        var (run, guidance, hud) = Start();
        using var _ = run;
        guidance.Current = FakeGuidance.Straight(run.Controller.players[0].Position, next: next, instruction: words);
        run.Frames(1);
        Assert.True(hud.Card!.ActiveInHierarchy);
        Assert.Equal(words, hud.Instruction!.Value);
        Assert.Equal(sign, hud.Icon!.Value);
    }

    [Fact]
    public void Every_manoeuvre_has_a_sign_of_its_own_on_a_plate_that_is_seen()
    {
        // Goes through the enum itself and not the table above, so a manoeuvre added later without
        // a sign of its own fails here.
        var signs = Enum.GetValues<Manoeuvre>().Select(GuidanceHud.SignOf).ToList();
        Assert.Equal(signs.Count, signs.Select(s => s.Sign).Distinct().Count());
        Assert.All(signs, s => Assert.True(s.Sign.Length > 0 && s.Plate.A > 0.5f));
    }

    /// <summary>
    /// Miles are rounded to the nearest whole number: 45 km/h is 27.96 mph and shows "28", 30 km/h
    /// is 18.64 and shows "19"; cutting off the fraction would give 27 and 18. Zero and NaN both
    /// mean no sign.
    /// </summary>
    public static TheoryData<float, SpeedUnit, string?> Limits => new()
    {
        // the limit in force (km/h), the player's units, what the round sign says (null: no sign)
        { 50, SpeedUnit.Kmh, "50" },
        { 45, SpeedUnit.Kmh, "45" },
        { 45, SpeedUnit.Mph, "28" },
        { 30, SpeedUnit.Mph, "19" },
        { 0, SpeedUnit.Kmh, null },
        { float.NaN, SpeedUnit.Mph, null },
    };

    [Theory, MemberData(nameof(Limits))]
    public void The_limit_in_force_shows_on_a_round_sign_in_the_players_units(float limit, SpeedUnit units, string? shown)
    {
        var (run, guidance, hud) = Start();
        using var _ = run;
        GameSettings.Of(run.World).Set(SpeedUnits.Setting, units);
        guidance.Current = FakeGuidance.Straight(run.Controller.players[0].Position, limit: limit);
        run.Frames(1);
        Assert.Equal(shown != null, hud.LimitSign!.ActiveInHierarchy);
        // With no limit only the sign's absence matters, so whatever text its hidden label holds
        // is left unchecked.
        if (shown != null) Assert.Equal(shown, hud.Limit!.Value);
    }

    [Fact]
    public void The_sign_follows_a_new_limit_and_a_change_of_units_while_it_shows_and_the_card_goes_with_the_guidance()
    {
        var (run, guidance, hud) = Start();
        using var _ = run;
        var car = run.Controller.players[0].Position;
        guidance.Current = FakeGuidance.Straight(car, limit: 50);
        run.Frames(1);
        Assert.Equal("50", hud.Limit!.Value);
        guidance.Current = FakeGuidance.Straight(car, limit: 30);
        run.Frames(1);
        Assert.Equal("30", hud.Limit.Value);
        // Only the units change here while the guidance stays the same, so a HUD that refreshed
        // its text on a new limit alone would still say "30".
        GameSettings.Of(run.World).Set(SpeedUnits.Setting, SpeedUnit.Mph);
        run.Frames(1);
        Assert.Equal("19", hud.Limit.Value);

        guidance.Current = null;
        run.Frames(1);
        Assert.False(hud.Card!.ActiveInHierarchy);
        // Back on, it shows what is asked now, not what it showed before.
        GameSettings.Of(run.World).Set(SpeedUnits.Setting, SpeedUnit.Kmh);
        guidance.Current = FakeGuidance.Straight(car, next: Manoeuvre.Stop, instruction: "Stop at the line", limit: 30);
        run.Frames(1);
        Assert.True(hud.Card.ActiveInHierarchy);
        Assert.Equal(("Stop at the line", "\u2014", "30"), (hud.Instruction!.Value, hud.Icon!.Value, hud.Limit.Value));
    }
}
