using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The HUD's dashboard: writes the vehicle's engine speed (rpm) and speed (km/h, or mph when the
/// settings say so) into the labels bound to it, as whole numbers, shows the gear ("D" or "R") and whether the engine runs, and keeps the gear lever (0 drive,
/// 1 reverse) and the car's gear in step both ways. Without a vehicle of its own it shows the
/// active player vehicle.
/// </summary>
public sealed class Dashboard : Component
{
    VehicleController? _shown;
    float _leverSeen;
    (int Value, string Text) _rpmShown, _speedShown;

    public SceneObject? Vehicle { get; set; }
    public Text? EngineSpeedText { get; set; }
    public Text? SpeedText { get; set; }
    public ScrollBar? GearLever { get; set; }
    public Text? GearText { get; set; }
    /// <summary>The gear and whether the engine runs, in one line beside the gauge.</summary>
    public Text? StateText { get; set; }

    static readonly string[] States = ["D  \u00b7  Engine off", "D  \u00b7  Engine running", "R  \u00b7  Engine off", "R  \u00b7  Engine running"];

    /// <summary>What the state line says for a gear and an engine.</summary>
    public static string StateOf(Gear gear, bool engineRunning) => States[(gear == Gear.Reverse ? 2 : 0) + (engineRunning ? 1 : 0)];

    protected override void OnFrame()
    {
        var car = Vehicle?.GetComponent<VehicleController>() ?? VehicleManager.Of(World).ActivePlayerVehicle;
        if (car == null) return;
        if (EngineSpeedText != null) Show(EngineSpeedText, car.EngineSpeed, ref _rpmShown);
        if (SpeedText != null) Show(SpeedText, SpeedUnits.FromKmh(car.Speed, SpeedUnits.Of(World)), ref _speedShown);
        if (GearLever != null) SyncLever(car, GearLever);
        if (GearText != null) GearText.Value = car.Gear == Gear.Reverse ? "R" : "D";
        if (StateText != null) StateText.Value = StateOf(car.Gear, car.EngineRunning);
    }

    void SyncLever(VehicleController car, ScrollBar lever)
    {
        // The player moved the lever: the car follows. Otherwise the lever follows the car.
        if (car == _shown && lever.Value != _leverSeen)
            car.Gear = lever.Value >= 0.5f ? Gear.Reverse : Gear.Drive;
        else
            lever.Value = car.Gear == Gear.Reverse ? 1f : 0f;
        _shown = car;
        _leverSeen = lever.Value;
    }

    // A new label text only when the whole number changes: no string a frame while cruising.
    static void Show(Text label, float value, ref (int Value, string Text) shown)
    {
        int whole = (int)MathF.Round(value);
        if (whole != shown.Value || shown.Text == null) shown = (whole, whole.ToString(CultureInfo.InvariantCulture));
        label.Value = shown.Text;
    }
}
