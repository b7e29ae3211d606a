using System.Text.Json.Nodes;
using Kerbside.Engine;

namespace Kerbside.Headless;

/// <summary>
/// The dump's <c>guidance</c> field: what the player is shown of the way, in a form a program
/// can follow. The one place it is read from the game; null while there is nothing to follow.
/// </summary>
public static class GuidanceField
{
    /// <summary>
    /// The guidance of the level being played: <c>target</c> ([x, y, z], sliding along the route a
    /// few metres ahead of the car, held at a point where the gear must change until the car
    /// gets there), <c>path</c> (the next 30 m or so of the route as points), <c>distance</c>
    /// (metres of route left), <c>instruction</c> (the text shown), <c>gear</c> ("drive" or
    /// "reverse"), <c>indicator</c> ("left", "right", "hazard" or "off"), <c>stop</c> (the point
    /// to stop at and the seconds to wait, or null), <c>light</c> (the state of the light that
    /// governs the car, or null) and <c>limit</c> (km/h). Null when guidance is off, out of a
    /// level, or once the level has ended; until the game guides the way, always null.
    /// </summary>
    public static JsonNode? Describe(World world) => null;
}
