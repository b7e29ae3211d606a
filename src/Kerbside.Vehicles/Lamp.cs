using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// A lamp of a car: the lenses its object's <see cref="Visual"/> and its children's show while it
/// is dark, glowing in its lit colour while the car lights it. A tail lamp stays a red lens when the brakes are off,
/// so the car keeps its lamps whether they are lit or not.
/// </summary>
public sealed class Lamp : Component
{
    /// <summary>The lens's colour while lit.</summary>
    public Color LitColor { get; set; } = Color.White;

    /// <summary>The light the lens gives off while lit.</summary>
    public Color LitEmission { get; set; } = Color.White;

    Visual[]? _lenses;
    Color[] _darkColors = [], _darkEmissions = [];
    bool _lit;

    /// <summary>Whether the lamp is lit; its lenses go back to their own colours when it goes out.</summary>
    [Runtime]
    public bool Lit
    {
        get => _lit;
        set
        {
            if (_lit == value) return;
            var lenses = Lenses();
            _lit = value;
            for (int i = 0; i < lenses.Length; i++)
            {
                lenses[i].Color = value ? LitColor : _darkColors[i];
                lenses[i].Emission = value ? LitEmission : _darkEmissions[i];
            }
        }
    }

    // The lamp's lenses are its object's Visual and its children's (a lamp that wraps round the
    // corner, a high brake lamp); their dark look is as the scene made them, taken before the lamp first lights.
    Visual[] Lenses()
    {
        if (_lenses != null) return _lenses;
        var found = new List<Visual>();
        if (Owner.GetComponent<Visual>() is { } own) found.Add(own);
        foreach (var child in Owner.Children)
            if (child.GetComponent<Visual>() is { } lens) found.Add(lens);
        _lenses = [.. found];
        _darkColors = _lenses.Select(l => l.Color).ToArray();
        _darkEmissions = _lenses.Select(l => l.Emission).ToArray();
        return _lenses;
    }
}
