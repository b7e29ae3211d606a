using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.modes.school;
using Kerbside.Game.world;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>
/// What a new player does first: the throttle held, no steering, from the start of a level, in
/// every car of the garage, and nowhere to go but the town. One class a mode, so the modes run
/// side by side.
/// </summary>
public abstract class ClosedTownTests : FreshRunTests
{
    sealed class Run(string scene, string drives, int level, int vehicle) : LevelRun(scene, drives, level, vehicle)
    {
        public LevelController Controller => LevelController.Of(World) ?? throw new InvalidOperationException("the scene has no level controller");

        protected override int LevelIndex => Controller.levelindex;
        protected override bool Completed => Controller.panels[0].ActiveSelf;
        protected override void Sample() { }
    }

    /// <summary>Every level of a mode in every car of the garage.</summary>
    protected static TheoryData<int, int> Starts(ModeLevels levels)
    {
        var starts = new TheoryData<int, int>();
        int cars = Kerbside.Game.menus.GarageCars.Load(RepoContent.Dir, out _)?.Count ?? throw new InvalidOperationException("the garage's car list cannot be read");
        for (int level = 0; level < levels.Count; level++)
            for (int car = 0; car < cars; car++)
                starts.Add(level, car);
        return starts;
    }

    // Once the car has stood pushing against a solid this long, nothing will move it again: the
    // town stands still round it (people do not push cars), so the rest of the two minutes would
    // find it where it is. Stopping there keeps the whole table to seconds: most of a run is
    // loading its scene.
    const float StuckSeconds = 3f;
    const float HeldSeconds = 120f;
    const float SampleSeconds = 0.25f;

    protected static void HoldTheThrottle(string scene, string drives, int level, int vehicle)
    {
        using var run = new Run(scene, drives, level, vehicle);
        var area = PlayArea.Of(run.World) ?? throw new InvalidOperationException($"{scene} has no play area");
        var car = run.Controller.players[vehicle].GetComponent<VehicleController>()!;
        Assert.True(run.Controller.EngineButton!.GetComponent<Button>()!.Press(), "the start-engine button could not be pressed");
        car.Hold(VehicleControl.Throttle, HeldSeconds);

        float still = 0;
        int samples = (int)(HeldSeconds / SampleSeconds);
        List<Shapes.GroundPiece>? ground = null;
        for (int n = 0; n < samples && still < StuckSeconds; n++)
        {
            run.Host.RunFrames((int)(SampleSeconds * 60));
            // Hidden on a carrier, the car is where the ride takes it, and the carrier's deck with it.
            if (!car.Owner.ActiveInHierarchy) { still = 0; ground = null; continue; }
            ground ??= Ground(run.World);
            var at = car.Owner.Position;
            string where = $"{scene} level {level + 1} in car {vehicle}, {n * SampleSeconds:0.##} s on: the car at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##})";
            Assert.True(area.Contains(at), $"{where} has left the town's bounds");
            Assert.True(StandsOnGround(ground, car.Owner.GetComponent<BoxCollider>()!), $"{where} stands on nothing, or under the ground");
            still = car.Speed < 0.5f ? still + SampleSeconds : 0;
        }
    }

    static List<Shapes.GroundPiece> Ground(World world) =>
        Shapes.Ground(world.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Visual>()).Where(v => v.Enabled));

    /// <summary>Whether the ground or a deck lies under the car's body, its top about where the car's wheels are.</summary>
    static bool StandsOnGround(List<Shapes.GroundPiece> ground, BoxCollider body)
    {
        var box = SolidBox.Of(body);
        var footprint = new PlanBox(new Vector2(box.Middle.X, box.Middle.Z), box.Along, box.HalfLength, box.HalfWidth);
        return ground.Any(g => MathF.Abs(g.Top - box.Bottom) <= 0.35f && g.Footprint.Overlaps(footprint));
    }
}

public class SchoolClosedTownTests : ClosedTownTests
{
    public static TheoryData<int, int> Lessons => Starts(ShippedLevels.School);

    [Theory, MemberData(nameof(Lessons))]
    public void Holding_the_throttle_from_a_lessons_start_never_takes_the_car_out_of_the_town_or_off_its_ground(int level, int vehicle) =>
        HoldTheThrottle(GameScenes.DrivingSchool, "school", level, vehicle);
}

public class PickDropClosedTownTests : ClosedTownTests
{
    public static TheoryData<int, int> Jobs => Starts(ShippedLevels.PickDrop);

    [Theory, MemberData(nameof(Jobs))]
    public void Holding_the_throttle_from_a_jobs_start_never_takes_the_car_out_of_the_town_or_off_its_ground(int level, int vehicle) =>
        HoldTheThrottle(GameScenes.PickDrop, "pickdrop", level, vehicle);
}

public class ParkingClosedTownTests : ClosedTownTests
{
    public static TheoryData<int, int> Levels => Starts(ShippedLevels.Parking);

    [Theory, MemberData(nameof(Levels))]
    public void Holding_the_throttle_from_a_parking_levels_start_never_takes_the_car_out_of_the_grounds_or_off_their_ground(int level, int vehicle) =>
        HoldTheThrottle(GameScenes.Parking, "parking", level, vehicle);
}
