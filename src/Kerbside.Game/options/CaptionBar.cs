using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.options;

/// <summary>
/// The captions at the bottom of the screen: while a voice line plays, its words show on the
/// bar (when the settings have captions on), and the replay key plays the last announcement
/// again, with its caption. A line shows for as long as it plays: until its clip's length is
/// over, or sooner when its source stops.
/// </summary>
public class CaptionBar : Component
{
    /// <summary>The bar, shown while a caption is.</summary>
    [Required] public SceneObject? Plate;
    [Required] public Text? Line;

    SoundSource? _playing, _last;
    double _until;
    string _text = "";
    int _unitsSeen = -1;

    /// <summary>The words on the bar now; empty while it is hidden.</summary>
    [Runtime] public string Showing => Plate is { ActiveSelf: true } ? Line!.Value : "";

    protected override void OnEnabled()
    {
        AudioSettings.Of(World).Played += OnPlayed;
        Plate!.SetActive(false);
    }

    protected override void OnDisabled()
    {
        AudioSettings.Of(World).Played -= OnPlayed;
        _playing = null;
    }

    void OnPlayed(SoundSource source)
    {
        if (!Captions.IsVoice(source.Clip) || !Captions.Of(World).TryGet(source.Clip, out var text, out var seconds)) return;
        _playing = _last = source;
        _text = text;
        _until = Time.RealTime + seconds;
        _unitsSeen = -1;
    }

    protected override void OnFrame()
    {
        if (World.GetService<InputState>() is { } input && InputBindings.Of(World).WasPressed(input, GameActions.ReplayAnnouncement)
            && _last is { IsDestroyed: false })
            _last.Play();

        var settings = GameSettings.Of(World);
        bool show = settings.Get(GameOptions.Captions) && _playing is { IsDestroyed: false, IsPlaying: true, IsActiveAndEnabled: true } && Time.RealTime < _until;
        if (!show) _playing = null;
        if (show && _unitsSeen != settings.Version)
        {
            _unitsSeen = settings.Version;
            Line!.Value = SpeedUnits.Show(_text, settings.Get(SpeedUnits.Setting));
        }
        if (Plate!.ActiveSelf != show) Plate.SetActive(show);
    }
}
