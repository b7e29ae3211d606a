/*
 * Tests a car's lamps by what can be seen over time. A case names a situation and the behaviour
 * expected of four lamp groups; the test builds a car with lenses, puts it in that situation
 * through Arrange, samples the groups for 150 frames and judges each series with Matches. Lens and
 * LitNow share the four colours below: one sets them on the lamps and the other recognises a
 * lamp's state by them.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>The lamps a player reads on a car: indicators, hazards, brake and reversing lamps, dark lenses while off.</summary>
public class CarLampTests
{
    /// <summary>
    /// The behaviour of a group over the whole sampling time: Dark and Lit allow no exception in
    /// any frame.
    /// </summary>
    public enum Seen { Dark, Lit, Blinks }

    /// <summary>
    /// LitNow compares colours exactly, so the dark and lit pairs must stay different from each
    /// other.
    /// </summary>
    static readonly Color DarkLens = new(0.3f, 0.05f, 0.04f);
    static readonly Color DarkGlow = new(0.1f, 0f, 0f);
    static readonly Color LitLens = new(1f, 0.2f, 0.15f);
    static readonly Color LitGlow = new(1f, 0.1f, 0.05f);

    /// <summary>What the left indicators, the right ones, the brake lamps and the reversing lamps do over two and a half seconds.</summary>
    public static TheoryData<string, Seen, Seen, Seen, Seen> Cases => new()
    {
        { "parked", Seen.Dark, Seen.Dark, Seen.Dark, Seen.Dark },
        { "left indicator", Seen.Blinks, Seen.Dark, Seen.Dark, Seen.Dark },
        { "right indicator", Seen.Dark, Seen.Blinks, Seen.Dark, Seen.Dark },
        { "hazards", Seen.Blinks, Seen.Blinks, Seen.Dark, Seen.Dark },
        { "hazards while braking", Seen.Blinks, Seen.Blinks, Seen.Lit, Seen.Dark },
        { "left indicator switched off again", Seen.Dark, Seen.Dark, Seen.Dark, Seen.Dark },
        { "braking", Seen.Dark, Seen.Dark, Seen.Lit, Seen.Dark },
        { "handbrake", Seen.Dark, Seen.Dark, Seen.Lit, Seen.Dark },
        { "brake let go", Seen.Dark, Seen.Dark, Seen.Dark, Seen.Dark },
        { "backing up", Seen.Dark, Seen.Dark, Seen.Dark, Seen.Lit },
        { "reverse held on the brake", Seen.Dark, Seen.Dark, Seen.Lit, Seen.Lit },
        { "driving off forward after backing", Seen.Dark, Seen.Dark, Seen.Dark, Seen.Dark },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cars_lamps_show_what_it_is_doing(string situation, Seen left, Seen right, Seen brake, Seen reverse)
    {
        // Filled in by the callback, because the lamps need the car object as their parent; the
        // arrays are then handed to the vehicle and sampled.
        SceneObject[] lefts = [], rights = [], brakes = [], reverses = [];
        using var car = new CarScene(parts: c =>
        {
            lefts = [Lens(c, "IndicatorFL"), Lens(c, "IndicatorRL")];
            rights = [Lens(c, "IndicatorFR"), Lens(c, "IndicatorRR")];
            brakes = [Lens(c, "BrakeL"), Lens(c, "BrakeR")];
            reverses = [Lens(c, "ReverseL"), Lens(c, "ReverseR")];
        });
        var v = car.Vehicle;
        (v.LeftIndicatorLamps, v.RightIndicatorLamps, v.BrakeLamps, v.ReverseLamps) = (lefts, rights, brakes, reverses);
        // Some situations run frames of their own here; sampling starts only afterwards, so what
        // the lamps did on the way is not judged.
        Arrange(car, situation);

        var groups = new[] { lefts, rights, brakes, reverses };
        var lit = groups.Select(_ => new List<bool>()).ToArray();
        // 150 frames at 60 a second are the two and a half seconds of the cases, enough for about
        // seven blink phases.
        for (int frame = 0; frame < 150; frame++)
        {
            car.Host.Step();
            for (int g = 0; g < groups.Length; g++) lit[g].Add(LitNow(groups[g], $"{situation}, frame {frame}"));
        }

        // Same order as groups and names, since one index runs through all of them.
        var expected = new[] { left, right, brake, reverse };
        string[] names = ["left indicators", "right indicators", "brake lamps", "reversing lamps"];
        for (int g = 0; g < groups.Length; g++)
            Assert.True(Matches(lit[g], expected[g]), $"{situation}: the {names[g]} should be {expected[g]}, lit {Runs(lit[g])}");
        // Each side could blink correctly and still be out of step with the other, so the two
        // series are compared frame by frame.
        if (left == Seen.Blinks && right == Seen.Blinks)
            Assert.True(lit[0].SequenceEqual(lit[1]), $"{situation}: hazards blink both sides together");
    }

    /// <summary>
    /// Brings the car into the situation and leaves the controls as they are, so that it lasts
    /// through the sampling. An unknown name throws, which exposes a misspelt case.
    /// </summary>
    static void Arrange(CarScene car, string situation)
    {
        var v = car.Vehicle;
        switch (situation)
        {
            case "parked": break;
            case "left indicator": v.ToggleIndicator(IndicatorState.Left); break;
            case "right indicator": v.ToggleIndicator(IndicatorState.Right); break;
            case "hazards": v.Indicators = IndicatorState.All; break;
            case "hazards while braking": v.Indicators = IndicatorState.All; v.Brake = 1; break;
            case "left indicator switched off again":
                v.ToggleIndicator(IndicatorState.Left);
                // Half a second with the indicator on, so that the second toggle ends a blink
                // already under way.
                car.Host.RunFrames(30);
                v.ToggleIndicator(IndicatorState.Left);
                break;
            case "braking": car.ReachSpeed(30); v.Brake = 1; break;
            case "handbrake": car.ReachSpeed(30); v.Handbrake = true; break;
            case "brake let go":
                v.Brake = 1;
                car.Host.RunFrames(30);
                v.Brake = 0;
                break;
            case "backing up": v.Gear = Gear.Reverse; v.Throttle = 1; break;
            case "reverse held on the brake": v.Gear = Gear.Reverse; v.Brake = 1; break;
            // The throttle stays at 1 when the gear changes, and the reversing lamps have to be
            // dark from the first sampled frame on.
            case "driving off forward after backing":
                v.Gear = Gear.Reverse;
                v.Throttle = 1;
                car.Seconds(1);
                v.Gear = Gear.Drive;
                break;
            default: throw new ArgumentException(situation);
        }
    }

    /// <summary>A lamp of the car: a red lens that glows when lit, with a second lens round the corner.</summary>
    static SceneObject Lens(SceneObject car, string name)
    {
        // The Lamp component sits on the outer object only; the Side child has just a Visual, so
        // its lens must be lit through its parent's Lamp.
        var lamp = car.World.CreateObject(name, car);
        foreach (var part in new[] { lamp, car.World.CreateObject("Side", lamp) })
        {
            var lens = part.AddComponent<Visual>();
            (lens.Color, lens.Emission) = (DarkLens, DarkGlow);
        }
        var l = lamp.AddComponent<Lamp>();
        (l.LitColor, l.LitEmission) = (LitLens, LitGlow);
        return lamp;
    }

    /// <summary>Whether the lamps of a group are lit; they must agree, and a dark one must still show as its lens.</summary>
    static bool LitNow(SceneObject[] group, string when)
    {
        // Two lamps with two lenses each give four states, and Distinct reduces them to a single
        // one when they agree.
        var states = group.SelectMany(lamp => new[] { lamp, lamp.Find("Side")! }).Select(lamp =>
        {
            Assert.True(lamp.ActiveInHierarchy, $"{when}: {lamp.Path} is hidden; a dark lamp stays a lens");
            var lens = lamp.GetComponent<Visual>()!;
            // Colour and glow must both match. A lens with only one of them changed is neither lit
            // nor dark and fails the next check.
            if (lens.Color == LitLens && lens.Emission == LitGlow) return true;
            Assert.True(lens.Color == DarkLens && lens.Emission == DarkGlow, $"{when}: {lamp.Path} is neither lit nor its dark lens");
            return false;
        }).Distinct().ToList();
        Assert.True(states.Count == 1, $"{when}: the lenses of one group disagree");
        return states[0];
    }

    // Blinking is lit and dark in turn, half the time each: runs of about 0.35 s at 60 frames a second.
    static bool Matches(List<bool> lit, Seen seen) => seen switch
    {
        Seen.Dark => lit.All(x => !x),
        Seen.Lit => lit.All(x => x),
        _ => RunLengths(lit).Skip(1).SkipLast(1) is var inner && inner.Count() >= 4 && inner.All(n => n >= 20 && n <= 22),
    };

    /// <summary>
    /// Lengths of the stretches of equal values: on, on, off gives 2, 1. Matches drops the first
    /// and last stretch, which the sampling may have cut short, and wants at least four more of 20
    /// to 22 frames, around 0.35 × 60 = 21.
    /// </summary>
    static IEnumerable<int> RunLengths(List<bool> lit)
    {
        int run = 1;
        for (int i = 1; i < lit.Count; i++)
        {
            if (lit[i] == lit[i - 1]) run++;
            else { yield return run; run = 1; }
        }
        yield return run;
    }

    /// <summary>
    /// Stretches alternate, so those at even places have the state of the first frame. A failure
    /// then reads like "on 21 off 21 on 8".
    /// </summary>
    static string Runs(List<bool> lit) => string.Join(" ", RunLengths(lit).Select((n, i) => $"{(i % 2 == 0 ? lit[0] : !lit[0]) switch { true => "on", false => "off" }} {n}"));
}
