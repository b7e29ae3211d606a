using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The engine key of the on-screen controls: a button bound to <see cref="Start"/> starts the
/// active player vehicle's engine, and one bound to <see cref="Toggle"/> stops a running engine
/// or starts a stopped one.
/// </summary>
public sealed class EngineSwitch : Component
{
    /// <summary>Starts the engine; one already running runs on, so a second press changes nothing.</summary>
    public void Start()
    {
        if (VehicleManager.Of(World).ActivePlayerVehicle is { } car) car.EngineRunning = true;
    }

    public void Toggle() => VehicleManager.Of(World).ToggleEngine();
}
