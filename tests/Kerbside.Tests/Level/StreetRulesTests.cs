using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.modes;
using Kerbside.Game.world;
using Kerbside.Game.boot;
using Kerbside.Vehicles;
using Kerbside.Game.modes.school;

namespace Kerbside.Tests.Level;

/// <summary>
/// The street's rules in the shipped town, in the driving school and in pick and drop: short
/// drives off the course (a lesson's own volumes switched off, so only the street judges), each
/// into one kind of mistake, and clean ones.
/// </summary>
public class StreetRulesTests : FreshRunTests
{
    static readonly Rule[] StreetRules = [Rule.Pavement, Rule.Grass, Rule.WrongWay, Rule.Pedestrians, Rule.Obstacles];

    /// <summary>The first level of a mode played in the town, with what it plays aloud.</summary>
    sealed class TownRun : LevelRun
    {
        readonly List<string> _voices = new();

        public TownRun(string scene, string drives) : base(scene, drives, 0, 0)
        {
            Controller = LevelController.Of(World)!;
            Car = Controller.players[0];
        }

        protected override void BeforeLoad(World world) => AudioSettings.Of(world).Played += s => _voices.Add(s.Owner.Path);

        public LevelController Controller { get; }
        public SceneObject Car { get; }
        public int Played(SoundSource voice) => _voices.Count(v => v == voice.Owner.Path);

        protected override int LevelIndex => Controller.levelindex;
        protected override bool Completed => Controller.panels[0].ActiveSelf;
        protected override void Sample() { }
    }

    /// <summary>A mode's first level with the engine started (a lesson with its course switched off), the car anywhere the test puts it.</summary>
    sealed class Street : IDisposable
    {
        public Street(string scene = GameScenes.DrivingSchool)
        {
            Run = new TownRun(scene, scene == GameScenes.DrivingSchool ? "school" : "pickdrop");
            switch (Run.Controller)
            {
                case gameplay school:
                    school.controlls[0].SetActive(false);
                    school.engine();
                    break;
                case gameplay2 pickDrop:
                    pickDrop.engine();
                    break;
            }
            Car.EngineRunning = true;
            Run.Host.RunSeconds(0.5);
        }

        public TownRun Run { get; }
        public VehicleController Car => Run.Car.GetComponent<VehicleController>()!;
        public StreetRules Rules => Run.Car.GetComponent<StreetRules>()!;
        public LevelRecord Record => LevelRecord.Of(Run.World);

        /// <summary>The car stood at a point of the ground plane, facing a compass heading (0 north, 90 east).</summary>
        public void Place(Vector2 at, float heading)
        {
            var body = Run.Car.GetComponent<RigidBody>()!;
            Run.Car.Position = new Vector3(at.X, Run.Car.Position.Y, at.Y);
            body.Position = Run.Car.Position;
            Run.Car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180);
            body.Rotation = Run.Car.Rotation;
            body.Velocity = Vector3.Zero;
            Run.Host.Step();
        }

        public void Hold(VehicleControl control, float seconds)
        {
            Car.Hold(control, seconds);
            Frames(seconds);
        }

        /// <summary>Runs frames, noting what shows and calling <see cref="EachFrame"/> after each.</summary>
        public void Frames(float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                Run.Host.Step();
                foreach (var message in StreetRules.Select(r => Feedback(r).Message).Append(Rules.Warning!))
                {
                    if (message.ActiveSelf && _showing.Add(message)) _shown[message] = Shown(message) + 1;
                    else if (!message.ActiveSelf) _showing.Remove(message);
                }
                EachFrame?.Invoke();
            }
        }

        public Action? EachFrame { get; set; }

        readonly HashSet<SceneObject> _showing = new();
        readonly Dictionary<SceneObject, int> _shown = new();

        public int Shown(SceneObject message) => _shown.GetValueOrDefault(message);

        public (SceneObject Message, SoundSource Voice) Feedback(Rule rule) => rule switch
        {
            Rule.Pavement => (Rules.PavementMessage!, Rules.PavementVoice!),
            Rule.Grass => (Rules.GrassMessage!, Rules.GrassVoice!),
            Rule.WrongWay => (Rules.WrongWayMessage!, Rules.WrongWayVoice!),
            Rule.Pedestrians => (Rules.PedestrianMessage!, Rules.PedestrianVoice!),
            _ => (Rules.ObstacleMessage!, Rules.ObstacleVoice!),
        };

        /// <summary>The town's live object of a name (the scene's template of the town is switched off).</summary>
        public SceneObject Find(string name) => Run.World.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);

        /// <summary>Throttle for a while, then the brake until the car stands.</summary>
        public void DriveAndStop(float throttle)
        {
            Hold(VehicleControl.Throttle, throttle);
            Hold(VehicleControl.Brake, 3);
        }

        public void Dispose() => Run.Dispose();
    }

    static Vector2 Ground(SceneObject o) => new(o.Position.X, o.Position.Z);

    static float Compass(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;

    // Block 10's east pavement (x 194 to 196.5) runs beside the road at x 200, whose east lane goes north.
    public static TheoryData<string, string, Rule[]> Drives => new()
    {
        { GameScenes.DrivingSchool, "along the pavement", [Rule.Pavement] },
        // The lawns lie behind the pavements: a car gets onto one over the other.
        { GameScenes.DrivingSchool, "onto the grass", [Rule.Pavement, Rule.Grass] },
        { GameScenes.DrivingSchool, "into a house", [Rule.Pavement, Rule.Grass, Rule.Obstacles] },
        { GameScenes.DrivingSchool, "the wrong way down a lane", [Rule.WrongWay] },
        { GameScenes.DrivingSchool, "backing a long way down a lane", [Rule.WrongWay] },
        { GameScenes.DrivingSchool, "into a walker", [Rule.Pedestrians] },
        { GameScenes.DrivingSchool, "into a parked car", [Rule.Obstacles] },
        { GameScenes.DrivingSchool, "into a lamp post", [Rule.Obstacles] },
        { GameScenes.DrivingSchool, "up the lane and back a short way", [] },
        // The same town and rules in pick and drop, where the first job is elsewhere.
        { GameScenes.PickDrop, "along the pavement", [Rule.Pavement] },
        { GameScenes.PickDrop, "into a lamp post", [Rule.Obstacles] },
    };

    // The drives that start at a pose and go straight: where, which way, and how long on the throttle (then the brake).
    static readonly Dictionary<string, (Vector2 At, float Heading, float Seconds)> Straight = new()
    {
        ["along the pavement"] = (new(195.3f, 35), 0, 3),
        ["onto the grass"] = (new(198.25f, 50), 270, 2.5f),
        ["into a house"] = (new(198.25f, 72), 270, 3),
        ["the wrong way down a lane"] = (new(198.25f, 30), 0, 3),
    };

    static void Drive(Street s, string drive)
    {
        if (Straight.TryGetValue(drive, out var straight))
        {
            s.Place(straight.At, straight.Heading);
            s.DriveAndStop(straight.Seconds);
            return;
        }
        switch (drive)
        {
            case "backing a long way down a lane":
                s.Place(new(201.75f, 60), 0);
                s.Car.Gear = Gear.Reverse;
                s.DriveAndStop(7);
                break;
            case "up the lane and back a short way":
                s.Place(new(201.75f, 30), 0);
                s.DriveAndStop(3);
                s.Car.Gear = Gear.Reverse;
                s.DriveAndStop(1.5f);
                break;
            case "into a walker":
            {
                // The pedestrian of the zebra at (100, 50) sets off over the road and stops in a lane; the car comes at them along it.
                var walker = ((gameplay)s.Run.Controller).Charcter[0].GetComponent<PathWalker>()!;
                walker.Enabled = true;
                Assert.True(s.Run.Host.RunUntil(() => MathF.Abs(MathF.Abs(walker.Owner.Position.X - 100) - 1.75f) < 0.2f, 20));
                walker.Enabled = false;
                bool east = walker.Owner.Position.X > 100;
                s.Place(new(east ? 101.75f : 98.25f, east ? 42 : 58), east ? 0 : 180);
                s.DriveAndStop(2.5f);
                break;
            }
            case "into a parked car":
            {
                // The last car of the row in the west side's lay-by, from the lane beside it, slanting in at its back.
                var parked = s.Run.World.AllObjects()
                    .Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Parked", StringComparison.Ordinal) && MathF.Abs(o.Position.X + 5.2f) < 0.1f)
                    .MaxBy(o => o.Position.Z)!;
                Assert.True(parked.Forward.Z < -0.99f, "the parked cars of the west side face south");
                s.Place(new(-1.75f, parked.Position.Z + 10.65f), 200);
                s.DriveAndStop(2.5f);
                break;
            }
            case "into a lamp post":
            {
                var lamp = s.Find("StreetLamp0");
                s.Place(Ground(lamp) + new Vector2(lamp.Forward.X, lamp.Forward.Z) * 7, Compass(-lamp.Forward));
                s.DriveAndStop(2);
                break;
            }
            default: throw new ArgumentException(drive);
        }
    }

    [Theory, MemberData(nameof(Drives))]
    public void Each_mistake_off_the_course_is_warned_once_on_screen_aloud_and_on_the_report_card(string scene, string drive, Rule[] expected)
    {
        using var s = new Street(scene);
        Drive(s, drive);
        s.Run.Host.RunSeconds(3);

        foreach (var rule in StreetRules)
        {
            int times = expected.Contains(rule) ? 1 : 0;
            Assert.True(times == s.Record.BrokenCount(rule), $"{drive}: {rule} warned {s.Record.BrokenCount(rule)} times, not {times}");
            var (message, voice) = s.Feedback(rule);
            Assert.True(times == s.Shown(message), $"{drive}: {rule}'s message shown {s.Shown(message)} times");
            Assert.True(times == s.Run.Played(voice), $"{drive}: {rule}'s voice played {s.Run.Played(voice)} times");
        }
        Assert.True(expected.Length == s.Run.Platform.Vibrations, $"{drive}: {s.Run.Platform.Vibrations} vibrations");
        Assert.Equal(expected.Length > 0, s.Shown(s.Rules.Warning!) > 0);
    }

    /// <summary>Whether a walker stands inside the car: its middle nearer the car's body than its own half width.</summary>
    static bool Inside(Street s, PathWalker walker)
    {
        var car = PlanBox.Of(s.Run.Car.GetComponent<BoxCollider>()!);
        var body = car with { HalfLength = car.HalfLength + Dressing.WalkerHalfWidth, HalfWidth = car.HalfWidth + Dressing.WalkerHalfWidth };
        return body.Contains(Ground(walker.Owner));
    }

    [Fact]
    public void A_pedestrian_the_car_runs_into_steps_back_out_of_it_and_is_never_inside_it()
    {
        using var s = new Street();
        var walker = ((gameplay)s.Run.Controller).Charcter[0].GetComponent<PathWalker>()!;
        int inside = 0;
        s.EachFrame = () => inside += Inside(s, walker) ? 1 : 0;
        Drive(s, "into a walker");
        s.Frames(3);

        Assert.Equal(1, s.Record.BrokenCount(Rule.Pedestrians));
        Assert.Equal(0, inside);
    }

    [Fact]
    public void A_stroller_waits_for_a_car_standing_in_its_way_without_walking_into_it_then_walks_on_once_it_has_gone()
    {
        using var s = new Street();
        var walker = s.Find("Walker0").GetComponent<PathWalker>()!;
        var heading = walker.Heading!.Value;
        // Across the pavement, a few steps ahead of them, standing.
        var across = Ground(walker.Owner) + heading * 5;
        s.Place(across, Compass(new Vector3(heading.Y, 0, -heading.X)));
        int inside = 0;
        s.EachFrame = () => inside += Inside(s, walker) ? 1 : 0;
        s.Frames(6);
        var waiting = Ground(walker.Owner);
        s.Frames(2);

        Assert.Equal(0, inside);
        Assert.True(walker.Held);
        Assert.Equal(waiting, Ground(walker.Owner));
        // A car at rest runs into nobody.
        Assert.Equal(0, s.Record.BrokenCount(Rule.Pedestrians));

        // The car goes: on they walk, over where it stood.
        s.Place(new(201.75f, 30), 0);
        s.Frames(6);
        Assert.False(walker.Held);
        Assert.True(Vector2.Dot(Ground(walker.Owner) - across, heading) > 0, "the stroller did not walk on past where the car stood");
    }

    [Fact]
    public void Warnings_met_at_once_take_the_message_place_in_turn_and_the_red_edge_stays_while_any_shows()
    {
        // Into a house: the pavement, the grass and the wall come within a few metres of each other.
        using var s = new Street();
        var messages = StreetRules.Select(r => s.Feedback(r).Message).ToList();
        int most = 0;
        bool edgeMissing = false;
        s.EachFrame = () =>
        {
            int showing = messages.Count(m => m.ActiveSelf);
            most = Math.Max(most, showing);
            edgeMissing |= showing > 0 && !s.Rules.Warning!.ActiveSelf;
        };
        Drive(s, "into a house");
        s.Frames(Feedback<gameplay, player>.Seconds + 0.5f);

        Assert.True(s.Record.Warnings >= 3, $"the drive met {s.Record.Warnings} warnings");
        Assert.Equal(1, most);
        Assert.False(edgeMissing, "a warning's message showed without the red edge");
        Assert.All(messages, m => Assert.False(m.ActiveSelf));
        Assert.False(s.Rules.Warning!.ActiveSelf);
    }

    [Fact]
    public void The_report_card_counts_each_street_rule_broken_on_a_row_of_its_own()
    {
        using var s = new Street();
        Drive(s, "into a house");
        s.Run.Controller.panels[0].SetActive(true);

        var card = new List<ReportCard>();
        s.Run.Controller.panels[0].GetComponentsInChildren(card);
        Assert.Equal(
            [("Keeping off the pavement", "driven on once"), ("Keeping off the grass", "driven on once"), ("Keeping clear of obstacles", "hit once")],
            card.Single().Shown);
    }

    [Fact]
    public void Rules_met_past_the_cards_last_row_are_summed_up_on_it_rather_than_left_off()
    {
        using var s = new Street();
        Drive(s, "into a house");
        var card = new List<ReportCard>();
        s.Run.Controller.panels[0].GetComponentsInChildren(card);
        // A card with room for two rows of the three rules met.
        card.Single().Rules = card.Single().Rules[..2];
        s.Run.Controller.panels[0].SetActive(true);

        Assert.Equal([("Keeping off the pavement", "driven on once"), ("2 more rules", "2 broken")], card.Single().Shown);
    }

    [Fact]
    public void A_full_card_still_keeps_its_row_for_the_times_back_on_the_road()
    {
        using var s = new Street();
        Drive(s, "into a house");
        LevelRecord.Of(s.Run.World).PutBackOnTheRoad();
        var card = new List<ReportCard>();
        s.Run.Controller.panels[0].GetComponentsInChildren(card);
        card.Single().Rules = card.Single().Rules[..3];
        s.Run.Controller.panels[0].SetActive(true);

        Assert.Equal([("Keeping off the pavement", "driven on once"), ("2 more rules", "2 broken"), ("Back on the road", "1")], card.Single().Shown);
    }
}
