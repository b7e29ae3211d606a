using System.Runtime.InteropServices;
using Kerbside.Engine;
using Kerbside.Content;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// The sound card through the library. Each one-shot clip is decoded once from content/sounds;
/// every voice of it is an alias, so several sources can play one clip at once. A looping voice
/// streams its file instead, which the library runs on from the end into the start without the
/// gap a restarted clip would leave: an engine note or a street's hum must not stutter.
/// </summary>
internal sealed unsafe partial class RaylibAudio : IAudioDevice
{
    // Frames a streaming voice buffers: at 22 kHz and a pitch of 4 this still covers a slow frame.
    const int StreamBufferFrames = 8192;

    readonly struct Voice
    {
        public readonly Sound Sound;
        public readonly Music Music;
        public readonly bool Streams;

        public Voice(Sound sound) => Sound = sound;

        public Voice(Music music)
        {
            Music = music;
            Streams = true;
        }
    }

    readonly string _soundsRoot;
    readonly EngineLog _log;
    readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    readonly HashSet<string> _unreadableLoops = new(StringComparer.Ordinal);
    readonly List<Voice> _voices = new();
    readonly Stack<int> _free = new();

    public RaylibAudio(string contentRoot, EngineLog log)
    {
        _soundsRoot = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        _log = log;
        QuietAlsa();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Info("no sound device could be opened; the game runs silent");
        else Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public bool Ready { get; }

    public int? NewVoice(string clip, bool loop)
    {
        if (!Ready) return null;
        Voice voice;
        if (loop)
        {
            if (Stream(clip) is not { } music) return null;
            voice = new Voice(music);
        }
        else
        {
            if (Clip(clip) is not { } sound) return null;
            voice = new Voice(Raylib.LoadSoundAlias(sound));
        }
        if (_free.TryPop(out int slot)) _voices[slot] = voice;
        else
        {
            slot = _voices.Count;
            _voices.Add(voice);
        }
        return slot;
    }

    public void Play(int voice, float volume)
    {
        var v = _voices[voice];
        SetVolume(voice, volume);
        if (v.Streams) Raylib.PlayMusicStream(v.Music);
        else Raylib.PlaySound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        var v = _voices[voice];
        if (v.Streams) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        var v = _voices[voice];
        if (v.Streams) Raylib.SetMusicPitch(v.Music, pitch);
        else Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void Stop(int voice)
    {
        var v = _voices[voice];
        if (v.Streams) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
    }

    public bool IsPlaying(int voice)
    {
        var v = _voices[voice];
        return v.Streams ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
    }

    public void Pump()
    {
        foreach (var v in _voices)
            if (v.Streams && Raylib.IsMusicStreamPlaying(v.Music)) Raylib.UpdateMusicStream(v.Music);
    }

    public void Release(int voice)
    {
        var v = _voices[voice];
        if (v.Streams) Raylib.UnloadMusicStream(v.Music);
        else Raylib.UnloadSoundAlias(v.Sound);
        _voices[voice] = default;
        _free.Push(voice);
    }

    Music? Stream(string name)
    {
        if (_unreadableLoops.Contains(name)) return null;
        if (ClipPath(_soundsRoot, name, out var refused) is { } path)
        {
            var music = Raylib.LoadMusicStream(path);
            if (Raylib.IsMusicValid(music))
            {
                music.Looping = true;
                return music;
            }
        }
        _unreadableLoops.Add(name);
        _log.Error(Unreadable(name, refused));
        return null;
    }

    static string Unreadable(string name, FileFault? refused) =>
        refused != null ? $"sound clip '{name}' {refused.Text}" : $"sound clip '{name}' is not a readable .wav or .ogg under content/sounds";

    Sound? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var cached)) return cached;
        Sound? result = null;
        if (ClipPath(_soundsRoot, name, out var refused) is { } path)
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) result = sound;
        }
        if (result == null) _log.Error(Unreadable(name, refused));
        _clips[name] = result;
        return result;
    }

    // Without a sound card, the Linux sound library prints a screenful of complaints while the
    // device is looked for; the one line above says all the player needs.
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing will complain.
        }
    }

    [UnmanagedCallersOnly]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>The file of a clip under the sounds folder, trying .ogg then .wav when no extension is given; null when absent or outside the folder.</summary>
    internal static string? ClipPath(string soundsRoot, string name) => ClipPath(soundsRoot, name, out _);

    /// <summary>The same, with what refused a file that is there but may not be handed to the library (a pipe, a device, one too large).</summary>
    internal static string? ClipPath(string soundsRoot, string name, out FileFault? refused)
    {
        refused = null;
        if (string.IsNullOrWhiteSpace(name)) return null;
        var root = Path.GetFullPath(soundsRoot);
        var candidates = Path.HasExtension(name) ? new[] { name } : new[] { name + ".ogg", name + ".wav" };
        foreach (var c in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(root, c));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            var ext = Path.GetExtension(full).ToLowerInvariant();
            if (ext is not (".ogg" or ".wav")) continue;
            var fault = ContentPaths.MediaFault(full);
            if (fault == null) return full;
            if (!fault.IsMissing) refused ??= fault;
        }
        return null;
    }

    public void Dispose()
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Streams && !_free.Contains(i)) Raylib.UnloadMusicStream(_voices[i].Music);
        _voices.Clear();
        foreach (var c in _clips.Values)
            if (c is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
