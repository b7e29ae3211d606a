using Kerbside.Engine;

namespace Kerbside.Desktop.Audio;

/// <summary>What the sound player needs of a sound device: voices of clips, by handle.</summary>
internal interface IAudioDevice : IDisposable
{
    bool Ready { get; }
    /// <summary>
    /// A new voice of the clip; null when the clip cannot be had (said once per clip). A looping
    /// voice runs on from its end into its start by itself, without a gap.
    /// </summary>
    int? NewVoice(string clip, bool loop);
    void Play(int voice, float volume);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Once a frame: keeps the looping voices fed.</summary>
    void Pump();
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Release(int voice);
}

/// <summary>
/// Plays the world's sound sources: each source gets its own voice of its clip, restarted on
/// every play request, looped while it loops, stopped when the source stops or is disabled, at
/// the source's volume times the listener's. Without a sound card everything stays silent.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    sealed class Voice
    {
        public int? Handle;
        public bool Tried;
        public int SeenPlays;
        public bool Started;
        public float Pitch = 1f;
    }

    readonly IAudioDevice _device;
    readonly Dictionary<SoundSource, Voice> _voices = new();
    readonly List<SoundSource> _gone = new();

    public SoundPlayer(IAudioDevice device) => _device = device;

    public void Update(World world)
    {
        var settings = world.GetService<AudioSettings>();
        if (settings == null) world.SetService(settings = new AudioSettings());
        float listener = settings.ListenerVolume;

        var sources = world.Live<SoundSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var voice))
            {
                if (s.PlayCount == 0) continue;
                _voices[s] = voice = new Voice();
            }
            Update(s, voice, listener);
        }
        ForgetDestroyed();
        if (_device.Ready) _device.Pump();
    }

    void Update(SoundSource s, Voice voice, float listener)
    {
        float volume = s.Volume * listener;
        if (s.PlayCount != voice.SeenPlays)
        {
            voice.SeenPlays = s.PlayCount;
            if (s.IsPlaying && _device.Ready && Ensure(s, voice) is int started)
            {
                SetPitch(s, voice, started);
                _device.Play(started, volume);
                voice.Started = true;
                return;
            }
        }
        if (!voice.Started || voice.Handle is not int handle) return;
        if (!s.IsPlaying || !s.IsActiveAndEnabled)
        {
            _device.Stop(handle);
            voice.Started = false;
            return;
        }
        _device.SetVolume(handle, volume);
        SetPitch(s, voice, handle);
        if (_device.IsPlaying(handle)) return;
        if (s.Loop) _device.Play(handle, volume);
        else
        {
            voice.Started = false;
            s.IsPlaying = false;
        }
    }

    int? Ensure(SoundSource s, Voice voice)
    {
        if (!voice.Tried)
        {
            voice.Tried = true;
            voice.Handle = _device.NewVoice(s.Clip, s.Loop);
        }
        return voice.Handle;
    }

    void SetPitch(SoundSource s, Voice voice, int handle)
    {
        if (s.Pitch == voice.Pitch) return;
        voice.Pitch = s.Pitch;
        _device.SetPitch(handle, s.Pitch);
    }

    void ForgetDestroyed()
    {
        if (_voices.Count == 0) return;
        _gone.Clear();
        foreach (var (s, _) in _voices)
            if (s.IsDestroyed) _gone.Add(s);
        foreach (var s in _gone)
        {
            if (_voices[s].Handle is int h)
            {
                _device.Stop(h);
                _device.Release(h);
            }
            _voices.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            if (v.Handle is int h) _device.Release(h);
        _voices.Clear();
        _device.Dispose();
    }
}
