using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// The parser accepts strings that are not text (bytes that are not UTF-8, or an escaped half
/// of a surrogate pair) and only throws when one is read. These find such strings first.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// The line and position (from 1, position in bytes) of the first string or key that is not
    /// text; null when every one is, or when the JSON is malformed (the parse says where).
    /// </summary>
    public static (long Line, long Position)? FindNonText(ReadOnlySpan<byte> json, JsonDocumentOptions parsedWith)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = parsedWith.CommentHandling,
            AllowTrailingCommas = parsedWith.AllowTrailingCommas,
            MaxDepth = parsedWith.MaxDepth,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String)) continue;
                long start = reader.TokenStartIndex + 1;   // past the opening quote
                int bad = FirstNonUtf8(reader.ValueSpan);
                if (bad >= 0) return LineAndPosition(json, start + bad);
                if (reader.ValueIsEscaped && !Unescapes(ref reader)) return LineAndPosition(json, start);
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>The property's name; false when it is not text (<see cref="Printable.Of(ReadOnlySpan{byte}, int)"/> of <see cref="RawName"/> shows it).</summary>
    public static bool TryGetName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    /// <summary>The name as written in the file, escapes included.</summary>
    public static ReadOnlySpan<byte> RawName(JsonProperty property) => JsonMarshal.GetRawUtf8PropertyName(property);

    /// <summary>The value as written in the file.</summary>
    public static ReadOnlySpan<byte> RawValue(JsonElement element) => JsonMarshal.GetRawUtf8Value(element);

    static bool Unescapes(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static int FirstNonUtf8(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    /// <summary>The line and position (from 1, position in bytes) of the byte at the offset.</summary>
    public static (long Line, long Position) LineAndPosition(ReadOnlySpan<byte> json, long offset)
    {
        var before = json[..(int)offset];
        int lastBreak = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n') + 1, offset - lastBreak);
    }
}
