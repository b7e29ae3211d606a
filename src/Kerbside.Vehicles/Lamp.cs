using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// A lamp of a car: the lens its object's <see cref="Visual"/> shows while it is dark, glowing in
/// its lit colour while the car lights it. A tail lamp stays a red lens when the brakes are off,
/// so the car keeps its lamps whether they are lit or not.
/// </summary>
public sealed class Lamp : Component
{
    /// <summary>The lens's colour while lit.</summary>
    public Color LitColor { get; set; } = Color.White;

    /// <summary>The light the lens gives off while lit.</summary>
    public Color LitEmission { get; set; } = Color.White;

    Visual? _lens;
    Color _darkColor, _darkEmission;
    bool _lit;

    /// <summary>Whether the lamp is lit; its lens goes back to its own colours when it goes out.</summary>
    [Runtime]
    public bool Lit
    {
        get => _lit;
        set
        {
            if (_lit == value) return;
            var lens = Lens();
            _lit = value;
            if (lens == null) return;
            lens.Color = value ? LitColor : _darkColor;
            lens.Emission = value ? LitEmission : _darkEmission;
        }
    }

    // The dark look is the lens as the scene made it, taken before the lamp first lights.
    Visual? Lens()
    {
        if (_lens != null || Owner.GetComponent<Visual>() is not { } lens) return _lens;
        _lens = lens;
        _darkColor = lens.Color;
        _darkEmission = lens.Emission;
        return lens;
    }
}
