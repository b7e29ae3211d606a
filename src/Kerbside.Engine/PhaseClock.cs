using System.Diagnostics;

namespace Kerbside.Engine;

/// <summary>The parts of one world frame, in the order they run; see <see cref="World.Frame"/>.</summary>
public enum WorldPhase
{
    /// <summary>A scene load requested in the frame before: the old scene's end and the new one's build.</summary>
    Load,
    FirstFrameSteps,
    /// <summary>The components' fixed steps, over every fixed step of the frame.</summary>
    FixedSteps,
    /// <summary>The physics and the reports it delivers, over every fixed step of the frame.</summary>
    Physics,
    FrameSteps,
    Sequences,
    DelayedCalls,
    LateSteps,
    /// <summary>What runs when the frame has ended, such as saving the profile.</summary>
    FrameEnd,
}

/// <summary>
/// Wall time and bytes allocated per phase of one frame, for the frame log and the frame-rate
/// display. Measuring reads a clock at the end of each phase and nothing else; it never changes
/// what the frame does.
/// </summary>
public sealed class PhaseClock
{
    readonly long[] _ticks;
    readonly long[] _bytes;
    long _markTicks, _markBytes;

    public PhaseClock(int phases)
    {
        _ticks = new long[phases];
        _bytes = new long[phases];
    }

    public int Count => _ticks.Length;

    /// <summary>Clears the last frame's figures and starts timing the first phase.</summary>
    public void Start()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        Mark();
    }

    /// <summary>Starts timing from now without counting the time since the last lap.</summary>
    public void Mark()
    {
        _markTicks = Stopwatch.GetTimestamp();
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds the time since the last lap (or start) to a phase; a phase may be lapped more than once.</summary>
    public void Lap(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[phase] += now - _markTicks;
        _bytes[phase] += bytes - _markBytes;
        _markTicks = now;
        _markBytes = bytes;
    }

    public double Milliseconds(int phase) => _ticks[phase] * 1000.0 / Stopwatch.Frequency;

    public long Bytes(int phase) => _bytes[phase];

    public double TotalMilliseconds()
    {
        long sum = 0;
        foreach (var t in _ticks) sum += t;
        return sum * 1000.0 / Stopwatch.Frequency;
    }
}
