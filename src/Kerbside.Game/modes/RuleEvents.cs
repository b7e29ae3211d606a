using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes;

/// <summary>
/// The rules the rule components judge, as a level's report card counts them. The course's own
/// come first; after them the street's, which hold anywhere a car goes (<see cref="StreetRules"/>).
/// </summary>
public enum Rule
{
    Indicators, HazardLights, StopLines, Lanes, TrafficLights, SpeedLimit, ZebraCrossing,
    /// <summary>The car's middle left the road for the pavement (or its kerb).</summary>
    Pavement,
    /// <summary>The car's middle left the road for the grass.</summary>
    Grass,
    /// <summary>The car went a way down a lane against the way its traffic goes.</summary>
    WrongWay,
    /// <summary>The car ran into someone on foot.</summary>
    Pedestrians,
    /// <summary>The car ran into something that stands: a parked car, a post, a wall, a house.</summary>
    Obstacles,
}

/// <summary>What a rule component, or a carrier, saw happen.</summary>
public enum RuleEventKind
{
    /// <summary>A checkpoint tells the driver what comes: a turn, a stop line.</summary>
    Announced,
    /// <summary>A rule was followed.</summary>
    Followed,
    /// <summary>A rule was broken.</summary>
    Broken,
    /// <summary>The car stopped in a stop zone: the count to driving on.</summary>
    Stopped,
    /// <summary>The pedestrian of a stop zone or a crossing sets off over the road.</summary>
    CrosserSetOff,
    /// <summary>A job's passenger is at the car: the pick-up.</summary>
    PickedUp,
    /// <summary>The car knocked an obstacle: one more hit.</summary>
    Hit,
    /// <summary>The car reached its level's end: a finish, a drop-off, a bay.</summary>
    Finished,
    /// <summary>The level is lost: the hits reached their limit.</summary>
    Failed,
    /// <summary>A carrier took the car on board.</summary>
    Boarded,
    /// <summary>A carrier's ride is over: the car may be driven again.</summary>
    Arrived,
    /// <summary>The car is off the carrier, back at its drop.</summary>
    Disembarked,
}

/// <summary>
/// One thing a rule component saw: its kind, the course tag of the volume or object that told it
/// (none for the speed limit, which no volume marks), the rule it judged, and the level it ends
/// for a finish. A finish that judges a rule as well (the hazard lights of the lesson that ends
/// pulled over) says whether the rule was kept.
/// </summary>
public readonly record struct RuleEvent(RuleEventKind Kind, CourseTag? Tag, Rule? Rule = null, int Level = -1, bool Kept = false)
{
    public static RuleEvent Announced(Rule rule, CourseTag tag) => new(RuleEventKind.Announced, tag, rule);
    public static RuleEvent Followed(Rule rule, CourseTag? tag = null) => new(RuleEventKind.Followed, tag, rule);
    public static RuleEvent Broken(Rule rule, CourseTag? tag = null) => new(RuleEventKind.Broken, tag, rule);

    /// <summary>Followed when <paramref name="kept"/>, else broken.</summary>
    public static RuleEvent Judged(bool kept, Rule rule, CourseTag? tag = null) => kept ? Followed(rule, tag) : Broken(rule, tag);

    public static RuleEvent Of(RuleEventKind kind, CourseTag? tag, int level = -1) => new(kind, tag, Level: level);

    public static RuleEvent Finished(CourseTag? tag, int level) => new(RuleEventKind.Finished, tag, Level: level);
}

/// <summary>
/// What a rule component's level is to it: the level being played, the chase camera a car sets
/// up for itself, the car chosen in the garage, and who hears what the rules saw and shows the
/// player what comes of it. The level's controller plays it.
/// </summary>
public interface IRuleStage
{
    /// <summary>The level index being played; 0 until the level is set up.</summary>
    int Level { get; }

    /// <summary>The level's chase camera; null where the cars set none up.</summary>
    ChaseCamera? ChaseCamera { get; }

    /// <summary>The car chosen in the garage.</summary>
    SceneObject SelectedVehicle { get; }

    /// <summary>
    /// Hears what a rule component saw. What the level does at once is done; what it does over
    /// time is given back, to be played out in the reporting component's sequence.
    /// </summary>
    IEnumerator Heard(Component from, RuleEvent e);
}

/// <summary>The world's rule stage, and what the rules read of the course tags.</summary>
public static class RuleStage
{
    /// <summary>The level that hears the world's rules; null outside a level.</summary>
    public static IRuleStage? Of(World world) => WorldRole<IRuleStage>.Of(world);

    /// <summary>The course tags the running game's rules read.</summary>
    public static CourseTags Tags => LevelBook.Run.Tags;

    /// <summary>A reaction with nothing left to wait through.</summary>
    public static readonly IEnumerator Done = new NoSteps();

    sealed class NoSteps : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
