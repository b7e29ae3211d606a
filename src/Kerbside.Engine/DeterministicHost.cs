namespace Kerbside.Engine;

/// <summary>
/// Runs a world frame by frame at a fixed frame time, with no window and no wall clock:
/// the same inputs give the same frames. Used by tests and the headless runner.
/// </summary>
public sealed class DeterministicHost
{
    public DeterministicHost(World world, float framesPerSecond = 60f)
    {
        World = world;
        FrameTime = 1f / framesPerSecond;
    }

    public World World { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Real seconds to add to the next frame, as if the machine had stalled.</summary>
    public void Stall(float seconds) => _stall += Math.Max(0f, seconds);
    float _stall;

    /// <summary>Starts the game: requests the scene at build index 0.</summary>
    public void Boot(int buildIndex = 0) => World.LoadScene(buildIndex);

    public void Step()
    {
        World.Frame(FrameTime + _stall);
        _stall = 0;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = World.Time.RealTime + seconds - 1e-9;
        while (World.Time.RealTime < end) Step();
    }

    /// <summary>Runs until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double end = World.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (World.Time.RealTime >= end) return false;
            Step();
        }
        return true;
    }
}
