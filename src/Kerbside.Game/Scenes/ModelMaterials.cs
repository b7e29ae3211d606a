using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The material libraries an OBJ model names, and the pictures they name in turn: the window's
/// loader opens each of them from the model's folder, so each goes through the same guard first.
/// Their looks are not drawn; one that is missing is passed over, as the loader does.
/// </summary>
static class ModelMaterials
{
    static readonly string[] PictureWords = ["bump", "disp", "decal", "refl"];

    /// <summary>What stops a library or picture the model names from being handed to the loader; null when nothing does.</summary>
    public static string? Fault(string modelPath, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(modelPath))!;
        foreach (var library in Named(text, word => word == "mtllib"))
        {
            var fault = DataFile.ReadText(Path.Combine(folder, library), ContentPaths.MaxMediaBytes, out var mtl);
            if (fault is { IsMissing: true }) continue;
            if (fault != null) return $"its material library '{library}' {fault.OfFile}";
            foreach (var picture in Named(mtl, word => word.StartsWith("map_", StringComparison.Ordinal) || PictureWords.Contains(word)))
                if (ContentPaths.MediaFault(Path.Combine(folder, picture)) is { IsMissing: false } refused)
                    return $"its material library '{library}' names '{picture}', which {refused.OfFile}";
        }
        return null;
    }

    // The rest of each line whose first word is one of these, as the loader reads a file name.
    static IEnumerable<string> Named(string text, Func<string, bool> statement)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int cut = line.IndexOfAny([' ', '\t']);
            if (cut > 0 && statement(line[..cut]) && line[(cut + 1)..].Trim() is { Length: > 0 } name) yield return name;
        }
    }
}
