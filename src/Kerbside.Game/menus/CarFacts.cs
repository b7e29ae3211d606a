using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.menus;

/// <summary>What the garage tells of one car: on the car's display model, written from content/cars.json.</summary>
public class CarFacts : Component
{
    public string Name = "";
    public string Line = "";
    /// <summary>Each figure of the fact sheet as shown ("135 km/h") and as a bar, 0 to 1.</summary>
    public string[] Figures = [];
    public float[] Bars = [];
}

/// <summary>
/// The garage's fact sheet: the name, line, figures and bars of the car the garage shows now,
/// the top speed in the player's units.
/// </summary>
public class FactSheet : Component
{
    [Required] public VehicleSelectionN? Garage;
    public Text? Name;
    public Text? Line;
    public Text[] Figures = [];
    public Image[] Bars = [];

    protected override void OnFrame()
    {
        var cars = Garage!.Vehicle;
        int shown = VehicleSelectionN._index;
        if (shown < 0 || shown >= cars.Length || cars[shown]?.GetComponent<CarFacts>() is not { } facts) return;
        if (Name != null) Name.Value = facts.Name;
        if (Line != null) Line.Value = facts.Line;
        var units = SpeedUnits.Of(World);
        for (int i = 0; i < Figures.Length && i < facts.Figures.Length; i++) Figures[i].Value = SpeedUnits.Show(facts.Figures[i], units);
        for (int i = 0; i < Bars.Length && i < facts.Bars.Length; i++) Bars[i].FillAmount = facts.Bars[i];
    }
}
