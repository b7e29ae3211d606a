using System.Globalization;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>
/// The HUD's card of the way: the next manoeuvre as a sign (an arrow, a stop bar, a letter), the
/// words of what to do, and the speed limit in force on a round sign in the player's units. The
/// card shows while there is guidance to show and is hidden otherwise; texts are written only
/// when they change.
/// </summary>
public sealed class GuidanceHud : Component
{
    [Required] public SceneObject? Card;
    [Required] public Text? Icon;
    [Required] public Image? IconPlate;
    [Required] public Text? Instruction;
    /// <summary>The limit's round sign, hidden while no limit is known.</summary>
    [Required] public SceneObject? LimitSign;
    [Required] public Text? Limit;

    static readonly Color Info = new(0.122f, 0.373f, 0.749f, 0.9f);
    static readonly Color Halt = new(0.753f, 0.224f, 0.169f, 0.9f);
    static readonly Color Stop = new(1f, 0.784f, 0.235f, 0.9f);
    static readonly Color Goal = new(0.122f, 0.561f, 0.306f, 0.9f);

    /// <summary>The sign of each manoeuvre and the colour of its plate.</summary>
    public static (string Sign, Color Plate) SignOf(Manoeuvre next) => next switch
    {
        Manoeuvre.TurnLeft => ("\u21B0", Info),
        Manoeuvre.TurnRight => ("\u21B1", Info),
        Manoeuvre.Stop => ("\u2014", Halt),
        Manoeuvre.WaitForGreen => ("\u25CF", Halt),
        Manoeuvre.SlowDown => ("\u2193", Halt),
        Manoeuvre.Reverse => ("R", Info),
        Manoeuvre.Park => ("P", Goal),
        Manoeuvre.PickUp => ("\u263A", Stop),
        Manoeuvre.DropOff => ("\u2691", Goal),
        Manoeuvre.PullOver => ("\u26A0", Stop),
        Manoeuvre.Board => ("\u25B2", Info),
        _ => ("\u2191", Info),
    };

    float _limitShown = float.NaN;
    int _unitsSeen = -1;

    protected override void OnEnabled() => Show(Guidance.Of(World)?.Current);

    protected override void OnFrame() => Show(Guidance.Of(World)?.Current);

    void Show(GuidanceState? state)
    {
        bool show = state != null;
        if (Card!.ActiveSelf != show) Card.SetActive(show);
        if (state == null) return;
        var (sign, plate) = SignOf(state.Next);
        Icon!.Value = sign;
        IconPlate!.Color = plate;
        Instruction!.Value = state.Instruction;

        bool limited = state.Limit > 0 && float.IsFinite(state.Limit);
        if (LimitSign!.ActiveSelf != limited) LimitSign.SetActive(limited);
        var settings = GameSettings.Of(World);
        if (!limited || (state.Limit == _limitShown && settings.Version == _unitsSeen)) return;
        (_limitShown, _unitsSeen) = (state.Limit, settings.Version);
        var kmh = MathF.Round(state.Limit).ToString(CultureInfo.InvariantCulture);
        Limit!.Value = SpeedUnits.Show(kmh, settings.Get(SpeedUnits.Setting));
    }
}
