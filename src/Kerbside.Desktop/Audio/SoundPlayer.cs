using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// Plays the world's sound sources: each source gets its own voice of its clip, restarted on
/// every play request, looped while it loops, stopped when the source stops or is disabled, at
/// the source's volume times the listener's. Without a sound card everything stays silent.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public bool HasSound;
        public int SeenPlays;
        public bool Started;
    }

    readonly string _soundsRoot;
    readonly EngineLog _log;
    readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<SoundSource, Voice> _voices = new();
    readonly List<SoundSource> _gone = new();

    public SoundPlayer(string contentRoot, EngineLog log)
    {
        _soundsRoot = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        _log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Info("no sound device could be opened; the game runs silent");
    }

    public bool Ready { get; }

    public void Update(World world)
    {
        var settings = world.GetService<AudioSettings>();
        if (settings == null) world.SetService(settings = new AudioSettings());
        float listener = settings.ListenerVolume;

        var live = world.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not SoundSource s) continue;
            if (!_voices.TryGetValue(s, out var voice))
            {
                if (s.PlayCount == 0) continue;
                _voices[s] = voice = new Voice();
            }
            Update(s, voice, listener);
        }
        ForgetDestroyed();
    }

    void Update(SoundSource s, Voice voice, float listener)
    {
        if (s.PlayCount != voice.SeenPlays)
        {
            voice.SeenPlays = s.PlayCount;
            if (s.IsPlaying && Ready && EnsureSound(s, voice))
            {
                Raylib.SetSoundVolume(voice.Sound, s.Volume * listener);
                Raylib.PlaySound(voice.Sound);
                voice.Started = true;
                return;
            }
        }
        if (!voice.Started) return;
        if (!s.IsPlaying || !s.IsActiveAndEnabled)
        {
            Raylib.StopSound(voice.Sound);
            voice.Started = false;
            return;
        }
        Raylib.SetSoundVolume(voice.Sound, s.Volume * listener);
        if (Raylib.IsSoundPlaying(voice.Sound)) return;
        if (s.Loop) Raylib.PlaySound(voice.Sound);
        else
        {
            voice.Started = false;
            s.IsPlaying = false;
        }
    }

    bool EnsureSound(SoundSource s, Voice voice)
    {
        if (voice.HasSound) return true;
        if (Clip(s.Clip) is not { } clip) return false;
        voice.Sound = Raylib.LoadSoundAlias(clip);
        voice.HasSound = true;
        return true;
    }

    // A clip is decoded once; every source playing it gets an alias of it.
    Sound? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var cached)) return cached;
        Sound? result = null;
        var path = ClipPath(_soundsRoot, name);
        if (path != null)
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) result = sound;
        }
        if (result == null) _log.Error($"sound clip '{name}' is not a readable .wav or .ogg under content/sounds");
        _clips[name] = result;
        return result;
    }

    /// <summary>The file of a clip under the sounds folder, trying .ogg then .wav when no extension is given; null when absent or outside the folder.</summary>
    internal static string? ClipPath(string soundsRoot, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var root = Path.GetFullPath(soundsRoot);
        var candidates = Path.HasExtension(name) ? new[] { name } : new[] { name + ".ogg", name + ".wav" };
        foreach (var c in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(root, c));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            var ext = Path.GetExtension(full).ToLowerInvariant();
            if ((ext == ".ogg" || ext == ".wav") && File.Exists(full)) return full;
        }
        return null;
    }

    void ForgetDestroyed()
    {
        _gone.Clear();
        foreach (var (s, _) in _voices)
            if (s.IsDestroyed) _gone.Add(s);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            if (v.HasSound)
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
            }
            _voices.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            if (v.HasSound) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var c in _clips.Values)
            if (c is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
