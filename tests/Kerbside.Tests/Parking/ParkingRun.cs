using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.parking;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Parking;

/// <summary>
/// One level of the shipped parking scene, with a record of what the player would have seen of
/// the hits, the gear and the rides.
/// </summary>
sealed class ParkingRun : LevelRun
{
    public ParkingRun(int level, int vehicle = 0) : base(GameScenes.Parking, "parking", level, vehicle)
    {
        Controller = gameplay3.instance ?? throw new InvalidOperationException("the parking controller did not register");
        Car = Controller.players[vehicle];
        Rules = Car.GetComponent<player3>()!;
    }

    public gameplay3 Controller { get; }
    public SceneObject Car { get; }
    public player3 Rules { get; }

    /// <summary>Whether the HUD ever showed reverse, and whether the car was ever in reverse.</summary>
    public bool ShowedReverse { get; private set; }
    public bool WasInReverse { get; private set; }

    /// <summary>Game seconds the car was hidden for a ride, in total.</summary>
    public double SecondsCarried { get; private set; }

    /// <summary>Whether the failure panel was ever shown.</summary>
    public bool Failed { get; private set; }

    protected override int LevelIndex => Controller.levelindex;
    protected override bool Completed => Controller.panels[0].ActiveSelf;

    // After a restart the level's controller and cars are new ones.
    protected override void Sample()
    {
        var gc = gameplay3.instance ?? Controller;
        var car = gc.players[VehicleSelectionN._index];
        ShowedReverse |= gc.R!.ActiveInHierarchy;
        WasInReverse |= car.GetComponent<VehicleController>() is { Gear: Gear.Reverse };
        Failed |= gc.panels[1].ActiveSelf;
        if (!car.ActiveSelf) SecondsCarried += World.Time.DeltaTime;
    }
}
