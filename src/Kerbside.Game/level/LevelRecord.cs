using Kerbside.Engine;
using Kerbside.Game.modes;

namespace Kerbside.Game.level;

/// <summary>
/// What happened on the level being played, for its report card: each rule the player met,
/// followed or broken, as the rule components report it and the level's feedback table counts
/// it, and the driving time from the start-engine button to the end, paused time
/// left out. A new one starts with every scene.
/// </summary>
public sealed class LevelRecord
{
    readonly int[] _followed = new int[Enum.GetValues<Rule>().Length];
    readonly int[] _broken = new int[Enum.GetValues<Rule>().Length];
    double? _started;
    double _pausedSince = -1, _paused;

    public static LevelRecord Of(World world)
    {
        var record = world.GetService<LevelRecord>();
        if (record == null)
        {
            world.SetService(record = new LevelRecord());
            world.SceneLoaded += _ => world.SetService(new LevelRecord());
        }
        return record;
    }

    public void Followed(Rule rule) => _followed[(int)rule]++;
    public void Broken(Rule rule) => _broken[(int)rule]++;
    public int FollowedCount(Rule rule) => _followed[(int)rule];
    public int BrokenCount(Rule rule) => _broken[(int)rule];

    /// <summary>The car was put back on the road.</summary>
    public void PutBackOnTheRoad() => BackOnTheRoad++;

    /// <summary>How often the car was put back on the road.</summary>
    public int BackOnTheRoad { get; private set; }

    /// <summary>Every rule broken: the warnings the player met.</summary>
    public int Warnings => _broken.Sum();

    /// <summary>The engine was started: the clock runs from here (the first start counts).</summary>
    public void StartDriving(double gameTime) => _started ??= gameTime;

    public void Paused(bool paused, double gameTime)
    {
        if (paused && _pausedSince < 0) _pausedSince = gameTime;
        else if (!paused && _pausedSince >= 0)
        {
            _paused += gameTime - _pausedSince;
            _pausedSince = -1;
        }
    }

    /// <summary>Game seconds driven so far, pauses left out; 0 before the engine started.</summary>
    public double Seconds(double gameTime)
    {
        if (_started is not { } start) return 0;
        double paused = _paused + (_pausedSince >= 0 ? gameTime - _pausedSince : 0);
        return Math.Max(0, gameTime - start - paused);
    }
}
