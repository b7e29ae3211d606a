using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>The on-screen control modes. The game offers touch-screen buttons and the steering wheel.</summary>
public enum ControlMode { TouchButtons = 0, Tilt = 1, SteeringWheel = 2, Joystick = 3 }

/// <summary>What the on-screen controls are asking for this frame.</summary>
public readonly record struct OnScreenInput(float Throttle, float Brake, float Steering, bool Handbrake);

/// <summary>
/// The vehicle package's scene manager, one per world and kept across scene loads: the
/// active player vehicle, its engine toggle, and the on-screen control mode for the run.
/// </summary>
public sealed class VehicleManager
{
    readonly World _world;
    readonly List<VehicleController> _players = new();

    VehicleManager(World world) => _world = world;

    public static VehicleManager Of(World world)
    {
        var manager = world.GetService<VehicleManager>();
        if (manager == null) world.SetService(manager = new VehicleManager(world));
        return manager;
    }

    /// <summary>The player's car: the player vehicle switched on last that is still on.</summary>
    public VehicleController? ActivePlayerVehicle
    {
        get
        {
            for (int i = _players.Count - 1; i >= 0; i--)
                if (_players[i].IsActiveAndEnabled) return _players[i];
            return null;
        }
    }

    /// <summary>Makes a player vehicle the active one.</summary>
    public void SetActivePlayerVehicle(VehicleController vehicle)
    {
        if (!vehicle.IsPlayer || !vehicle.IsActiveAndEnabled) return;
        _players.Remove(vehicle);
        _players.Add(vehicle);
    }

    /// <summary>Stops the active player vehicle's running engine or starts its stopped one; false when there is none.</summary>
    public bool ToggleEngine()
    {
        var vehicle = ActivePlayerVehicle;
        if (vehicle == null) return false;
        vehicle.ToggleEngine();
        return true;
    }

    /// <summary>The on-screen control mode, engine-wide for the rest of the run.</summary>
    public ControlMode ControlMode { get; private set; } = ControlMode.TouchButtons;

    /// <summary>Sets the control mode by its number, 0 to 3; any other number is refused.</summary>
    public void SetControlMode(int mode)
    {
        if (!Enum.IsDefined((ControlMode)mode))
        {
            _world.ReportFault($"no on-screen control mode {mode}; it stays {(int)ControlMode}");
            return;
        }
        ControlMode = (ControlMode)mode;
    }

    public void SetControlMode(ControlMode mode) => SetControlMode((int)mode);

    /// <summary>Written every frame by the on-screen controls, read by the active player vehicle.</summary>
    public OnScreenInput OnScreen { get; set; }

    internal void Register(VehicleController vehicle)
    {
        if (!vehicle.IsPlayer) return;
        _players.Remove(vehicle);
        _players.Add(vehicle);
    }

    internal void Unregister(VehicleController vehicle) => _players.Remove(vehicle);
}
