using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. The graphics library ends the process from inside
/// when there is no display, so this is asked before it is touched.
/// </summary>
internal static partial class DisplayCheck
{
    public const string HeadlessHint = "run `kerbside --headless` to play without a window";

    /// <summary>Null when a window can be opened; otherwise the one line to tell the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<bool>? canOpenX = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"kerbside: no display to open a window on (DISPLAY is not set); {HeadlessHint}";
        if (!(canOpenX ?? CanOpenX)())
            return $"kerbside: the display \"{display}\" cannot be opened; {HeadlessHint}";
        return null;
    }

    static bool CanOpenX()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
