using System.Numerics;
using Kerbside.Game.guidance;
using Kerbside.Game.pilot;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Guidance;

/// <summary>The way ahead along small drives: what a car at a given place is shown, and what it has done that changes it.</summary>
public class WayAheadTests
{
    // East along z = 0 for 50 m, a quarter circle of radius 8 to the left (north, +z), then 30 m north.
    static string Bend(bool left, string events)
    {
        var points = new List<string> { "[0, 0, 30]", "[50, 0, 15]" };
        for (int k = 1; k <= 8; k++)
        {
            double a = k * Math.PI / 16;
            double z = (left ? 1 : -1) * 8 * (1 - Math.Cos(a));
            points.Add(FormattableString.Invariant($"[{50 + 8 * Math.Sin(a):0.###}, {z:0.###}, 15]"));
        }
        points.Add(left ? "[58, 38, 30]" : "[58, -38, 30]");
        return $$"""{ "route": [{{string.Join(", ", points)}}], "events": [{{events}}] }""";
    }

    static WayAhead Way(string drive, WayEnd end = WayEnd.Finish, float limit = 50) =>
        new(new WayPlan(InstructorDrive.Parse(drive, out var fault) ?? throw new InvalidOperationException(fault), limit, end, Passenger: "Mia"));

    sealed class Car(WayAhead way)
    {
        public double Time;
        public IndicatorState Indicators;
        public SpeedUnit Units = SpeedUnit.Kmh;
        public Func<LightEvent, double?> Lamp = _ => null;

        /// <summary>The car at (x, z) this step, moving at speed m/s: tracked, then what it is shown.</summary>
        public GuidanceState At(float x, float z, float speed = 5f)
        {
            var view = new WayView(new Vector3(x, 0, z), speed, Time, Indicators, Units);
            way.Track(view);
            return way.Describe(view, Lamp, Vector3.Zero, []);
        }

        /// <summary>Stands at (x, z) for the seconds given, a physics step at a time.</summary>
        public GuidanceState Stand(float x, float z, double seconds)
        {
            GuidanceState shown = At(x, z, 0);
            for (double until = Time + seconds; Time < until;)
            {
                Time += 0.02;
                shown = At(x, z, 0);
            }
            return shown;
        }
    }

    // The drive switches its indicator off at 10 m (the end of a turn before this stretch), on at 20 m and off past the bend.
    static string Signal(bool left) =>
        $$"""{ "at": 10, "indicator": "off" }, { "at": 20, "indicator": "{{(left ? "left" : "right")}}" }, { "at": 70, "indicator": "off" }""";

    public static TheoryData<bool, float, IndicatorState, SpeedUnit, Manoeuvre, GuidanceIndicator, string> Turns => new()
    {
        // Far from the bend, before the turn before it has ended: its distance, rounded as a driver reads it, and no signal yet.
        { true, 5, IndicatorState.Off, SpeedUnit.Kmh, Manoeuvre.TurnLeft, GuidanceIndicator.Off, "Turn left in 50 m" },
        { true, 5, IndicatorState.Off, SpeedUnit.Mph, Manoeuvre.TurnLeft, GuidanceIndicator.Off, "Turn left in 50 yd" },
        // From the turn before's end, before the drive signals, the signal is asked for, until the car gives it.
        { true, 17, IndicatorState.Off, SpeedUnit.Kmh, Manoeuvre.TurnLeft, GuidanceIndicator.Left, "Turn left in 30 m: indicate now" },
        { true, 17, IndicatorState.Left, SpeedUnit.Kmh, Manoeuvre.TurnLeft, GuidanceIndicator.Left, "Turn left in 30 m" },
        { true, 46, IndicatorState.Left, SpeedUnit.Kmh, Manoeuvre.TurnLeft, GuidanceIndicator.Left, "Turn left now" },
        { false, 17, IndicatorState.Off, SpeedUnit.Kmh, Manoeuvre.TurnRight, GuidanceIndicator.Right, "Turn right in 30 m: indicate now" },
        { false, 17, IndicatorState.Left, SpeedUnit.Kmh, Manoeuvre.TurnRight, GuidanceIndicator.Right, "Turn right in 30 m: indicate now" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_bend_of_the_route_is_announced_as_a_turn_its_way_with_its_distance_and_the_signal_it_asks_for(
        bool left, float x, IndicatorState signalling, SpeedUnit units, Manoeuvre next, GuidanceIndicator indicator, string words)
    {
        var car = new Car(Way(Bend(left, Signal(left)))) { Indicators = signalling, Units = units };
        var shown = car.At(x, 0);
        Assert.Equal(next, shown.Next);
        Assert.Equal(50 - x, shown.NextDistance, 1);
        Assert.Equal(indicator, shown.Indicator);
        Assert.Equal(words, shown.Instruction);
    }

    [Fact]
    public void A_turns_signal_is_asked_for_well_before_the_drive_gives_it_so_a_player_has_seconds_to_find_the_key()
    {
        var drive = Bend(true, """{ "at": 45, "indicator": "left" }, { "at": 70, "indicator": "off" }""");
        var car = new Car(Way(drive));
        Assert.Equal(GuidanceIndicator.Off, car.At(0, 0).Indicator);
        var asked = car.At(5, 0);
        Assert.Equal(GuidanceIndicator.Left, asked.Indicator);
        Assert.Equal("Turn left in 50 m: indicate now", asked.Instruction);
    }

    [Fact]
    public void Past_the_bend_the_way_leads_on_to_the_finish_along_a_target_a_few_metres_ahead_and_a_path_of_the_next_metres()
    {
        var car = new Car(Way(Bend(true, Signal(true))));
        var start = car.At(0, 0);
        Assert.Equal(new Vector3(WayAhead.Lookahead, 0, 0), start.Target);
        Assert.Equal(Vector3.Zero, start.Path[0]);
        Assert.Equal(WayAhead.PathLength, start.Path[^1].X, 2);
        float length = start.Distance;
        var after = car.At(50, 0);
        after = car.At(58, 10);
        Assert.Equal(Manoeuvre.Park, after.Next);
        Assert.Equal("Drive through the finish gate in 30 m", after.Instruction);
        Assert.Equal(28, after.Distance, 0);
        Assert.InRange(length - after.Distance, 50 + 4 * MathF.PI - 0.3f, 50 + 4 * MathF.PI + 10.3f);
        Assert.Equal(new Vector3(58, 0, 16), after.Target);
    }

    // Forward 20 m east, then back out along a line to the south-west: where the gear changes the route turns back.
    const string Backing = """
        { "route": [[0, 0, 9], [20, 0, 5], [14, -6, 5]], "events": [{ "at": 20, "gear": "reverse" }] }
        """;

    [Fact]
    public void The_target_waits_where_the_gear_must_change_until_the_car_is_there_then_the_way_is_reversed_and_stays_so()
    {
        var car = new Car(Way(Backing, WayEnd.Bay, 15));
        var early = car.At(10, 0);
        Assert.Equal((new Vector3(16, 0, 0), GuidanceGear.Drive, Manoeuvre.Reverse), (early.Target, early.Gear, early.Next));
        Assert.Equal("Drive on in 10 m, then stop and change to reverse", early.Instruction);

        var near = car.At(17, 0);
        Assert.Equal(new Vector3(20, 0, 0), near.Target);
        Assert.Equal(new Vector3(20, 0, 0), near.Path[^1]);   // the path too ends where the gear changes
        Assert.Equal(GuidanceGear.Drive, near.Gear);

        var there = car.At(19.5f, 0, 0);
        Assert.Equal(GuidanceGear.Reverse, there.Gear);
        Assert.Equal(Manoeuvre.Park, there.Next);
        Assert.StartsWith("Reverse into the bay", there.Instruction);
        // The target now leads back along the second leg, and the gear stays, wherever the car stands.
        Assert.True(there.Target.X < 19.5f && there.Target.Z < 0, there.Target.ToString());
        Assert.Equal(GuidanceGear.Reverse, car.At(18, -2, -1).Gear);
        Assert.Equal(GuidanceGear.Reverse, car.At(19.9f, 0, 0).Gear);
    }

    [Fact]
    public void A_car_put_back_elsewhere_on_the_route_is_found_there_and_a_gear_change_it_is_put_back_before_is_ahead_again()
    {
        var car = new Car(Way(Backing, WayEnd.Bay, 15));
        car.At(10, 0);
        car.At(19.5f, 0, 0);
        Assert.Equal(GuidanceGear.Reverse, car.At(17, -3, -1).Gear);
        // Back at the start of the first leg, as a reset puts it: forward again, to the change point.
        var reset = car.At(2, 0, 0);
        Assert.Equal((GuidanceGear.Drive, Manoeuvre.Reverse), (reset.Gear, reset.Next));
        Assert.Equal(new Vector3(8, 0, 0), reset.Target);
        Assert.Equal(18, reset.NextDistance, 1);
    }

    const string Stopping = """
        { "route": [[0, 0, 20], [100, 0, 20]], "events": [{ "at": 40, "stop": 3 }] }
        """;

    [Fact]
    public void A_stop_is_shown_with_its_wait_until_the_car_has_stood_there_that_long()
    {
        var car = new Car(Way(Stopping));
        var coming = car.At(20, 0);
        Assert.Equal(new GuidanceStop(new Vector3(40, 0, 0), 3), coming.Stop);
        Assert.Equal("Stop at the line in 20 m", coming.Instruction);

        // Standing a little past the point still counts, and the wait counts down.
        var waiting = car.Stand(40.4f, 0, 1.5);
        Assert.Equal(Manoeuvre.Stop, waiting.Next);
        Assert.Equal("Wait at the line: 2 s", waiting.Instruction);
        Assert.NotNull(waiting.Stop);
        var done = car.Stand(40.4f, 0, 1.6);
        Assert.Null(done.Stop);
        Assert.Equal(Manoeuvre.Park, done.Next);
    }

    [Fact]
    public void A_stop_rolled_past_is_shown_no_more_and_a_short_stand_before_it_is_not_the_wait()
    {
        var car = new Car(Way(Stopping));
        Assert.Equal("Wait at the line: 3 s", car.Stand(39, 0, 0.02).Instruction);
        car.At(39.5f, 0, 2);   // moving on before the wait is up
        Assert.NotNull(car.At(41, 0).Stop);
        Assert.Null(car.At(42.5f, 0).Stop);
    }

    const string Lights = """
        { "route": [[0, 0, 30], [100, 0, 30]], "events": [{ "at": 40, "light": "Signals/Crossroads", "go": 0, "green": 15, "clear": 46 }] }
        """;

    public static TheoryData<float, float, double?, string, bool> LightCases => new()
    {
        // At x, moving at speed, its go lamp lit this many seconds ago (dark: null): the state shown, and whether to stop at the light.
        { 20, 8, null, "red", true },
        { 20, 8, 14.0, "amber", true },      // one second of green left: not enough to be past the light
        { 20, 8, 1.0, "green", false },
        { 20, 0, 12.0, "amber", true },      // standing at the line, three seconds left: too few to get across from a stand
        { 43, 8, null, "red", false },       // past the line already: through, not back
    };

    [Theory]
    [MemberData(nameof(LightCases))]
    public void A_light_ahead_is_shown_red_amber_or_green_as_its_lamp_and_the_car_allow_and_a_car_before_its_line_stops_for_it(
        float x, float speed, double? litAgo, string state, bool stops)
    {
        var car = new Car(Way(Lights)) { Time = 100 };
        car.Lamp = _ => litAgo is double ago ? car.Time - ago : null;
        var shown = car.At(x, 0, speed);
        Assert.Equal(state, shown.Light);
        Assert.Equal(stops, shown.Stop != null);
        if (stops)
        {
            Assert.Equal(Manoeuvre.WaitForGreen, shown.Next);
            Assert.Equal("Wait for green", shown.Instruction);
        }
        Assert.Null(car.At(47, 0, speed).Light);   // past the light's far side it governs the car no more
    }

    const string PickUp = """{ "route": [[0, 0, 20], [100, 0, 20]], "events": [{ "at": 40, "cutscene": 4 }] }""";

    [Fact]
    public void A_pick_up_is_waited_for_through_its_cut_scene_however_long_then_the_way_goes_on_to_the_drop_off()
    {
        var guide = Way(PickUp, WayEnd.DropOff);
        var coming = new WayView(new Vector3(20, 0, 0), 5, 0, IndicatorState.Off, SpeedUnit.Kmh);
        guide.Track(coming);
        Assert.Equal("Pick up Mia at the yellow beam in 20 m", guide.Describe(coming, _ => null, Vector3.Zero, []).Instruction);

        // Ten seconds of the passenger getting in: longer than the stop's own wait.
        var getting = coming with { Position = new Vector3(40.5f, 0, 0), Speed = 0, CutScene = true, PickedUp = true };
        for (int i = 1; i <= 500; i++) guide.Track(getting with { Time = i * 0.02 });
        var during = guide.Describe(getting with { Time = 10 }, _ => null, Vector3.Zero, []);
        Assert.Equal("Wait for Mia to get in", during.Instruction);
        Assert.NotNull(during.Stop);

        var over = getting with { Time = 10.02, CutScene = false };
        guide.Track(over);
        var after = guide.Describe(over, _ => null, Vector3.Zero, []);
        Assert.Null(after.Stop);
        Assert.Equal("Drop Mia at the green beam in 60 m", after.Instruction);
    }

    public static TheoryData<float, SpeedUnit, string> Distances => new()
    {
        { 3, SpeedUnit.Kmh, "5 m" },
        { 12.4f, SpeedUnit.Kmh, "10 m" },
        { 12.5f, SpeedUnit.Kmh, "15 m" },
        { 84, SpeedUnit.Kmh, "80 m" },
        { 85, SpeedUnit.Kmh, "90 m" },
        { 180, SpeedUnit.Kmh, "200 m" },
        { 84, SpeedUnit.Mph, "90 yd" },
        { 200, SpeedUnit.Mph, "200 yd" },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Distances_are_said_in_metres_or_yards_by_the_players_speed_unit_rounded_coarser_the_further_they_are(float metres, SpeedUnit units, string said) =>
        Assert.Equal(said, WayAhead.Distance(metres, units));
}
