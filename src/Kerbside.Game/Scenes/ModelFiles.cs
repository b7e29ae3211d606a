using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Reads a Wavefront OBJ model through before the window's loader gets it: the loader trusts
/// what it is given, so a damaged file (cut short, a corner that names no point, a number that
/// is none) must be turned away here with one clear line, and the model drawn as a box.
/// </summary>
public static class ModelFiles
{
    /// <summary>What is wrong with the model file at <paramref name="path"/>; null when the loader may read it.</summary>
    public static string? Fault(string path)
    {
        if (!string.Equals(Path.GetExtension(path), ".obj", StringComparison.OrdinalIgnoreCase))
            return ContentPaths.MediaFault(path)?.Text;
        if (DataFile.ReadText(path, ContentPaths.MaxMediaBytes, out var text) is { } fault) return fault.Text;
        if (text.Contains('\0')) return "is not a text model file";
        return Fault(text.AsSpan()) ?? ModelMaterials.Fault(path, text);
    }

    /// <summary>What is wrong with the text of an OBJ model; null when it holds faces on points it has.</summary>
    public static string? Fault(ReadOnlySpan<char> text)
    {
        int points = 0, normals = 0, uvs = 0, faces = 0, line = 0;
        foreach (var raw in text.EnumerateLines())
        {
            line++;
            var s = raw.Trim();
            if (s.IsEmpty || s[0] == '#') continue;
            int cut = s.IndexOfAny(' ', '\t');
            var word = cut < 0 ? s : s[..cut];
            var rest = cut < 0 ? ReadOnlySpan<char>.Empty : s[(cut + 1)..].Trim();
            string? fault = word switch
            {
                "v" => Numbers(rest, 3, 6, ref points),
                "vn" => Numbers(rest, 3, 3, ref normals),
                "vt" => Numbers(rest, 1, 3, ref uvs),
                "f" => Face(rest, points, uvs, normals, ref faces),
                "o" or "g" or "s" or "usemtl" or "mtllib" or "l" or "p" => null,
                _ => $"'{Shown(word)}' is not an OBJ statement",
            };
            if (fault != null) return $"line {line}: {fault}";
        }
        return faces == 0 ? "holds no faces" : null;
    }

    static string? Numbers(ReadOnlySpan<char> rest, int least, int most, ref int count)
    {
        int n = 0;
        foreach (var range in rest.SplitAny(' ', '\t'))
        {
            var part = rest[range];
            if (part.IsEmpty) continue;
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
                return $"'{Shown(part)}' is not a number";
            n++;
        }
        if (n < least || n > most) return least == most ? $"needs {least} numbers, has {n}" : $"needs {least} to {most} numbers, has {n}";
        count++;
        return null;
    }

    static string? Face(ReadOnlySpan<char> rest, int points, int uvs, int normals, ref int faces)
    {
        int corners = 0;
        foreach (var range in rest.SplitAny(' ', '\t'))
        {
            var corner = rest[range];
            if (corner.IsEmpty) continue;
            int slot = 0;
            foreach (var r in corner.Split('/'))
            {
                var index = corner[r];
                int of = slot switch { 0 => points, 1 => uvs, 2 => normals, _ => -1 };
                if (of < 0) return $"corner '{Shown(corner)}' has more than three parts";
                if (!(slot > 0 && index.IsEmpty) && !Index(index, of))
                    return $"corner '{Shown(corner)}' names no {(slot == 0 ? "point" : slot == 1 ? "texture point" : "normal")} of the {of} before it";
                slot++;
            }
            corners++;
        }
        if (corners < 3) return $"a face needs 3 corners, has {corners}";
        faces++;
        return null;
    }

    // 1 is the first so far and -1 the last, as the format counts.
    static bool Index(ReadOnlySpan<char> text, int count) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) && i != 0 && (i > 0 ? i <= count : -i <= count);

    static string Shown(ReadOnlySpan<char> s) => s.Length <= 24 ? s.ToString() : s[..24].ToString() + "...";
}
