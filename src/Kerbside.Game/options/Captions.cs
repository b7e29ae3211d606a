using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Content;

namespace Kerbside.Game.options;

/// <summary>
/// The words of every voice line, from <c>sounds/voice/captions.json</c> (the same table the
/// voice lines are spoken from, by tools/make-sounds.sh), and how long each line plays, from its
/// file. Read once per content folder.
/// </summary>
public sealed class Captions
{
    public const string File = "sounds/voice/captions.json";
    public const string VoiceFolder = "voice/";

    readonly Dictionary<string, (string Text, double Seconds)> _lines = new(StringComparer.Ordinal);

    Captions(string? contentFolder, List<string> faults)
    {
        if (contentFolder == null) return;
        var path = Path.Combine(contentFolder, File);
        if (DataFile.ReadJson(path, ConfigFile.MaxBytes, default, out var doc) is { } fault)
        {
            faults.Add(fault.Text);
            return;
        }
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add("must hold an object of voice line names and their words");
                return;
            }
            foreach (var line in doc.RootElement.EnumerateObject())
            {
                if (line.Value.ValueKind != JsonValueKind.String || line.Value.GetString() is not { Length: > 0 } text)
                {
                    faults.Add($"\"{Printable.Of(line.Name)}\": the words must be a text");
                    continue;
                }
                var clip = Path.Combine(contentFolder, "sounds", "voice", line.Name + ".ogg");
                double? seconds = DataFile.TryRead(clip, MaxClipBytes, out var sound, out _) ? OggLength.Seconds(sound) : null;
                if (seconds == null) faults.Add($"\"{Printable.Of(line.Name)}\": there is no readable sounds/voice/{Printable.Of(line.Name)}.ogg");
                _lines[VoiceFolder + line.Name + ".ogg"] = (text, seconds ?? 0);
            }
        }
    }

    /// <summary>A voice line lasts seconds; its file is far under this.</summary>
    const long MaxClipBytes = 16 << 20;

    /// <summary>The captions of the world's content folder, read on first use; a fault in the file is one error line.</summary>
    public static Captions Of(World world)
    {
        var captions = world.GetService<Captions>();
        if (captions != null) return captions;
        var faults = new List<string>();
        captions = new Captions((world.Source as ContentSceneSource)?.ContentDir, faults);
        foreach (var fault in faults) world.Log.Error($"captions: {File}: {fault}");
        world.SetService(captions);
        return captions;
    }

    /// <summary>The captions of a content folder, and what is wrong with its file.</summary>
    public static Captions Read(string contentFolder, out List<string> faults)
    {
        faults = new List<string>();
        return new Captions(contentFolder, faults);
    }

    /// <summary>A clip under sounds/ is a voice line, which needs a caption.</summary>
    public static bool IsVoice(string clip) => clip.StartsWith(VoiceFolder, StringComparison.Ordinal);

    /// <summary>The words and length of a clip; false for one without a caption.</summary>
    public bool TryGet(string clip, out string text, out double seconds)
    {
        var found = _lines.TryGetValue(clip, out var line);
        (text, seconds) = line;
        text ??= "";
        return found;
    }

    /// <summary>
    /// What the content check says of a scene's voice lines: each needs its caption (the object
    /// path and the message), and a scene with voice lines a caption bar (an empty path). Faults
    /// of the captions file itself come with the file's path as the object's.
    /// </summary>
    public static IEnumerable<(string? File, string Path, string Message)> Faults(World world, string contentFolder)
    {
        var voices = world.AllObjects().SelectMany(o => o.Components).OfType<SoundSource>().Where(s => IsVoice(s.Clip)).ToList();
        if (voices.Count == 0) yield break;
        var captions = Read(contentFolder, out var faults);
        foreach (var fault in faults) yield return (File, "", fault);
        foreach (var voice in voices)
            if (!captions.TryGet(voice.Clip, out _, out _))
                yield return (null, voice.Owner.Path, $"the voice line '{voice.Clip}' has no caption in {File}");
        if (!world.AllObjects().Any(o => o.GetComponent<CaptionBar>() != null))
            yield return (null, "", "the scene plays voice lines but has no CaptionBar to show their captions");
    }
}

/// <summary>The length of an Ogg Vorbis file: its last page's sample count over its sample rate.</summary>
public static class OggLength
{
    public static double? Seconds(ReadOnlySpan<byte> ogg)
    {
        // The identification header, on the first page: "\x01vorbis", version, channels, then the rate.
        int id = ogg.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > ogg.Length) return null;
        uint rate = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(ogg[(id + 12)..]);
        int last = ogg.LastIndexOf("OggS"u8);
        if (rate == 0 || last < 0 || last + 14 > ogg.Length) return null;
        long samples = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(ogg[(last + 6)..]);
        return samples < 0 ? null : samples / (double)rate;
    }
}
