using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>
/// Speeds written in km/h on the texts of its object and of the objects under it (a message, a
/// hint, a unit label, a road sign's number), shown in the player's units: written again
/// whenever the units change. The texts as the scene gives them are the km/h ones.
/// </summary>
public class SpeedText : Component
{
    readonly List<(Text Label, string Kmh)> _labels = new();
    readonly List<(SignText Sign, string Kmh)> _signs = new();
    int _seen = -1;
    bool _read;

    // A message is switched off until it is needed: it shows the units of the moment it comes on.
    protected override void OnEnabled() => Show();

    protected override void OnFrame() => Show();

    void Read()
    {
        _read = true;
        var labels = new List<Text>();
        Owner.GetComponentsInChildren(labels);
        foreach (var label in labels) _labels.Add((label, label.Value));
        var signs = new List<SignText>();
        Owner.GetComponentsInChildren(signs);
        foreach (var sign in signs) _signs.Add((sign, sign.Text));
    }

    void Show()
    {
        if (!_read) Read();
        var settings = GameSettings.Of(World);
        if (settings.Version == _seen) return;
        _seen = settings.Version;
        var units = settings.Get(SpeedUnits.Setting);
        foreach (var (label, kmh) in _labels) label.Value = SpeedUnits.Show(kmh, units);
        foreach (var (sign, kmh) in _signs) sign.Text = SpeedUnits.Show(kmh, units);
    }
}
