using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.school;

/// <summary>
/// The HUD's indicator buttons: each switches the player's car's indicator on, or off again
/// when it is the one already blinking, as the Q, E and H keys do.
/// </summary>
public sealed class IndicatorSwitch : Component
{
    public void Left() => Toggle(IndicatorState.Left);
    public void Right() => Toggle(IndicatorState.Right);
    public void Hazard() => Toggle(IndicatorState.All);

    void Toggle(IndicatorState state) => VehicleManager.Of(World).ActivePlayerVehicle?.ToggleIndicator(state);
}
