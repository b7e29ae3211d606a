/*
 * Checks the distance, overlap and compass reading of rectangles lying at any angle in the plan.
 * Box builds them from a centre, a heading in degrees and full sizes, and the distances are
 * measured from a 2 m square at the origin.
 */
using System.Numerics;
using Kerbside.Game.world;

namespace Kerbside.Tests.School;

/// <summary>The rectangles the course check measures volumes, lanes and car bodies with.</summary>
public class PlanBoxTests
{
    /// <summary>
    /// Headings turn from +z towards +x, so 90 degrees gives (1, 0), east. PlanBox takes half
    /// sizes, hence the division.
    /// </summary>
    static PlanBox Box(float x, float z, float degrees, float length, float width)
    {
        float a = degrees * MathF.PI / 180;
        return new PlanBox(new Vector2(x, z), new Vector2(MathF.Sin(a), MathF.Cos(a)), length / 2, width / 2);
    }

    /// <summary>
    /// The square's sides lie at 1. A box 1 m wide centred at x = 2 starts at 1.5, which leaves
    /// 0.5.
    /// </summary>
    public static TheoryData<string, PlanBox, float> Distances => new()
    {
        { "side by side, a gap of 0.5 m", Box(2, 0, 0, 4, 1), 0.5f },
        { "overlapping", Box(1, 1, 0, 4, 2), 0f },
        { "a corner into the other's side", Box(2.2f, 0, 45, 2, 2), 0f },
        { "corner to corner across a diagonal", Box(3, 3, 0, 2, 2), MathF.Sqrt(2) },
        { "turned 45 degrees, its corner 0.29 m off the side", Box(1 + MathF.Sqrt(2) * 0.5f + 0.29f, 0, 45, 1, 1), 0.29f },
        { "end on, 1 m beyond the far end", Box(0, 3, 0, 2, 1), 1f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_distance_between_two_rectangles_is_that_of_their_nearest_points(string _, PlanBox other, float expected)
    {
        var unit = Box(0, 0, 0, 2, 2);    // 2 m square round the origin
        // Distance must be the same from either side, and zero exactly when the two overlap.
        Assert.Equal(expected, unit.DistanceTo(other), 3);
        Assert.Equal(expected, other.DistanceTo(unit), 3);
        Assert.Equal(expected == 0, unit.Overlaps(other));
    }

    [Theory]
    [InlineData(0, "north")]
    [InlineData(90, "east")]
    [InlineData(180, "south")]
    [InlineData(270, "west")]
    [InlineData(359.8f, "north")]
    [InlineData(30, "30°")]
    public void A_heading_reads_as_a_point_of_the_compass_or_in_degrees(float degrees, string reads)
    {
        float a = degrees * MathF.PI / 180;
        Assert.Equal(reads, PlanBox.Compass(new Vector2(MathF.Sin(a), MathF.Cos(a))));
    }
}
