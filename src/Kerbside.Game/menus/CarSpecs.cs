using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>What the garage tells of one car: on the car's display model, written from content/cars.json.</summary>
public class CarSpecs : Component
{
    public string Name = "";
    public string Line = "";
    /// <summary>Each figure of the spec sheet as shown ("135 km/h") and as a bar, 0 to 1.</summary>
    public string[] Figures = [];
    public float[] Bars = [];
}

/// <summary>
/// The garage's spec sheet: the name, line, figures and bars of the car the garage shows now.
/// </summary>
public class SpecSheet : Component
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
        if (shown < 0 || shown >= cars.Length || cars[shown]?.GetComponent<CarSpecs>() is not { } specs) return;
        if (Name != null) Name.Value = specs.Name;
        if (Line != null) Line.Value = specs.Line;
        for (int i = 0; i < Figures.Length && i < specs.Figures.Length; i++) Figures[i].Value = specs.Figures[i];
        for (int i = 0; i < Bars.Length && i < specs.Bars.Length; i++) Bars[i].FillAmount = specs.Bars[i];
    }
}
