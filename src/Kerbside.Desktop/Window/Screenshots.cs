using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>Where screenshots go and how the window's picture is written out.</summary>
internal static class Screenshots
{
    /// <summary>The user's pictures folder: XDG_PICTURES_DIR when set, otherwise ~/Pictures.</summary>
    public static string PicturesFolder(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            // The user-dirs file writes it as "$HOME/Pictures".
            xdg = xdg.Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
            if (xdg.StartsWith("~/", StringComparison.Ordinal)) xdg = Path.Combine(home, xdg[2..]);
            if (Path.IsPathRooted(xdg)) return xdg;
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>A name that is not taken yet in the folder, from the time it was taken.</summary>
    public static string NewFile(string folder, DateTime now)
    {
        var stem = $"kerbside-{now:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Writes what has been drawn so far this frame, 2D overlay included, as a PNG.</summary>
    public static bool Capture(string path, EngineLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot saved to {full}");
            else log.Error($"could not write the screenshot {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }
}
