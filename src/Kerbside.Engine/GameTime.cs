namespace Kerbside.Engine;

/// <summary>Game and real time of one world. Game time is real time scaled by <see cref="TimeScale"/>.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Seconds of game time since the world started; stands still at time scale 0.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of real time since the world started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game seconds of this frame (of this step, inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of this frame, whatever step is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds per physics step: 50 steps a second.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real time one frame may cover, so a stall cannot trigger a burst of steps.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Most physics steps one frame may run, after the time scale: a frame asking for more game
    /// time than that covers only this many steps' worth, so a huge time scale makes the world
    /// fall behind instead of hanging the frame.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 50;

    /// <summary>Game time one frame may cover at most: <see cref="MaxStepsPerFrame"/> physics steps.</summary>
    public float MaxFrameGameTime => MaxStepsPerFrame * FixedDeltaTime;

    public bool InFixedStep { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Global time scale: 1 normal, 0 stands game time still. Kept across scene loads.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    internal double FixedAccumulator;

    /// <summary>
    /// How close a time may come to a deadline and count as having reached it. Frame times are
    /// floats a little off their rate (1/61 s is a hair short), and their sums drift that far:
    /// without slack a 2 s wait at 50 frames a second ends a frame late, and a second at
    /// 61 frames a second makes 49 fixed steps.
    /// </summary>
    internal const double Slack = 1e-6;
}
