using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.guidance;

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
    /// governs the car, or null) and <c>limit</c> (km/h); then <c>next</c> (the next manoeuvre) and
    /// <c>nextDistance</c> (metres to it), <c>destination</c> and <c>beacons</c>. Null when guidance
    /// is off, out of a level, or once the level has ended.
    /// </summary>
    public static JsonNode? Describe(World world)
    {
        if (Guidance.Of(world)?.Current is not { } g) return null;
        var path = new JsonArray();
        foreach (var p in g.Path) path.Add(Point(p));
        var beacons = new JsonArray();
        foreach (var b in g.Beacons) beacons.Add(new JsonObject { ["kind"] = Word(b.Kind.ToString()), ["point"] = Point(b.Point) });
        return new JsonObject
        {
            ["target"] = Point(g.Target),
            ["path"] = path,
            ["distance"] = Math.Round(g.Distance, 2),
            ["instruction"] = g.Instruction,
            ["gear"] = g.Gear == GuidanceGear.Reverse ? "reverse" : "drive",
            ["indicator"] = Word(g.Indicator.ToString()),
            ["stop"] = g.Stop is { } stop ? new JsonObject { ["point"] = Point(stop.Point), ["seconds"] = Math.Round(stop.Seconds, 2) } : null,
            ["light"] = g.Light,
            ["limit"] = Math.Round(g.Limit, 1),
            ["next"] = Word(g.Next.ToString()),
            ["nextDistance"] = Math.Round(g.NextDistance, 2),
            ["destination"] = Point(g.Destination),
            ["beacons"] = beacons,
        };
    }

    static JsonArray Point(Vector3 v) => new(Math.Round(v.X, 2), Math.Round(v.Y, 2), Math.Round(v.Z, 2));

    /// <summary>A member's name as the dump writes words: "TurnLeft" is "turn-left".</summary>
    static string Word(string name)
    {
        var word = new System.Text.StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && word.Length > 0) word.Append('-');
            word.Append(char.ToLowerInvariant(c));
        }
        return word.ToString();
    }
}
