namespace Kerbside.Engine;

/// <summary>Engine-wide audio state, kept across scene loads.</summary>
public sealed class AudioSettings
{
    float _listenerVolume = 1f;
    /// <summary>The listener's volume, 0 to 1; scales every sound.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Raised whenever a sound source starts its clip, for the log and for tests.</summary>
    public event Action<SoundSource>? Played;

    internal void OnPlayed(SoundSource source) => Played?.Invoke(source);

    /// <summary>The world's audio settings, created on first use.</summary>
    public static AudioSettings Of(World world)
    {
        var settings = world.GetService<AudioSettings>();
        if (settings == null)
        {
            settings = new AudioSettings();
            world.SetService(settings);
        }
        return settings;
    }
}

/// <summary>
/// A sound source: plays its clip (a file under content/sounds) with its volume, loop and
/// enabled state. A disabled source is silent and stops what it was playing.
/// </summary>
public sealed class SoundSource : Component
{
    float _volume = 1f, _pitch = 1f;

    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }

    /// <summary>Played again and again as a matter of course (a tick every blink): a log of what is heard writes its plays at debug level.</summary>
    [Runtime] public bool Routine { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Playback speed, 1 as recorded: 2 plays an octave up and twice as fast. A looping source
    /// follows changes as it plays, so an engine's note rises with its engine speed.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    public const float MinPitch = 0.25f, MaxPitch = 4f;

    /// <summary>Whether the source is playing now; the audio device clears it when a clip ends.</summary>
    [Runtime] public bool IsPlaying { get; set; }

    /// <summary>Bumped on every play request, so the device restarts a clip played twice.</summary>
    [Runtime] public int PlayCount { get; private set; }

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        IsPlaying = true;
        PlayCount++;
        AudioSettings.Of(World).OnPlayed(this);
    }

    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnDisabled() => IsPlaying = false;
}
