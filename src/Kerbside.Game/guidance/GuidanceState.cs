using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.guidance;

/// <summary>The gear the way ahead is driven in.</summary>
public enum GuidanceGear { Drive, Reverse }

/// <summary>What the next manoeuvre asks of the indicators.</summary>
public enum GuidanceIndicator { Off, Left, Right, Hazard }

/// <summary>The next thing the driver has to do, as the HUD names it.</summary>
public enum Manoeuvre
{
    /// <summary>Keep to the lane: nothing else comes for a while.</summary>
    Follow,
    TurnLeft,
    TurnRight,
    /// <summary>Stop at a stop line or crossing and wait.</summary>
    Stop,
    /// <summary>A red light ahead: wait for green.</summary>
    WaitForGreen,
    /// <summary>A lower speed limit starts.</summary>
    SlowDown,
    /// <summary>Change to reverse and back along the way.</summary>
    Reverse,
    /// <summary>Into the bay, the kerb or the finish: the end of the level.</summary>
    Park,
    /// <summary>Pull up where the passenger waits.</summary>
    PickUp,
    /// <summary>Pull up where the passenger gets out.</summary>
    DropOff,
    /// <summary>Pull over with the hazard lights on.</summary>
    PullOver,
    /// <summary>Drive onto a carrier and wait for the ride.</summary>
    Board,
}

/// <summary>What a beacon seen from afar marks.</summary>
public enum BeaconKind { PickUp, DropOff, Bay, Finish }

/// <summary>A beacon: a tall marker over a place the level leads to.</summary>
public readonly record struct Beacon(Vector3 Point, BeaconKind Kind);

/// <summary>Where to stop, and how long to wait there.</summary>
public readonly record struct GuidanceStop(Vector3 Point, float Seconds);

/// <summary>
/// What the player is shown of the way, this frame: the point to drive at (sliding along the
/// level's route a few metres ahead of the car, held where the gear must change until the car is
/// there), the next stretch of the route, how much of it is left, the words of the HUD and the
/// next manoeuvre with its distance, the gear, the indicator and any stop the next stretch asks
/// for, the light that governs the car, the limit in force, where the level ends and the beacons.
/// Guidance only shows: it never changes what the rules judge.
/// </summary>
public sealed record GuidanceState(
    Vector3 Target,
    IReadOnlyList<Vector3> Path,
    float Distance,
    string Instruction,
    Manoeuvre Next,
    float NextDistance,
    GuidanceGear Gear,
    GuidanceIndicator Indicator,
    GuidanceStop? Stop,
    string? Light,
    float Limit,
    Vector3 Destination,
    IReadOnlyList<Beacon> Beacons);

/// <summary>The world's source of guidance: what to show this frame, or null (guidance off, no level, or the level over).</summary>
public interface IGuidance
{
    GuidanceState? Current { get; }
}

public static class Guidance
{
    /// <summary>The world's guidance, when a level scene has one.</summary>
    public static IGuidance? Of(World world) => world.GetService<IGuidance>();
}
