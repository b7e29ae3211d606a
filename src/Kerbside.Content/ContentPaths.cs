using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>Where the game's content folder is.</summary>
public static class ContentPaths
{
    public const string EnvironmentVariable = "KERBSIDE_CONTENT";

    /// <summary>The largest sound, picture, model or font handed to the window's loaders.</summary>
    public const long MaxMediaBytes = 64 << 20;

    /// <summary>The largest scene or piece file read; the shipped ones are well under 1 MiB.</summary>
    public const long MaxSceneBytes = 16 << 20;

    /// <summary>
    /// Whether a media file may be handed to the window's loaders, which read whatever they are
    /// given: a regular file of sensible size, never a pipe or a device.
    /// </summary>
    public static bool IsMediaFile(string path) => MediaFault(path) == null;

    /// <summary>What stops a media file from being handed to the window's loaders; null when nothing does.</summary>
    public static FileFault? MediaFault(string path) => DataFile.Probe(path, MaxMediaBytes);

    /// <summary>
    /// The content folder: KERBSIDE_CONTENT when set; else the copy next to the executable;
    /// else the nearest folder above the current directory that holds content/scenes (a checkout).
    /// </summary>
    /// <summary>The full path of a file named relative to the content folder; null when the name is rooted or leads out of it.</summary>
    public static string? Inside(string contentDir, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public static string Locate() =>
        Locate(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    public static string Locate(string? environmentValue, string baseDirectory, string currentDirectory)
    {
        if (!string.IsNullOrWhiteSpace(environmentValue)) return Path.GetFullPath(environmentValue);
        var beside = Path.Combine(baseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var dir = new DirectoryInfo(currentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        // Nothing found: the loader then names the missing scene file, which says where it looked.
        return beside;
    }
}
