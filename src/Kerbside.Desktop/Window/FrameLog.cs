using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Desktop.Window;

/// <summary>The parts of one window frame, around the world's own frame.</summary>
internal enum WindowPhase
{
    /// <summary>Reading the devices and the window's own keys.</summary>
    Input,
    /// <summary>The pointer on the widgets and the on-screen driving controls.</summary>
    Pointer,
    World,
    Sound,
    /// <summary>Laying the widgets out for drawing.</summary>
    Layout,
    /// <summary>Laying the sun's shadows on the ground, their pixels included when measured; zero with shadows off.</summary>
    Shadows,
    /// <summary>Finding what the camera sees, the 3D scene and the sky, their pixels included when measured.</summary>
    Scene3D,
    /// <summary>The widgets, the frame-rate display included, their pixels included when measured.</summary>
    Ui,
    /// <summary>Showing the picture, and any wait for the frame rate it is held to.</summary>
    Present,
}

/// <summary>
/// <c>--frame-log FILE</c>: one line per frame of wall time, the frame's phases, the bytes it
/// allocated and the garbage collections it ran, in columns named by the file's first line.
/// Writing allocates nothing once the first lines are out.
/// </summary>
public sealed class FrameLog : IDisposable
{
    static readonly string[] WorldColumns =
        ["load", "first", "fixed", "physics", "steps", "sequences", "delayed", "late", "end"];
    static readonly string[] WindowColumns =
        ["input", "pointer", "world", "sound", "layout", "shadow", "3d", "ui", "present"];

    readonly StreamWriter _writer;
    readonly bool _window;
    readonly char[] _number = new char[32];
    readonly long _started = Stopwatch.GetTimestamp();
    long _frames;
    long _bytesBefore;
    readonly int[] _collectionsBefore = new int[3];

    FrameLog(StreamWriter writer, bool window)
    {
        _writer = writer;
        _window = window;
        var header = "# frame time_s frame_ms " + string.Join(" ", WorldColumns.Select(c => c + "_ms"));
        if (window) header += " " + string.Join(" ", WindowColumns.Select(c => c + "_ms"));
        _writer.WriteLine(header + " alloc_bytes gc0 gc1 gc2");
        Mark();
    }

    /// <summary>Opens the log, or says in one line why it cannot be written.</summary>
    public static FrameLog? Open(string path, bool window, out string? problem)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            problem = null;
            return new FrameLog(new StreamWriter(stream, new System.Text.UTF8Encoding(false), 1 << 16), window);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"--frame-log cannot write {path}: {ex.Message}";
            return null;
        }
    }

    /// <summary>Starts counting allocation and collections for the next frame from now.</summary>
    public void Mark()
    {
        _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int g = 0; g < 3; g++) _collectionsBefore[g] = GC.CollectionCount(g);
    }

    /// <summary>Writes the frame that has just ended and starts counting the next one.</summary>
    public void Write(double frameMs, PhaseClock world, PhaseClock? window)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
        Number(++_frames);
        Space();
        Number(Stopwatch.GetElapsedTime(_started).TotalSeconds, "0.000");
        Space();
        Number(frameMs, "0.000");
        for (int p = 0; p < world.Count; p++)
        {
            Space();
            Number(world.Milliseconds(p), "0.000");
        }
        if (_window && window != null)
            for (int p = 0; p < window.Count; p++)
            {
                Space();
                Number(window.Milliseconds(p), "0.000");
            }
        Space();
        Number(bytes);
        for (int g = 0; g < 3; g++)
        {
            Space();
            Number(GC.CollectionCount(g) - _collectionsBefore[g]);
        }
        _writer.WriteLine();
        Mark();
    }

    void Space() => _writer.Write(' ');

    void Number(double value, string format)
    {
        if (value.TryFormat(_number, out int n, format, CultureInfo.InvariantCulture)) _writer.Write(_number, 0, n);
    }

    void Number(long value)
    {
        if (value.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture)) _writer.Write(_number, 0, n);
    }

    public void Dispose() => _writer.Dispose();
}
