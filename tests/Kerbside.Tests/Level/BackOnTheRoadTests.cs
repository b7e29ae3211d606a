/*
 * Runs levels frame by frame, brings the car into a bad place, has it put back, and checks where
 * it stands and that the level's state has not changed. A test builds a Run for a scene and level,
 * gets the car going or places it with Put, then presses for a reset or waits for one. OnRoute
 * measures positions against the instructor's route, both to choose places and to judge the
 * result. State gives the level's standing as one text, taken before the reset and compared after
 * it. Frame counts are written as seconds times 60.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Game.level;
using Kerbside.Game.modes;
using Kerbside.Game.modes.parking;
using Kerbside.Game.pilot;
using Kerbside.Game.profile;
using Kerbside.Game.world;
using Kerbside.Tests.Content;
using Kerbside.Tests.Headless;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>
/// Back on the road: the car put back at its last checkpoint, in its lane and facing the way, when
/// the player asks or when it is stuck or off the grounds, and never so that a rule, a finish, a
/// pick-up or a hit comes of it.
/// </summary>
public class BackOnTheRoadTests : FreshRunTests
{
    /// <summary>
    /// Each property looks its object up again in World when it is read, so a value kept in a local
    /// is a snapshot, while run.Car or run.Back follows the level.
    /// </summary>
    sealed class Run(string scene, string drives, int level, int vehicle = 0) : LevelRun(scene, drives, level, vehicle)
    {
        public LevelController Controller => LevelController.Of(World)!;
        /// <summary>
        /// The car is the entry of players at the static selection index, so this lookup also rests
        /// on state held outside World.
        /// </summary>
        public VehicleController Car => Controller.players[Kerbside.Game.menus.VehicleSelectionN._index].GetComponent<VehicleController>()!;
        public RigidBody Body => Car.Body!;
        public BackOnTheRoad Back => BackOnTheRoad.Of(World)!;
        public LevelRecord Record => LevelRecord.Of(World);

        protected override int LevelIndex => Controller.levelindex;
        protected override bool Completed => Controller.panels[0].ActiveSelf;
        /// <summary>
        /// Nothing is collected here, since the tests read the run's state at the points they
        /// check.
        /// </summary>
        protected override void Sample() { }

        public void StartEngine()
        {
            // A refused press fails here under its own message, not later as a car that will not
            // drive. The three frames after it let the level take the press in before the test
            // goes on.
            Assert.True(Controller.EngineButton!.GetComponent<Button>()!.Press(), "the start-engine button could not be pressed");
            Host.RunFrames(3);
        }

        /// <summary>The HUD's back-on-the-road button, pressed as a player presses it.</summary>
        public bool PressTheButton() =>
            World.AllObjects().Single(o => o.Name == "BackOnTheRoad" && o.GetComponent<Button>() != null).GetComponent<Button>()!.Press();

        /// <summary>Puts the car somewhere at once, as a test does: it is seen to get there.</summary>
        public void Put(Vector2 at, Vector2 facing, float? y = null)
        {
            // The plan's Y is the world's Z. Without a height the body keeps the one it has, so a
            // move on level ground neither lifts nor sinks the car.
            Body.Position = new Vector3(at.X, y ?? Body.Position.Y, at.Y);
            // X comes first in Atan2 because the heading is counted from the Z axis: facing (0, 1)
            // gives 0, and facing (1, 0) gives a quarter turn.
            Body.Rotation = Heading.Rotation(MathF.Atan2(facing.X, facing.Y));
            // Speed from before the move would carry the car away from the chosen place during the
            // three frames that follow.
            Body.Velocity = Vector3.Zero;
            Host.RunFrames(3);
        }

        public PlanBox Footprint => PlanBox.Of(Car.Owner.GetComponent<BoxCollider>()!);

        /// <summary>The trigger volumes switched on that the car's body overlaps.</summary>
        public List<string> VolumesUnderTheCar()
        {
            var body = Footprint;
            // The car's own object and everything under it are left out, or its own colliders
            // could be reported as volumes it stands in.
            return World.AllObjects().Where(o => o.ActiveInHierarchy && !o.IsDescendantOf(Car.Owner) && o != Car.Owner)
                .SelectMany(o => o.GetComponents<BoxCollider>())
                .Where(b => b.IsActiveAndEnabled && b.IsTrigger && PlanBox.Of(b).Overlaps(body))
                .Select(b => $"{b.Owner.Path} \"{b.Tag}\"").ToList();
        }

        /// <summary>What the level has come to: its record, its outcome, the coins and the hits.</summary>
        public string State()
        {
            // Each rule reads as followed/broken, such as 2/0. The number of resets is left out on
            // purpose of the comparison: it must rise while all of this stays equal, so tests
            // check it separately. With no player3 instance the hits count as 0.
            var rules = Enum.GetValues<Rule>().Select(r => $"{r} {Record.FollowedCount(r)}/{Record.BrokenCount(r)}");
            int hits = player3.instance?.counter ?? 0;
            return $"{string.Join(", ", rules)}; outcome {Controller.Outcome}, finishing {Controller.Finishing}, driving {Controller.PlayerDrives}, " +
                   $"coins {Coins.Balance(World.Profile)}, hits {hits}";
        }
    }

    /// <summary>
    /// Height is dropped, so distances and angles made from this are those seen from above.
    /// </summary>
    static Vector2 Plan(Vector3 p) => new(p.X, p.Z);

    /// <summary>The nearest place of a route to a point: how far along it, how far off it, and which way it runs there.</summary>
    static (float Along, float Off, Vector2 Direction) OnRoute(InstructorDrive drive, Vector2 p)
    {
        (float, float, Vector2) best = (0, float.PositiveInfinity, Vector2.UnitY);
        // Holds the length of the segments already walked, so s + t * len is the distance from the
        // route's start.
        float s = 0;
        for (int i = 0; i + 1 < drive.Route.Count; i++)
        {
            var a = new Vector2(drive.Route[i].X, drive.Route[i].Z);
            var b = new Vector2(drive.Route[i + 1].X, drive.Route[i + 1].Z);
            float len = Vector2.Distance(a, b);
            // Two equal points in a row have no direction and would divide by zero below. Skipping
            // them loses no length.
            if (len <= 0) continue;
            // The share of the segment at which the point lies nearest. With a at (0, 0), b at (0,
            // 10) and p at (2, 4) it is 40 / 100 = 0.4, which gives 4 m along and 2 m off. The
            // clamp keeps points beyond an end at that end.
            float t = Math.Clamp(Vector2.Dot(p - a, b - a) / (len * len), 0, 1);
            float off = Vector2.Distance(p, a + (b - a) * t);
            // Only a strictly nearer segment wins, so at a corner shared by two segments the
            // earlier one gives the direction.
            if (off < best.Item2) best = (s + t * len, off, (b - a) / len);
            s += len;
        }
        // A route of fewer than two points leaves the distance off it infinite, so a check for
        // being near the route fails.
        return best;
    }

    /// <summary>
    /// The clamp guards against rounding: a product slightly above 1 would make Acos return NaN.
    /// The result has no sign and runs from 0 to 180, so a car facing backwards on its route is
    /// 180° off, not 0.
    /// </summary>
    static float DegreesBetween(Vector2 a, Vector2 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1, 1)) * 180 / MathF.PI;

    /// <summary>The car stands on its route, at rest, facing along it, engine running and in drive, and in no volume.</summary>
    static void AssertOnTheRoad(Run run, InstructorDrive drive, string where)
    {
        var owner = run.Car.Owner;
        // The direction comes from the segment nearest to where the car stands now, so on a bend
        // it is judged by the road under it and not by the way at the start.
        var (_, off, direction) = OnRoute(drive, Plan(owner.Position));
        Assert.True(off < 0.3f, $"{where}: the car stands {off:0.##} m off its route");
        float turned = DegreesBetween(Plan(owner.Forward), direction);
        Assert.True(turned < 3, $"{where}: the car faces {turned:0.#}° off its route");
        Assert.True(run.Car.Speed < 0.5f, $"{where}: the car moves at {run.Car.Speed:0.#} km/h");
        Assert.True(run.Car.EngineRunning, $"{where}: the engine is off");
        Assert.Equal(Gear.Drive, run.Car.Gear);
        // An up vector with Y at 0.999 leans about 2.6°, so this allows for a slight settling but
        // not for a car on its side or roof.
        Assert.True(owner.Up.Y > 0.999f, $"{where}: the car is not upright");
        // Standing in a volume could set off its rule or finish in the frames to come, even if
        // nothing has happened yet.
        Assert.Empty(run.VolumesUnderTheCar());
    }

    public static TheoryData<string, string, int> EveryLevel()
    {
        // The cases come from the Count of each mode's shipped levels, so an added level is tested
        // without a change here. The level is counted from 0, and failure messages add 1.
        var levels = new TheoryData<string, string, int>();
        foreach (var (scene, drives, mode) in new[]
                 {
                     (GameScenes.DrivingSchool, "school", ShippedLevels.School), (GameScenes.PickDrop, "pickdrop", ShippedLevels.PickDrop),
                     (GameScenes.Parking, "parking", ShippedLevels.Parking),
                 })
            for (int level = 0; level < mode.Count; level++)
                levels.Add(scene, drives, level);
        return levels;
    }

    [Theory, MemberData(nameof(EveryLevel))]
    public void From_a_levels_start_the_button_puts_the_car_on_its_route_in_its_lane_facing_the_way(string scene, string drives, int level)
    {
        using var run = new Run(scene, drives, level);
        var drive = run.Drive();
        run.StartEngine();
        // Turned across the road and off it, in reverse with the engine off.
        var start = Plan(run.Car.Owner.Position);
        var (_, _, way) = OnRoute(drive, start);
        // A quarter turn of the route's direction: (0, 1) becomes (1, 0). It serves both as the
        // sideways shift and as the way the car faces.
        var across = new Vector2(way.Y, -way.X);
        run.Put(start + across * 2.5f, across);
        // Gear and engine are changed after Put has run its frames, right before the press, so the
        // later checks for drive and a running engine show that the reset restored both.
        run.Car.Gear = Gear.Reverse;
        run.Car.EngineRunning = false;
        // Taken once the car is already out of place, so that only what the reset itself brings
        // about can make a difference.
        var before = run.State();

        Assert.True(run.PressTheButton(), "the HUD's button could not be pressed");
        run.Host.RunFrames(3);

        AssertOnTheRoad(run, drive, $"{scene} level {level + 1}");
        Assert.Equal(1, run.Back.Count);
        Assert.Equal(1, run.Record.BackOnTheRoad);
        Assert.Equal(before, run.State());
    }

    /// <summary>
    /// The landing place is held between two bounds: past the last volume that the car drove
    /// through, and not past the furthest point that it reached on the route itself.
    /// </summary>
    [Fact]
    public void After_driving_through_a_course_volume_and_off_into_a_hedge_the_car_is_put_back_past_that_volume()
    {
        // Lesson 1 with the throttle held and no steering: over the junction and into the hedge beyond.
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        var drive = run.Drive();
        run.StartEngine();
        run.Car.Hold(VehicleControl.Throttle, 60);
        float furthest = 0;
        var passed = new List<BoxCollider>();
        bool moved = false;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            run.Host.Step();
            var at = Plan(run.Car.Owner.Position);
            var (along, off, _) = OnRoute(drive, at);
            // Progress counts only within 2 m of the route. Beyond the junction the car goes on
            // straight, and its nearest route point there says nothing about how far it drove the
            // course.
            if (off < 2) furthest = Math.Max(furthest, along);
            // The volumes the route runs through that the car drove through on it.
            var body = run.Footprint;
            // Both the car and the middle of the volume must be within 2 m of the route. This
            // leaves out volumes beside the course and those touched after the car has left it.
            foreach (var box in run.World.FindComponents<BoxCollider>())
                if (box.IsTrigger && !passed.Contains(box) && off < 2 && PlanBox.Of(box).Overlaps(body) && OnRoute(drive, PlanBox.Of(box).Middle).Off < 2)
                    passed.Add(box);
            // The car also stands still at the start, so a stop counts only after it has gone
            // faster than 20 km/h. Without this the loop would end on its first frame.
            moved |= run.Car.Speed > 20;
            if (moved && run.Car.Speed < 0.5f) break;
        }
        Assert.True(moved && run.Car.Speed < 0.5f, "the car never came to a stand against the hedge");
        Assert.NotEmpty(passed);
        // The throttle is let go before the press, or the car would drive on from where it is put
        // and fail the check for rest.
        run.Car.Hold(VehicleControl.Throttle, 0);
        run.Host.Step();

        run.Back.Press();
        run.Host.RunFrames(3);

        AssertOnTheRoad(run, drive, "lesson 1");
        float putAt = OnRoute(drive, Plan(run.Car.Owner.Position)).Along;
        // The last volume is the one furthest along the route, whatever the order in which the
        // boxes were found within a frame.
        var last = passed.MaxBy(b => OnRoute(drive, PlanBox.Of(b).Middle).Along)!;
        Assert.True(putAt > OnRoute(drive, PlanBox.Of(last).Middle).Along,
            $"the car was put back {putAt:0.#} m along the route, before '{last.Owner.Path}', the last volume it drove through");
        Assert.True(putAt <= furthest + 0.5f, $"the car was put back {putAt:0.#} m along the route, past where it got ({furthest:0.#} m)");
    }

    /// <summary>
    /// Set-ups are kept apart from the theory's data and found by name, so the data holds plain
    /// strings and enum values. Each name in Triggers must be a key here, or the lookup throws.
    /// </summary>
    static readonly Dictionary<string, Action<Run>> TriggerSetUps = new()
    {
        ["stuck against the hedge, the throttle held"] = run => run.Car.Hold(VehicleControl.Throttle, 60),
        ["past the town's edge"] = run => run.Put(new Vector2(0, PlayArea.Of(run.World)!.Bounds.Max.Y + 5), Vector2.UnitY),
        ["under the road"] = run => run.Put(Plan(run.Car.Owner.Position), Plan(run.Car.Owner.Forward), y: -3),
        ["over the road, on nothing"] = run => run.Put(Plan(run.Car.Owner.Position), Plan(run.Car.Owner.Forward), y: 4),
        ["on its roof"] = run => run.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * run.Body.Rotation,
    };

    public static TheoryData<string, ResetReason> Triggers => new()
    {
        { "stuck against the hedge, the throttle held", ResetReason.Stuck },
        { "past the town's edge", ResetReason.OutOfBounds },
        { "under the road", ResetReason.OutOfBounds },
        { "over the road, on nothing", ResetReason.OutOfBounds },
        { "on its roof", ResetReason.UpsideDown },
    };

    [Theory, MemberData(nameof(Triggers))]
    public void A_car_stuck_or_out_of_bounds_is_put_back_by_itself_once(string @case, ResetReason reason)
    {
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        var drive = run.Drive();
        run.StartEngine();
        TriggerSetUps[@case](run);
        // The limit has to cover the slowest case, in which the car first drives to the hedge and
        // then stands there until it counts as stuck.
        Assert.True(run.RunUntil(() => run.Back.Count > 0, 60), $"{@case}: the car was never put back");
        Assert.Equal(reason, run.Back.LastReason);
        // In the hedge case the throttle is still held and would drive the car off its new place
        // before it is checked.
        run.Car.Hold(VehicleControl.Throttle, 0);
        run.Host.RunFrames(3);
        AssertOnTheRoad(run, drive, @case);
        // Six more seconds exceed the five after which a car counts as stuck, so a reset that led
        // to another would raise the count to 2.
        run.Host.RunFrames(6 * 60);
        Assert.Equal(1, run.Back.Count);
        Assert.Equal(1, run.Record.BackOnTheRoad);
    }

    [Fact]
    public void Far_off_the_route_the_guidance_says_how_to_get_back_with_the_key_the_action_is_bound_to()
    {
        // Lesson 1: ten metres to the side of the start is the pavement's far side, on the lawn.
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        run.StartEngine();
        var guide = Kerbside.Game.guidance.Guidance.Of(run.World)!;
        Assert.StartsWith("Turn left", guide.Current!.Instruction);
        var start = new Vector2(run.Body.Position.X, run.Body.Position.Z);

        // The first lesson's start faces along X, so a shift along Z goes straight off the route.
        // Two metres over the threshold keep the case clear of its edge.
        run.Put(start + new Vector2(0, RouteGuide.OffRouteAt + 2), Vector2.UnitX);
        Assert.Equal("Off the route: head for the chevrons, or press Backspace to get back on the road", guide.Current!.Instruction);
        // The key is changed while the note is already showing. One frame later the text must name
        // the new key, so it cannot be fixed when the car leaves the route.
        Kerbside.Engine.InputBindings.Of(run.World).SetKey(Kerbside.Game.options.GameActions.BackOnTheRoad, 0, Key.B);
        run.Host.RunFrames(1);
        Assert.Equal("Off the route: head for the chevrons, or press B to get back on the road", guide.Current!.Instruction);

        run.Put(start, Vector2.UnitX);
        Assert.StartsWith("Turn left", guide.Current!.Instruction);
    }

    [Fact]
    public void Stuck_means_five_seconds_standing_with_the_throttle_held()
    {
        // Lesson 1 with the throttle held: over the junction and into the hedge, where the car stands pushing.
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        run.StartEngine();
        run.Car.Hold(VehicleControl.Throttle, 60);
        bool moved = false;
        // The left side runs on each call and remembers that the car once went above 20 km/h. Only
        // then can a low speed end the wait, so the standing start is not taken for the stop.
        Assert.True(run.RunUntil(() => (moved |= run.Car.Speed > 20) && run.Car.Speed < StandingKmh, 40), "the car never came to a stand");
        // World time is used, so the result does not depend on how fast the test machine runs the
        // frames.
        double stood = run.World.Time.Time;
        Assert.True(run.RunUntil(() => run.Back.Count > 0, 10), "the car was never put back");
        Assert.Equal(ResetReason.Stuck, run.Back.LastReason);
        // At 60 frames a second the range leaves 6 frames below five seconds and 12 above. The
        // slack is needed because the test picks its own moment at which the car counts as
        // standing.
        Assert.InRange(run.World.Time.Time - stood, 4.9, 5.2);
    }

    const float StandingKmh = 1f;

    public static TheoryData<string> Braking => new() { "brake", "handbrake" };

    [Theory, MemberData(nameof(Braking))]
    public void Standing_on_a_brake_with_the_throttle_down_is_not_stuck(string brake)
    {
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        run.StartEngine();
        run.Car.Hold(VehicleControl.Throttle, 20);
        run.Car.Hold(brake == "brake" ? VehicleControl.Brake : VehicleControl.Handbrake, 20);
        // Ten seconds are twice what makes a car count as stuck, and both controls are held for
        // longer than that, so the brake is never let go during the wait.
        run.Host.RunFrames(10 * 60);
        Assert.True(run.Car.Speed < StandingKmh, $"the car moved at {run.Car.Speed:0.#} km/h");
        Assert.Equal(0, run.Back.Count);
    }

    /// <summary>Where a test puts what: the car into a volume and then back on the road, or a volume where the car is put back.</summary>
    public enum Setting { CarInTheVolume, VolumeWhereTheCarIsPutBack }

    /// <summary>
    /// Each row names a level, counted from 0, and the tag of the object to test with. The setting
    /// decides whether the car is moved into that object or the object to where the car would land.
    /// </summary>
    public static TheoryData<string, string, int, string, Setting> Volumes => new()
    {
        { GameScenes.DrivingSchool, "school", 4, "line", Setting.CarInTheVolume },
        { GameScenes.DrivingSchool, "school", 2, "stophere", Setting.CarInTheVolume },
        { GameScenes.DrivingSchool, "school", 4, "redlighttrigger", Setting.CarInTheVolume },
        { GameScenes.DrivingSchool, "school", 0, "PASS1", Setting.VolumeWhereTheCarIsPutBack },
        { GameScenes.DrivingSchool, "school", 0, "indicator", Setting.VolumeWhereTheCarIsPutBack },
        { GameScenes.PickDrop, "pickdrop", 0, "stophere5", Setting.VolumeWhereTheCarIsPutBack },
        { GameScenes.PickDrop, "pickdrop", 0, "passA", Setting.VolumeWhereTheCarIsPutBack },
        { GameScenes.Parking, "parking", 0, "asfd", Setting.VolumeWhereTheCarIsPutBack },
        { GameScenes.Parking, "parking", 0, "hurdle", Setting.VolumeWhereTheCarIsPutBack },
    };

    [Theory, MemberData(nameof(Volumes))]
    public void Putting_the_car_back_never_keeps_or_breaks_a_rule_finishes_picks_up_or_hits(string scene, string drives, int level, string tag, Setting setting)
    {
        using var run = new Run(scene, drives, level);
        var drive = run.Drive();
        run.StartEngine();
        var levelRoot = run.Controller.levels[level];
        // Takes an object that belongs to this level or to none, since other levels in the scene
        // can hold the same tag. Active ones come first, and First throws when nothing matches, so
        // a misspelt tag cannot pass unseen.
        var thing = run.World.AllObjects()
            .Where(o => o.CompareTag(tag) && o.GetComponent<BoxCollider>() != null && (o.IsDescendantOf(levelRoot) || !run.Controller.levels.Any(o.IsDescendantOf)))
            .OrderBy(o => o.ActiveInHierarchy ? 0 : 1).First();
        var start = new Vector2(drive.Route[0].X, drive.Route[0].Z);
        if (setting == Setting.CarInTheVolume)
        {
            // Moving through it at 20 km/h, as a car that would break its rule on the way out.
            var box = PlanBox.Of(thing.GetComponent<BoxCollider>()!);
            run.Put(box.Middle, OnRoute(drive, box.Middle).Direction);
            // 20 km/h is about 5.6 m/s. It is set after Put, which stops the car, and only one
            // step follows, so the car is still inside the volume when the reset is asked for.
            run.Body.Velocity = run.Car.Owner.Forward * (20 / 3.6f);
            run.Host.Step();
            Assert.NotEmpty(run.VolumesUnderTheCar());
        }
        else
        {
            // The car a little way along its route, the thing put on the route's start behind it.
            var way = Vector2.Normalize(new Vector2(drive.Route[1].X, drive.Route[1].Z) - start);
            // Twelve metres on, the car is clear of the route's start, where the object is then
            // placed. The reset has to cope with an object that was not there when the car set
            // off.
            run.Put(start + way * 12, way);
            // The chosen object may be switched off, and its volume would then play no part in the
            // test.
            thing.SetActive(true);
            thing.Position = new Vector3(start.X, thing.Position.Y, start.Y);
            run.Host.RunFrames(3);
        }
        // Taken after the set-up, so anything the volume has already counted while the car was
        // moved into it is not blamed on the reset.
        var before = run.State();

        run.Back.Press();
        run.Host.RunFrames(3);
        // Not onto the thing: the car stands clear of it, where it could have been driven.
        Assert.False(run.Footprint.Overlaps(PlanBox.Of(thing.GetComponent<BoxCollider>()!)), $"the car was put back onto '{thing.Path}'");
        // A finish or pick-up need not show at once, so the level runs five more seconds before
        // its state is compared.
        run.Host.RunFrames(5 * 60);

        Assert.Equal(1, run.Back.Count);
        Assert.Equal(before, run.State());
    }

    /// <summary>
    /// Each set-up returns whether its situation was really reached. The test asserts that first,
    /// since a level that never got there would prove nothing about the refusal.
    /// </summary>
    static readonly Dictionary<string, (string Scene, string Drives, int Level, Func<Run, bool> SetUp)> NotDrivingSetUps = new()
    {
        ["before the engine first starts"] = (GameScenes.DrivingSchool, "school", 0, _ => true),
        ["while paused"] = (GameScenes.DrivingSchool, "school", 0, run =>
        {
            run.StartEngine();
            return run.Controller.PauseButton!.Press();
        }),
        ["in the pick-up's cut-scene"] = (GameScenes.PickDrop, "pickdrop", 0, run =>
        {
            run.Instructor.Engage();
            // The record's time must be above zero, so a moment before the level gets going, when
            // the player does not have the wheel either, is not taken for the cut-scene.
            return run.RunUntil(() => run.Record.Seconds(run.World.Time.Time) > 0 && !run.Controller.PlayerDrives, 120);
        }),
        ["on a carrier's ride"] = (GameScenes.Parking, "parking", 2, run =>
        {
            run.Instructor.Engage();
            return run.RunUntil(() => run.Record.Seconds(run.World.Time.Time) > 0 && !run.Car.Owner.ActiveInHierarchy, 120);
        }),
        ["after the end"] = (GameScenes.DrivingSchool, "school", 0, run => run.DriveToTheEnd()),
        ["while the instructor drives"] = (GameScenes.DrivingSchool, "school", 0, run =>
        {
            run.Instructor.Engage();
            return run.RunUntil(() => run.Car.Speed > 10, 30);
        }),
    };

    public static TheoryData<string> NotDriving => new(NotDrivingSetUps.Keys);

    [Theory, MemberData(nameof(NotDriving))]
    public void Without_the_wheel_the_player_cannot_be_put_back(string @case)
    {
        var (scene, drives, level, setUp) = NotDrivingSetUps[@case];
        using var run = new Run(scene, drives, level);
        Assert.True(setUp(run), $"{@case}: the level never got there");
        // The instructor that drove there lets go: but where it is the case, the player would drive now.
        if (@case != "while the instructor drives") run.Instructor.Enabled = false;
        // Once the game has put the car where the cut-scene or the ride wants it.
        run.Host.RunFrames(30);
        var where = run.Car.Owner.Position;
        // Read before the press. A car that is still rolling changes its position in the next step
        // anyway, so only a standing one can be compared exactly.
        bool standing = run.Car.Speed < 0.1f;

        run.Back.Press();
        run.Host.Step();

        Assert.Equal(0, run.Back.Count);
        // Hidden on a carrier, the car goes where the ride takes it; driven, where it is driven.
        if (run.Car.Owner.ActiveInHierarchy && standing) Assert.Equal(where, run.Car.Owner.Position);
    }

    public static TheoryData<string, string, int> WheelGivenBack => new()
    {
        // After the passenger got in, after the ferry over the canal, after the lift down.
        { GameScenes.PickDrop, "pickdrop", 0 },
        { GameScenes.Parking, "parking", 2 },
        { GameScenes.Parking, "parking", 4 },
    };

    [Theory, MemberData(nameof(WheelGivenBack))]
    public void Where_the_game_gave_the_wheel_back_after_a_cut_scene_or_a_ride_the_car_is_put_back_and_no_further_back(string scene, string drives, int level)
    {
        using var run = new Run(scene, drives, level);
        var drive = run.Drive();
        run.Instructor.Engage();
        // Remembers that the wheel was once taken away. The wait below needs this first and the
        // wheel's return second, or it would end while the player still has the wheel before the
        // cut-scene or ride.
        bool heldOrHidden = false;
        Assert.True(run.RunUntil(() =>
        {
            heldOrHidden |= run.Record.Seconds(run.World.Time.Time) > 0 && (!run.Controller.PlayerDrives || !run.Car.Owner.ActiveInHierarchy);
            return heldOrHidden && run.Controller.PlayerDrives && run.Car.Owner.ActiveInHierarchy;
        }, 150), "the wheel never came back after a cut-scene or a ride");
        // The player takes the wheel from here: the instructor lets go.
        run.Instructor.Enabled = false;
        run.Host.RunFrames(3);
        var given = run.Car.Owner.Position;
        float givenAlong = OnRoute(drive, Plan(given)).Along;
        // The player drives on a little, then off the route, and asks to be put back.
        run.Car.Throttle = 1;
        run.Host.RunFrames(60);
        run.Car.Throttle = 0;
        // The direction is read again here because the car has driven on and the route may have
        // turned since. The car then goes 2 m to the side, facing away from the road.
        var (_, _, way) = OnRoute(drive, Plan(run.Car.Owner.Position));
        run.Put(Plan(run.Car.Owner.Position) + new Vector2(way.Y, -way.X) * 2, new Vector2(way.Y, -way.X));
        var before = run.State();

        run.Back.Press();
        run.Host.RunFrames(3);

        var at = run.Car.Owner.Position;
        // A reset to the level's start, or to a checkpoint before the ride, would land well below
        // this distance along the route. Half a metre allows for the car settling.
        Assert.True(OnRoute(drive, Plan(at)).Along >= givenAlong - 0.5f,
            $"put back at {at}, behind where the game gave the wheel back ({given})");
        // Distance along the route is measured from above and cannot tell one storey from another,
        // so the height is compared too, to two decimals.
        Assert.Equal(given.Y, at.Y, 2);
        Assert.Empty(run.VolumesUnderTheCar());
        run.Host.RunFrames(3 * 60);
        Assert.Equal(1, run.Back.Count);
        Assert.Equal(before, run.State());
    }

    /// <summary>
    /// Three scenes on four windows give twelve cases: a common wide one, a small one, a very wide
    /// one and a square one.
    /// </summary>
    public static TheoryData<string, string, int, int> HudScreens()
    {
        var screens = new TheoryData<string, string, int, int>();
        foreach (var (scene, drives) in new[] { (GameScenes.DrivingSchool, "school"), (GameScenes.PickDrop, "pickdrop"), (GameScenes.Parking, "parking") })
            foreach (var (w, h) in new[] { (1280, 720), (640, 360), (2560, 1080), (800, 800) })
                screens.Add(scene, drives, w, h);
        return screens;
    }

    /// <summary>
    /// Half a pixel is allowed for rounding in the layout. An edge at 100 against one at 99.6 does
    /// not count as overlap, while one at 99 does.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.Left < b.Right - 0.5f && b.Left < a.Right - 0.5f && a.Top < b.Bottom - 0.5f && b.Top < a.Bottom - 0.5f;

    [Theory, MemberData(nameof(HudScreens))]
    public void The_button_and_its_note_stand_clear_of_the_driving_controls_and_the_captions(string scene, string drives, int width, int height)
    {
        using var run = new Run(scene, drives, 0);
        run.StartEngine();
        var screen = new Vector2(width, height);
        var button = run.World.AllObjects().Single(o => o.Name == "BackOnTheRoad" && o.GetComponent<Button>() != null);
        var notice = run.Back.Notice!;
        // The note and the caption plate are switched on by hand, so the check covers the moment
        // when both are on screen together with the controls.
        notice.SetActive(true);
        var captions = run.World.AllObjects().Single(o => o.GetComponent<Kerbside.Game.options.CaptionBar>() != null).GetComponent<Kerbside.Game.options.CaptionBar>()!.Plate!;
        captions.SetActive(true);
        var controls = run.World.AllObjects().Where(o => o.ActiveInHierarchy && o != button
            && (o.GetComponent<Button>() != null || o.GetComponent<HoldButton>() != null || o.GetComponent<SteeringWheel>() != null || o.GetComponent<ScrollBar>() != null)).ToList();
        // With no controls found, the loop below would have almost nothing to compare and would
        // pass for the wrong reason.
        Assert.NotEmpty(controls);
        foreach (var mine in new[] { button, notice })
        {
            var r = UiLayout.ScreenRect(mine, screen)!.Value;
            string where = $"{mine.Path} {r} on a {width}x{height} window";
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"off screen: {where}");
            Assert.False(Overlap(r, UiLayout.ScreenRect(captions, screen)!.Value), $"under the captions: {where}");
            // The button and the note are also compared with each other, because neither may cover
            // the other.
            foreach (var other in controls.Append(mine == button ? notice : button))
                Assert.False(Overlap(r, UiLayout.ScreenRect(other, screen)!.Value), $"{where} overlaps {other.Path}");
        }
    }

    [Fact]
    public void Backing_along_a_reverse_leg_the_car_is_put_back_where_the_gear_changes_facing_the_way_it_came_in_drive()
    {
        // Parking level 4: straight on past the bay, then back into it in reverse.
        using var run = new Run(GameScenes.Parking, "parking", 3);
        var drive = run.Drive();
        var change = drive.Events.OfType<GearEvent>().Single();
        // The gear change is given as a distance along the route. The route point whose own
        // distance is nearest to it stands for the place of the turn.
        var turn = drive.Route.Select(p => new Vector2(p.X, p.Z)).MinBy(p => Math.Abs(OnRoute(drive, p).Along - change.At));
        // A straight line from the start to the turn serves as the direction, which holds because
        // this level runs straight on up to there.
        var cameFrom = Vector2.Normalize(turn - new Vector2(drive.Route[0].X, drive.Route[0].Z));
        // The instructor starts it off; the player takes the wheel on the straight, some way short of the turn.
        run.Instructor.Engage();
        Assert.True(run.RunUntil(() => Vector2.Distance(Plan(run.Car.Owner.Position), turn) < 12, 120), "the instructor never got near the turn");
        run.Instructor.Enabled = false;
        var car = run.Car;
        car.Throttle = 1;
        // The product is the distance still to go along the approach: 5 m short of the turn gives
        // 5. It turns negative past the turn, so a car that overshoots within one frame still ends
        // the wait.
        Assert.True(run.RunUntil(() => Vector2.Dot(turn - Plan(car.Owner.Position), cameFrom) < 1, 20), "the car never reached the turn");
        car.Throttle = 0;
        car.Brake = 1;
        Assert.True(run.RunUntil(() => car.Speed < 0.1f, 10));
        // Reverse is chosen only once the car stands, and the brake is let go before the throttle
        // is pressed, so the next 90 frames really carry it back along the second leg.
        car.Gear = Gear.Reverse;
        car.Brake = 0;
        car.Throttle = 1;
        run.Host.RunFrames(90);
        car.Throttle = 0;
        // The car is moved 2 m aside but still faces the way it came. What is under test is the
        // place and the gear that it gets back.
        run.Put(Plan(car.Owner.Position) + new Vector2(cameFrom.Y, -cameFrom.X) * 2, cameFrom);

        run.Back.Press();
        run.Host.RunFrames(3);

        var at = Plan(car.Owner.Position);
        Assert.True(Vector2.Distance(at, turn) < 1.5f, $"put back at {at}, not where the gear changes ({turn})");
        Assert.True(DegreesBetween(Plan(car.Owner.Forward), cameFrom) < 3, "the car does not face the way it came");
        Assert.Equal(Gear.Drive, car.Gear);
        Assert.Empty(run.VolumesUnderTheCar());
    }

    [Fact]
    public void A_pause_off_the_road_is_no_checkpoint()
    {
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        var drive = run.Drive();
        run.StartEngine();
        var start = Plan(run.Car.Owner.Position);
        var (_, _, way) = OnRoute(drive, start);
        var across = new Vector2(way.Y, -way.X);
        // Six metres along and three to the side, facing across: far enough that a place
        // remembered here would fail the limits on distance and angle in the last check.
        run.Put(start + way * 6 + across * 3, across);
        Assert.True(run.Controller.PauseButton!.Press());
        // Frames run both during the pause and after it, so a checkpoint stored on pausing or on
        // resuming would be in place before the press.
        run.Host.RunFrames(30);
        Assert.True(run.Controller.ResumeButton!.Press());
        run.Host.RunFrames(30);

        run.Back.Press();
        run.Host.RunFrames(3);

        AssertOnTheRoad(run, drive, "after a pause off the road");
    }

    [Fact]
    public void The_report_card_counts_the_times_the_car_was_put_back()
    {
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        run.StartEngine();
        // The frames between the presses keep the two resets apart, so that each is counted by
        // itself.
        for (int i = 0; i < 2; i++)
        {
            run.Back.Press();
            run.Host.RunFrames(10);
        }
        Assert.True(run.DriveToTheEnd());
        // The card shows its rows as texts, so the count is compared as "2". It is read after the
        // level's end and thus shows that the count lasts to the finish.
        Assert.Contains(("Back on the road", "2"), run.World.FindComponents<ReportCard>().Single().Shown);
    }

    [Fact]
    public void The_note_says_why_and_goes_after_a_few_seconds()
    {
        using var run = new Run(GameScenes.DrivingSchool, "school", 0);
        run.StartEngine();
        // The three frames that Put runs are enough for the car to be found out of bounds and put
        // back, so the note can be checked right after it with no further wait.
        run.Put(new Vector2(0, PlayArea.Of(run.World)!.Bounds.Max.Y + 5), Vector2.UnitY);
        var notice = run.Back.Notice!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Off the road: back on the road", run.Back.NoticeText!.Value);
        // The note has been up for part of Put's frames already. Two frames more than its full
        // time make sure that rounding cannot leave it showing.
        run.Host.RunFrames((int)(BackOnTheRoad.NoticeSeconds * 60) + 2);
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void A_program_puts_the_car_back_with_the_key_and_reads_the_count_in_the_dump()
    {
        // Profile and config go to a temporary folder, so the run neither reads nor changes a
        // player's own settings, and a rebound key there cannot spoil the press of Backspace.
        using var dir = new TempFolder();
        using var run = ControlledRun.Start("--headless", "--control", "--scene", GameScenes.DrivingSchool, "--level", "0",
                                            "--profile-dir", dir.File("profile"), "--config-dir", dir.File("config"));
        run.Ask("step 30");
        // Before the first reset the dump has no last reason. Checking this first shows that the
        // later "asked" comes from the key press.
        Assert.Null(run.AskJson("dump")["backOnTheRoad"]!["last"]);
        run.Ask("click Canvas/StartEngine");
        run.Ask("step 3");
        run.Ask("press Backspace");
        run.Ask("step 2");
        var back = run.AskJson("dump")["backOnTheRoad"]!;
        Assert.Equal(1, (int)back["count"]!);
        Assert.Equal("asked", (string?)back["last"]);
    }
}
