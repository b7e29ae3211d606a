using System.Text;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>Texts that name the player's keys and pad inputs as they are bound now.</summary>
public static class BindingTexts
{
    /// <summary>The actions "How to play" lists, in the order a player needs them.</summary>
    public static readonly IReadOnlyList<InputAction> Guide =
    [
        GameActions.StartEngine, DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.SteerLeft, DrivingActions.SteerRight,
        DrivingActions.Gear, DrivingActions.Handbrake, DrivingActions.LeftIndicator, DrivingActions.RightIndicator, DrivingActions.Hazards,
        GameActions.Pause, GameActions.BackOnTheRoad, DrivingActions.Camera, GameActions.ReplayAnnouncement,
    ];

    /// <summary>"Press Enter to start the engine", naming the pad's input while a pad drives; the button's own caption when nothing is bound.</summary>
    public static string StartHint(InputBindings bindings, Device device)
    {
        var keys = bindings.KeysOf(GameActions.StartEngine);
        var pad = bindings.PadOf(GameActions.StartEngine);
        string? input = device == Device.Gamepad && pad.Count > 0 ? pad[0].Title
            : keys.Count > 0 ? InputBindings.KeyTitle(keys[0])
            : pad.Count > 0 ? pad[0].Title : null;
        return input == null ? "Click Start engine to start the engine" : $"Press {input} to start the engine";
    }

    /// <summary>One line per action, "Throttle: Up or W / right trigger", of column 0 or 1 of two.</summary>
    public static string Guidelines(InputBindings bindings, int column = -1)
    {
        var text = new StringBuilder();
        int half = (Guide.Count + 1) / 2;
        for (int i = 0; i < Guide.Count; i++)
        {
            if (column >= 0 && i / half != column) continue;
            var action = Guide[i];
            if (text.Length > 0) text.Append('\n');
            text.Append(action.Title).Append(": ");
            var keys = bindings.KeysOf(action);
            var pad = bindings.PadOf(action);
            text.Append(keys.Count == 0 ? "no key" : string.Join(" or ", keys.Select(InputBindings.KeyTitle)));
            if (pad.Count > 0) text.Append(" / ").Append(string.Join(" or ", pad.Select(p => p.Title)));
        }
        return text.ToString();
    }
}

/// <summary>
/// Beside the start-engine button until the engine runs: which key starts it, or the pad's input
/// while a pad drives, from the bindings of the moment.
/// </summary>
public sealed class StartHint : Component
{
    (InputBindings Bindings, Device Device, int Version)? _shownFor;

    protected override void OnFrame()
    {
        var bindings = InputBindings.Of(World);
        var device = DeviceInUse.Of(World).Current;
        if (_shownFor == (bindings, device, bindings.Version) || Owner.GetComponent<Text>() is not { } label) return;
        _shownFor = (bindings, device, bindings.Version);
        label.Value = BindingTexts.StartHint(bindings, device);
    }
}

/// <summary>"How to play"'s list of the actions with their keys and pad inputs, written again whenever the bindings change.</summary>
public sealed class HowToPlayKeys : Component
{
    /// <summary>Which half of the list this text shows: 0 the first, 1 the second; any other, all of it.</summary>
    public int Column { get; set; } = -1;

    (InputBindings Bindings, int Version)? _shownFor;

    protected override void OnEnabled() => Show();

    protected override void OnFrame() => Show();

    void Show()
    {
        var bindings = InputBindings.Of(World);
        if (_shownFor == (bindings, bindings.Version) || Owner.GetComponent<Text>() is not { } label) return;
        _shownFor = (bindings, bindings.Version);
        label.Value = BindingTexts.Guidelines(bindings, Column);
    }
}
