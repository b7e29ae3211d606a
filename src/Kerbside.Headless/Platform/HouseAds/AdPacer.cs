using Kerbside.Engine;
using Kerbside.Game.level;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>
/// The network's frequency cap, one for a game session (every network of the world shares it), and
/// what it sees of the play to pace by, as a network sees its app's screens: whether a level is being
/// played, whether the player has driven yet, and since when a level's result has been on screen.
/// It reads the level controller as anyone may; it never asks the game to tell it anything.
/// </summary>
public sealed class AdPacer
{
    readonly World _world;
    LevelController? _level;
    bool _looked;

    public AdPacer(World world)
    {
        _world = world;
        world.SceneLoaded += _ =>
        {
            _level = null;
            _looked = false;
        };
    }

    /// <summary>A level is being played: its controller is in the scene.</summary>
    public bool InLevel => Level != null;

    /// <summary>The player has started a level's engine this session (a demonstration the instructor drives does not count).</summary>
    public bool Driven { get; private set; }

    /// <summary>Real time since when the level's result (passed or failed) has been on screen; null while there is none.</summary>
    public double? ResultSince { get; private set; }

    /// <summary>Real time the last full-screen ad closed; none yet: negative infinity.</summary>
    public double LastClosedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>A full-screen ad closed now.</summary>
    public void Closed(double now) => LastClosedAt = now;

    LevelController? Level
    {
        get
        {
            if (_level is { Owner.IsDestroyed: true }) _level = null;
            if (!_looked)
            {
                _looked = true;
                _level = LevelController.Of(_world);
            }
            return _level;
        }
    }

    /// <summary>Looks at the play once a frame; true on the frame the player's first drive of the session begins.</summary>
    public bool Look(double now)
    {
        var level = Level;
        if (level == null || level.Outcome == LevelOutcome.None) ResultSince = null;
        else ResultSince ??= now;
        if (Driven || level is not { PlayerDrives: true, Demonstration: false }) return false;
        Driven = true;
        return true;
    }

    /// <summary>Why an ad the player did not ask for may not be served now; null when it may.</summary>
    public string? Refusal(AdPacing pacing, double now)
    {
        if (pacing.FirstDrive && !Driven) return "no full-screen ad before the player's first drive";
        double since = now - LastClosedAt;
        if (since + 1e-6 < pacing.Between)
            return FormattableString.Invariant($"the last full-screen ad closed {since:0.#} s ago, and {pacing.Between:0.#} s must pass");
        return null;
    }

    /// <summary>Real seconds an ad asked for now must still wait for the result on screen to be read; 0 when none.</summary>
    public double HoldLeft(AdPacing pacing, double now) =>
        ResultSince is { } since ? Math.Max(0, since + pacing.AfterResult - now) : 0;
}
