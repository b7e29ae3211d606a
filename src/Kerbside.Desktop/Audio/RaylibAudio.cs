using System.Runtime.InteropServices;
using Kerbside.Engine;
using Kerbside.Game.Scenes;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// The sound card through the library. Each clip is decoded once from content/sounds; every
/// voice is an alias of it, so several sources can play one clip at once.
/// </summary>
internal sealed unsafe partial class RaylibAudio : IAudioDevice
{
    readonly string _soundsRoot;
    readonly EngineLog _log;
    readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    readonly List<Sound> _voices = new();
    readonly Stack<int> _free = new();

    public RaylibAudio(string contentRoot, EngineLog log)
    {
        _soundsRoot = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        _log = log;
        QuietAlsa();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) _log.Info("no sound device could be opened; the game runs silent");
    }

    public bool Ready { get; }

    public int? NewVoice(string clip)
    {
        if (!Ready || Clip(clip) is not { } sound) return null;
        var alias = Raylib.LoadSoundAlias(sound);
        if (_free.TryPop(out int slot)) _voices[slot] = alias;
        else
        {
            slot = _voices.Count;
            _voices.Add(alias);
        }
        return slot;
    }

    public void Play(int voice, float volume)
    {
        Raylib.SetSoundVolume(_voices[voice], volume);
        Raylib.PlaySound(_voices[voice]);
    }

    public void SetVolume(int voice, float volume) => Raylib.SetSoundVolume(_voices[voice], volume);
    public void Stop(int voice) => Raylib.StopSound(_voices[voice]);
    public bool IsPlaying(int voice) => Raylib.IsSoundPlaying(_voices[voice]);

    public void Release(int voice)
    {
        Raylib.UnloadSoundAlias(_voices[voice]);
        _voices[voice] = default;
        _free.Push(voice);
    }

    Sound? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var cached)) return cached;
        Sound? result = null;
        if (ClipPath(_soundsRoot, name) is { } path)
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) result = sound;
        }
        if (result == null) _log.Error($"sound clip '{name}' is not a readable .wav or .ogg under content/sounds");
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
            if ((ext == ".ogg" || ext == ".wav") && ContentPaths.IsMediaFile(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var c in _clips.Values)
            if (c is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
