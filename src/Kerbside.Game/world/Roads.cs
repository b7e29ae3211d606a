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

    /// <summary>
    /// The way the traffic goes in the lane a point of the ground plane lies in: along the centre
    /// line on its right, against it on its left. Null off this road's lanes, and within
    /// <paramref name="margin"/> of the centre line, where a car astride it is in neither lane.
    /// </summary>
    public Vector2? TrafficAt(Vector2 p, float margin)
    {
        var (middle, along, length) = CentreLine();
        var (ahead, right) = new PlanBox(middle, along, length / 2, LaneWidth).Local(p);
        if (MathF.Abs(ahead) > length / 2 || MathF.Abs(right) > LaneWidth || MathF.Abs(right) < margin) return null;
        return right > 0 ? along : -along;
    }

    /// <summary>The traffic's way in the lane of any road of the world at a point; null where no lane is (a junction, off the road).</summary>
    public static Vector2? TrafficAt(World world, Vector2 p, float margin)
    {
        var roads = world.Live<Road>();
        for (int i = 0; i < roads.Count; i++)
            if (roads[i] is { IsActiveAndEnabled: true } road && road.TrafficAt(p, margin) is { } way) return way;
        return null;
    }
}

/// <summary>The square of asphalt of a junction or a corner, where cars turn and cross in every direction.</summary>
public sealed class Junction : Component
{
    public float Size { get; set; } = 19f;
}
