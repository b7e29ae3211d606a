using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>The game's own actions, and every action the player binds, in the order of the bindings file and the controls screen.</summary>
public static class GameActions
{
    /// <summary>Presses the level's start-engine button, as a click on it does; the throttle never starts the engine.</summary>
    public static readonly InputAction StartEngine = new("start engine", "Start engine", [Key.Enter], [PadInput.Of(PadButton.DPadRight)]);
    /// <summary>In a level, pauses and resumes (the pad's B as well, as it goes back on the menus' screens).</summary>
    public static readonly InputAction Pause = new("pause", "Pause", [Key.Escape], [PadInput.Of(PadButton.Start), PadInput.Of(PadButton.East)]);
    /// <summary>Puts the car back on the road at the last checkpoint it passed.</summary>
    public static readonly InputAction BackOnTheRoad = new("back on the road", "Back on the road", [Key.Backspace], [PadInput.Of(PadButton.DPadDown)]);
    /// <summary>Says the last voice line again, with its caption.</summary>
    public static readonly InputAction ReplayAnnouncement = new("replay announcement", "Replay announcement", [Key.V], [PadInput.Of(PadButton.DPadUp)]);

    public static readonly IReadOnlyList<InputAction> All =
    [
        DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.SteerLeft, DrivingActions.SteerRight, DrivingActions.Handbrake,
        DrivingActions.LeftIndicator, DrivingActions.RightIndicator, DrivingActions.Hazards, DrivingActions.Gear,
        Pause, DrivingActions.Camera, ReplayAnnouncement, BackOnTheRoad, StartEngine,
        WindowActions.FrameRateDisplay, WindowActions.Fullscreen, WindowActions.Screenshot,
    ];
}
