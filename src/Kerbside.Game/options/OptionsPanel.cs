using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// The menu's options: speed units, captions, anti-aliasing (from the next start), shadows,
/// fullscreen, pausing when the window loses focus and the frame-rate display. Each choice goes
/// to the settings file at once, and its pair of marks (the frames round the chosen option)
/// follows the settings every frame, so a key that changes one (F11) shows here too.
/// </summary>
public class OptionsPanel : Component
{
    /// <summary>The marks of each setting, its "on" (mph, for the units) then its "off": two a setting, in the order of <see cref="Order"/>.</summary>
    [Slots(14, Why = "each of the seven settings has a mark for either choice")] public SceneObject[] Marks = [];

    public static readonly string[] Order = ["units", "captions", "anti-aliasing", "shadows", "fullscreen", "pause on focus loss", "frame rate"];

    GameSettings Settings => GameSettings.Of(World);

    public void Mph(bool on) => Settings.Units = on ? SpeedUnit.Mph : SpeedUnit.Kmh;
    public void Captions(bool on) => Settings.Captions = on;
    public void AntiAliasing(bool on) => Settings.AntiAliasing = on;
    public void Shadows(bool on) => Settings.Shadows = on;
    public void Fullscreen(bool on) => Settings.Fullscreen = on;
    public void PauseOnFocusLoss(bool on) => Settings.PauseOnFocusLoss = on;
    public void FrameRate(bool on) => Settings.FrameRateDisplay = on;

    protected override void OnFrame()
    {
        var s = Settings;
        bool[] chosen = [s.Units == SpeedUnit.Mph, s.Captions, s.AntiAliasing, s.Shadows, s.Fullscreen, s.PauseOnFocusLoss, s.FrameRateDisplay];
        for (int i = 0; i < chosen.Length && 2 * i + 1 < Marks.Length; i++)
        {
            Marks[2 * i].SetActive(chosen[i]);
            Marks[2 * i + 1].SetActive(!chosen[i]);
        }
    }
}
