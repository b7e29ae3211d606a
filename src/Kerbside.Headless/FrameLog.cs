using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Headless;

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
/// Writing allocates nothing once the first lines are out. A write that fails (a full disk)
/// stops the log, never the game: <see cref="Problem"/> says why, for the one line at the end.
/// </summary>
public sealed class FrameLog : IDisposable
{
    static readonly string[] WorldColumns =
        ["load", "first", "fixed", "physics", "steps", "sequences", "delayed", "late", "end"];
    static readonly string[] WindowColumns =
        ["input", "pointer", "world", "sound", "layout", "shadow", "3d", "ui", "present"];

    readonly Stream _stream;
    readonly StreamWriter _writer;
    readonly string _path;
    readonly bool _window;
    readonly char[] _number = new char[32];
    readonly long _started = Stopwatch.GetTimestamp();
    long _frames;
    long _bytesBefore;
    readonly int[] _collectionsBefore = new int[3];
    bool _disposed;

    internal FrameLog(Stream stream, string path, bool window)
    {
        _stream = stream;
        _path = path;
        // The writer buffers; the stream under it does not, so a failed write is the writer's alone.
        _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), 1 << 16);
        _window = window;
        var header = "# frame time_s frame_ms " + string.Join(" ", WorldColumns.Select(c => c + "_ms"));
        if (window) header += " " + string.Join(" ", WindowColumns.Select(c => c + "_ms"));
        _writer.WriteLine(header + " alloc_bytes gc0 gc1 gc2");
        Mark();
    }

    /// <summary>
    /// Opens the log and writes its first line through to the file, or says in one line why it
    /// cannot be written: a target that takes nothing (a full disk, <c>/dev/full</c>) is found
    /// before anything runs.
    /// </summary>
    public static FrameLog? Open(string path, bool window, out string? problem)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var log = new FrameLog(stream, path, window);
            log._writer.Flush();
            problem = null;
            return log;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            problem = Cannot(path, ex);
            CloseQuietly(stream);
            return null;
        }
    }

    /// <summary>Why the log stopped, in the one line to tell; null while it is written.</summary>
    public string? Problem { get; private set; }

    static string Cannot(string path, Exception ex) => $"--frame-log cannot write {path}: {ex.Message}";

    static bool IsWriteFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static void CloseQuietly(Stream? stream)
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
    }

    void Stop(Exception ex)
    {
        Problem ??= Cannot(_path, ex);
        CloseQuietly(_stream);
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
        if (Problem != null || _disposed) return;
        try
        {
            WriteLine(frameMs, world, window);
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Stop(ex);
        }
    }

    void WriteLine(double frameMs, PhaseClock world, PhaseClock? window)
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

    /// <summary>Writes out what is left; a failure there is the <see cref="Problem"/> too.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Problem != null) return;
        try
        {
            _writer.Flush();
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Problem ??= Cannot(_path, ex);
        }
        CloseQuietly(_stream);
    }
}
