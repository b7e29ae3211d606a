using System.Text;

namespace Kerbside.Engine;

/// <summary>Text from a file made safe for one log line: control characters and bytes that are not UTF-8 are escaped.</summary>
public static class Printable
{
    public static string Of(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The bytes as text, cut after about <paramref name="maxChars"/> characters.</summary>
    public static string Of(ReadOnlySpan<byte> utf8, int maxChars = int.MaxValue)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < utf8.Length;)
        {
            if (sb.Length >= maxChars) return sb.Append("...").ToString();
            if (Rune.DecodeFromUtf8(utf8[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
                foreach (var b in utf8.Slice(i, Math.Max(used, 1))) sb.Append($"\\x{b:X2}");
            else if (Rune.IsControl(rune))
                sb.Append($"\\u{rune.Value:x4}");
            else
                sb.Append(rune.ToString());
            i += Math.Max(used, 1);
        }
        return sb.ToString();
    }
}
