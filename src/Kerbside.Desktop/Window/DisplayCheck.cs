using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Window;

/// <summary>What a connection attempt to the display found.</summary>
public enum DisplayState { Opens, CannotOpen, NoOpenGl }

/// <summary>
/// Whether a window can be opened at all. The graphics library does not check that its window
/// came up and crashes the process from inside when it did not, so this is asked before it is
/// touched, and a connection is held while it opens the window (see <see cref="Hold"/>).
/// </summary>
internal static partial class DisplayCheck
{
    public const string HeadlessHint = "run `kerbside --headless` to play without a window";

    /// <summary>Null when a window can be opened; otherwise the one line to tell the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<DisplayState>? probe = null)
    {
        if (!OnX) return null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"kerbside: no display to open a window on (DISPLAY is not set); {HeadlessHint}";
        return (probe ?? Probe)() switch
        {
            DisplayState.CannotOpen => $"kerbside: the display \"{display}\" cannot be opened; {HeadlessHint}",
            DisplayState.NoOpenGl => $"kerbside: the display \"{display}\" offers no OpenGL (its GLX extension is missing); {HeadlessHint}",
            _ => null,
        };
    }

    /// <summary>
    /// A connection of our own to the display, kept until disposed; null when the display
    /// cannot be opened. An X server starts over when its last client leaves and turns away
    /// whoever connects meanwhile: hold this while the window opens, so that the window's
    /// connection never meets such a restart. Off X it holds nothing.
    /// </summary>
    public static Connection? Hold() => OnX ? Connection.Open() : new Connection(IntPtr.Zero);

    static bool OnX => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    static DisplayState Probe()
    {
        using var connection = Connection.Open();
        if (connection == null) return DisplayState.CannotOpen;
        return connection.HasOpenGl ? DisplayState.Opens : DisplayState.NoOpenGl;
    }

    internal sealed class Connection : IDisposable
    {
        // A restart takes some tens of milliseconds, longer on a busy machine.
        static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);
        static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

        IntPtr _display;

        internal Connection(IntPtr display) => _display = display;

        /// <summary>Opens the display named by DISPLAY, trying again for a moment while it turns us away.</summary>
        public static Connection? Open()
        {
            try
            {
                // The window's library asks for a thread-safe Xlib; ask before our first call, as it does.
                XInitThreads();
                var waited = Stopwatch.StartNew();
                while (true)
                {
                    var display = XOpenDisplay(IntPtr.Zero);
                    if (display != IntPtr.Zero) return new Connection(display);
                    if (waited.Elapsed >= Patience) return null;
                    Thread.Sleep(Pause);
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        /// <summary>The window's OpenGL context comes through GLX; without it the window cannot open.</summary>
        public bool HasOpenGl => _display == IntPtr.Zero || XQueryExtension(_display, "GLX", out _, out _, out _) != 0;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
}
