using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.school;

/// <summary>
/// The HUD's indicator buttons: each switches the player's car's indicator on, or off again
/// when it is the one already blinking, as the Q, E and H keys do. Each button also lights
/// while the car's lamps it switches are lit, blink for blink, so the player sees the indicator is on.
/// </summary>
public sealed class IndicatorSwitch : Component
{
    /// <summary>A button's face while its lamps are lit.</summary>
    public static readonly Color LitColour = new(1f, 0.66f, 0f, 1f);

    public Image? LeftFace { get; set; }
    public Image? RightFace { get; set; }
    public Image? HazardFace { get; set; }

    // Each face's own colour, taken before it first lights.
    readonly Dictionary<Image, Color> _dark = new();

    public void Left() => Toggle(IndicatorState.Left);
    public void Right() => Toggle(IndicatorState.Right);
    public void Hazard() => Toggle(IndicatorState.All);

    void Toggle(IndicatorState state) => VehicleManager.Of(World).ActivePlayerVehicle?.ToggleIndicator(state);

    /// <summary>Whether the button of an indicator setting shows lit now.</summary>
    public bool IsLit(IndicatorState state) => VehicleManager.Of(World).ActivePlayerVehicle?.IndicatorLit(state) == true;

    protected override void OnFrame()
    {
        Light(LeftFace, IndicatorState.Left);
        Light(RightFace, IndicatorState.Right);
        Light(HazardFace, IndicatorState.All);
    }

    void Light(Image? face, IndicatorState state)
    {
        if (face == null) return;
        if (!_dark.TryGetValue(face, out var dark)) _dark[face] = dark = face.Color;
        face.Color = IsLit(state) ? LitColour : dark;
    }
}
