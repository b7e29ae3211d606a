using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>The game's own actions, and every action the player binds, in the order of the bindings file and the controls screen.</summary>
public static class GameActions
{
    public static readonly InputAction Pause = new("pause", "Pause", [Key.Escape], [PadInput.Of(PadButton.Start)]);
    /// <summary>Puts the car back on the road at the last checkpoint it passed.</summary>
    public static readonly InputAction BackOnTheRoad = new("back on the road", "Back on the road", [Key.Backspace], [PadInput.Of(PadButton.DPadDown)]);
    /// <summary>Says the last voice line again, with its caption.</summary>
    public static readonly InputAction ReplayAnnouncement = new("replay announcement", "Replay announcement", [Key.V], [PadInput.Of(PadButton.DPadUp)]);

    public static readonly IReadOnlyList<InputAction> All =
    [
        DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.SteerLeft, DrivingActions.SteerRight, DrivingActions.Handbrake,
        DrivingActions.LeftIndicator, DrivingActions.RightIndicator, DrivingActions.Hazards, DrivingActions.Gear,
        Pause, DrivingActions.Camera, ReplayAnnouncement, BackOnTheRoad,
        WindowActions.FrameRateDisplay, WindowActions.Fullscreen, WindowActions.Screenshot,
    ];
}
