using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// A straight two-way road of the town, as plan data for the course check: its centre line runs
/// along the object's Z through its position, <see cref="Length"/> metres long before the
/// object's scale, with one lane each way of <see cref="LaneWidth"/>. Traffic keeps to the right.
/// </summary>
public sealed class Road : Component
{
    public float Length { get; set; } = 1f;
    public float LaneWidth { get; set; } = 3.5f;

    /// <summary>The centre line's middle on the ground plane (x, z), its direction, and its length in metres.</summary>
    public (Vector2 Middle, Vector2 Along, float Length) CentreLine()
    {
        var forward = Owner.Forward;
        var along = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        return (new Vector2(Owner.Position.X, Owner.Position.Z), along, Length * Owner.LossyScale.Z);
    }
}

/// <summary>The square of asphalt of a junction or a corner, where cars turn and cross in every direction.</summary>
public sealed class Junction : Component
{
    public float Size { get; set; } = 19f;
}
