/*
 * Pins down the models behind the car's sounds without a world, a frame or a sound card. The
 * engine note and the tyre noise are called as plain functions of their readings, so those cases
 * can come in any order. The knock and relay models remember what came before, so each case gets a
 * fresh one and feeds it readings in time order. Most tables carry a short label that ends up in
 * the failure message.
 */
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>The car's sounds as numbers: what the window's player is told to play.</summary>
public class CarNoiseTests
{
    const float Idle = 1000f, Redline = 6500f;

    [Fact]
    public void The_engine_note_rises_with_the_engine_speed_from_idle_to_the_red_line_and_no_further()
    {
        // The list climbs strictly, because the loop compares each entry with the one before it
        // and demands a strict rise in pitch and in volume.
        float[] revs = [Idle, 1500, 2500, 3500, 4500, 5500, Redline];
        for (int i = 1; i < revs.Length; i++)
        {
            Assert.True(EngineNote.Pitch(revs[i], Idle, Redline, 0) > EngineNote.Pitch(revs[i - 1], Idle, Redline, 0), $"pitch at {revs[i]} rpm");
            Assert.True(EngineNote.Volume(revs[i], Idle, Redline, 0) > EngineNote.Volume(revs[i - 1], Idle, Redline, 0), $"volume at {revs[i]} rpm");
        }
        // The ends are compared exactly, with no tolerance. The last check asks for 13000 rpm and
        // must get the red line's pitch, so revs above the range are held at its top.
        Assert.Equal(EngineNote.IdlePitch, EngineNote.Pitch(Idle, Idle, Redline, 0));
        Assert.Equal(EngineNote.RedlinePitch, EngineNote.Pitch(Redline, Idle, Redline, 0));
        Assert.Equal(EngineNote.RedlinePitch, EngineNote.Pitch(Redline * 2, Idle, Redline, 0));
    }

    public static TheoryData<float> Revs => new() { Idle, 3000, Redline };

    [Theory, MemberData(nameof(Revs))]
    public void Throttle_makes_the_note_a_little_louder_and_sharper_at_the_same_revs(float rpm)
    {
        float pitchOff = EngineNote.Pitch(rpm, Idle, Redline, 0), pitchOn = EngineNote.Pitch(rpm, Idle, Redline, 1);
        float volumeOff = EngineNote.Volume(rpm, Idle, Redline, 0), volumeOn = EngineNote.Volume(rpm, Idle, Redline, 1);
        // The red line row matters here: full throttle must still add at least 0.01 there, so the
        // cap seen above holds for the revs and not for the finished pitch.
        Assert.InRange(pitchOn - pitchOff, 0.01f, 0.1f);        // a touch, not a change of gear
        Assert.True(volumeOn > volumeOff);
        // With the line above, this leaves headroom: at the red line the volume off the throttle
        // has to stay below 1, or the throttle could not raise it.
        Assert.InRange(volumeOn, 0f, 1f);
        Assert.Equal(0f, EngineNote.LoadVolume(rpm, Idle, Redline, 0));
        Assert.True(EngineNote.LoadVolume(rpm, Idle, Redline, 1) > EngineNote.LoadVolume(rpm, Idle, Redline, 0.3f));
    }

    public static TheoryData<float, string> StoppedOrWindingDown => new()
    {
        { 0f, "a stopped engine" },
        { -50f, "a nonsense reading" },
        { float.NaN, "a broken reading" },
    };

    [Theory, MemberData(nameof(StoppedOrWindingDown))]
    public void A_stopped_engine_is_silent(float rpm, string what)
    {
        // Full throttle is passed on purpose, since the load must not bring a stopped engine back
        // to life. The pitch only has to be finite, even for NaN, and need not be zero.
        Assert.True(EngineNote.Volume(rpm, Idle, Redline, 1) == 0f, what);
        Assert.True(float.IsFinite(EngineNote.Pitch(rpm, Idle, Redline, 1)), what);
    }

    [Fact]
    public void An_engine_winding_down_below_idle_sinks_and_fades()
    {
        Assert.True(EngineNote.Pitch(500, Idle, Redline, 0) < EngineNote.IdlePitch);
        Assert.True(EngineNote.Volume(500, Idle, Redline, 0) < EngineNote.Volume(Idle, Idle, Redline, 0));
        Assert.True(EngineNote.Volume(100, Idle, Redline, 0) < EngineNote.Volume(500, Idle, Redline, 0));
    }

    // speed m/s, sideways slide m/s, deceleration m/s², what a driver expects
    public static TheoryData<float, float, float, bool, string> Tyres => new()
    {
        { 14f, 0f, 0f, false, "cruising" },
        { 14f, 0.5f, 0f, false, "an ordinary turn" },
        { 14f, 0f, 3f, false, "a calm stop" },
        { 14f, 0f, 6.5f, true, "a full-pedal stop" },
        { 14f, 0f, 10.5f, true, "brakes and handbrake together" },
        { 14f, 3f, 0f, true, "a slide" },
        { 14f, -3f, 0f, true, "a slide the other way" },
        { 2f, 3f, 8f, false, "walking pace" },
        { 14f, 0f, 80f, false, "a knock, heard as a thud" },
        { 14f, float.NaN, 0f, false, "a broken reading" },
    };

    [Theory, MemberData(nameof(Tyres))]
    public void The_tyres_squeal_only_on_a_slide_or_a_hard_stop(float speed, float sideways, float deceleration, bool heard, string what)
    {
        float intensity = TyreNoise.Intensity(speed, sideways, deceleration);
        // This also rejects a NaN result, which sorts below 0 and so falls outside the range.
        Assert.InRange(intensity, 0f, 1f);
        // The comparison binds before the equality, so this reads as heard == (intensity > 0).
        Assert.True(heard == intensity > 0f, $"{what}: {intensity}");
    }

    [Fact]
    public void A_harder_slide_or_stop_squeals_louder_up_to_full()
    {
        Assert.True(TyreNoise.Intensity(14, 2.5f, 0) > TyreNoise.Intensity(14, 1.5f, 0));
        Assert.True(TyreNoise.Intensity(14, 0, 9) > TyreNoise.Intensity(14, 0, 6.5f));
        // One metre a second beyond the full slide must still give exactly 1.
        Assert.Equal(1f, TyreNoise.Intensity(14, TyreNoise.SlideFull + 1, 0));
    }

    // hits as (seconds, strength m/s) and the thud each gives: null for none
    public static TheoryData<(double Time, float Strength)[], bool[], string> Knocks => new()
    {
        { [(1.0, 5f)], [true], "one hit" },
        { [(1.0, 0.5f)], [false], "a touch" },
        { [(1.0, 5f), (1.05, 5f), (1.2, 6f)], [true, false, false], "a bounce and a scrape are one knock" },
        { [(1.0, 5f), (1.0 + Thuds.Gap, 5f)], [true, true], "two knocks a moment apart" },
        { [(1.0, 0.5f), (1.1, 5f)], [false, true], "a touch does not swallow the knock after it" },
        { [(1.0, float.NaN), (1.1, 3f)], [false, true], "a broken reading" },
    };

    [Theory, MemberData(nameof(Knocks))]
    public void A_knock_thuds_once_however_many_hits_it_makes(
        (double Time, float Strength)[] hits, bool[] thuds, string what)
    {
        // One model takes all the hits of a row, as the gap is counted from what it heard earlier.
        // A hit exactly Thuds.Gap after a thud counts as a new knock.
        var model = new Thuds();
        var heard = hits.Select(h => model.Hit(h.Time, h.Strength) != null).ToArray();
        Assert.True(thuds.SequenceEqual(heard), $"{what}: {string.Join(",", heard)}");
    }

    [Fact]
    public void A_harder_knock_is_louder()
    {
        // Each strength gets its own model, so no hit can be swallowed by the one before. A null
        // volume would fail the comparison below too.
        float? soft = new Thuds().Hit(0, 2f), hard = new Thuds().Hit(0, 7f), hardest = new Thuds().Hit(0, 50f);
        Assert.True(hard > soft);
        Assert.Equal(1f, hardest);
        Assert.InRange(soft!.Value, Thuds.MinVolume, 1f);
    }

    public static TheoryData<bool[], IndicatorTicks.Tick[], string> Blinks => new()
    {
        { [false, true, true, false, false, true], [IndicatorTicks.Tick.None, IndicatorTicks.Tick.On, IndicatorTicks.Tick.None, IndicatorTicks.Tick.Off, IndicatorTicks.Tick.None, IndicatorTicks.Tick.On], "a blink" },
        { [true, true, false], [IndicatorTicks.Tick.None, IndicatorTicks.Tick.None, IndicatorTicks.Tick.Off], "met while lit: no tick until it changes" },
        { [false, false, false], [IndicatorTicks.Tick.None, IndicatorTicks.Tick.None, IndicatorTicks.Tick.None], "indicators off" },
    };

    [Theory, MemberData(nameof(Blinks))]
    public void The_relay_ticks_on_each_edge_of_the_blink(bool[] lit, IndicatorTicks.Tick[] expected, string what)
    {
        var relay = new IndicatorTicks();
        // The relay compares each reading with the last, so order matters. The first reading has
        // nothing before it and gives None, even when the lamps are lit.
        var ticks = lit.Select(relay.Update).ToArray();
        Assert.True(expected.SequenceEqual(ticks), $"{what}: {string.Join(",", ticks)}");
    }
}
