using System.Numerics;
using System.Text;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Vehicles;

namespace Kerbside.Game.pilot;

/// <summary>A point of a lesson's route: where the car's centre goes, and the speed to hold from there on.</summary>
public readonly record struct RoutePoint(float X, float Z, float Kmh);

/// <summary>Something the instructor does once the car's centre is <see cref="At"/> metres along the route.</summary>
public abstract record DriveEvent(float At);

/// <summary>Switches the indicator (left, right, hazard lights or off).</summary>
public sealed record IndicatorEvent(float At, IndicatorState State) : DriveEvent(At);

/// <summary>Stops with the car's centre here and waits the given seconds before driving on.</summary>
public sealed record StopEvent(float At, float Seconds) : DriveEvent(At);

/// <summary>
/// A traffic light: stops here unless lamp <see cref="GoLamp"/> of the light at <see cref="Light"/>
/// is lit with time left to be past <see cref="Clear"/> before its <see cref="GreenSeconds"/> are up.
/// </summary>
public sealed record LightEvent(float At, string Light, int GoLamp, float GreenSeconds, float Clear) : DriveEvent(At);

/// <summary>Holds at most this speed from here to the end of the drive.</summary>
public sealed record SlowEvent(float At, float Kmh) : DriveEvent(At);

/// <summary>From here on, drives this many metres to the right of the route (left when negative).</summary>
public sealed record OffsetEvent(float At, float Metres) : DriveEvent(At);

/// <summary>
/// Stops with the car's centre here, moves the gear lever to drive or reverse, and takes the
/// route on from here in that gear: in reverse the car backs along it. A route turns back on
/// itself where it changes gear.
/// </summary>
public sealed record GearEvent(float At, Gear Gear) : DriveEvent(At);

/// <summary>
/// Stops with the car's centre here for a cut-scene, such as a passenger getting in, and stands
/// through it; drives on once it is over, or after <see cref="Seconds"/> standing if none began.
/// </summary>
public sealed record CutSceneEvent(float At, float Seconds) : DriveEvent(At);

/// <summary>
/// The drive of one lesson, as the instructor takes it: content/levels/school/levelN.json. The
/// format is in content/README.md.
/// </summary>
public sealed record InstructorDrive(int Level, string Title, IReadOnlyList<RoutePoint> Route, IReadOnlyList<DriveEvent> Events)
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A drive is a few kilobytes; anything far larger is not one.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Metres along the route to the route's point nearest to (x, z).</summary>
    public float DistanceAlong(float x, float z)
    {
        float best = float.PositiveInfinity, bestS = 0, s = 0;
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < Route.Count; i++)
        {
            var a = new Vector2(Route[i].X, Route[i].Z);
            var b = new Vector2(Route[i + 1].X, Route[i + 1].Z);
            float len = Vector2.Distance(a, b);
            if (len > 0)
            {
                float t = Math.Clamp(Vector2.Dot(p - a, b - a) / (len * len), 0, 1);
                float d = Vector2.Distance(p, a + (b - a) * t);
                if (d < best)
                {
                    best = d;
                    bestS = s + t * len;
                }
            }
            s += len;
        }
        return bestS;
    }

    /// <summary>The same drive with its events changed, for a drive taken differently on purpose.</summary>
    public InstructorDrive WithEvents(Func<IEnumerable<DriveEvent>, IEnumerable<DriveEvent>> change) =>
        this with { Events = change(Events).OrderBy(e => e.At).ToList() };

    /// <summary>Reads a drive file; null, with what is wrong in one line, when it is missing, unreadable or cannot be driven.</summary>
    public static InstructorDrive? Load(string path, out string? fault)
    {
        if (DataFile.Read(path, MaxFileBytes, out var bytes) is { } unreadable)
        {
            fault = unreadable.IsMissing ? "file not found" : unreadable.Text;
            return null;
        }
        return Parse(bytes, out fault);
    }

    /// <summary>Reads a drive; null, with what is wrong in one line, when it cannot be driven.</summary>
    public static InstructorDrive? Parse(string text, out string? fault) => Parse(Encoding.UTF8.GetBytes(text), out fault);

    static InstructorDrive? Parse(byte[] utf8, out string? fault)
    {
        fault = DataFile.ParseJson(utf8, Options, out var doc)?.Text;
        if (fault != null) return null;
        using (doc)
        {
            try
            {
                return Read(doc!.RootElement);
            }
            catch (DriveFault ex)
            {
                fault = ex.Message;
                return null;
            }
        }
    }

    sealed class DriveFault(string message) : Exception(message);

    static InstructorDrive Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new DriveFault("a drive is an object with \"route\" and \"events\"");
        int level = -1;
        if (root.TryGetProperty("level", out var l) && !(l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out level)))
            throw new DriveFault("\"level\" must be a whole number");
        string title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (!root.TryGetProperty("route", out var route) || route.ValueKind != JsonValueKind.Array)
            throw new DriveFault("\"route\" must be an array of [x, z, km/h] points");
        var points = new List<RoutePoint>();
        int i = 0;
        foreach (var p in route.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3 || p.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                throw new DriveFault($"route point {i}: expected [x, z, km/h]");
            var v = p.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (!v.All(float.IsFinite)) throw new DriveFault($"route point {i}: a number too large for a route");
            if (v[2] < 0) throw new DriveFault($"route point {i}: the speed cannot be negative");
            points.Add(new RoutePoint(v[0], v[1], v[2]));
            i++;
        }
        if (points.Count < 2) throw new DriveFault("\"route\" needs at least two points");
        var events = new List<DriveEvent>();
        if (root.TryGetProperty("events", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new DriveFault("\"events\" must be an array");
            i = 0;
            foreach (var e in list.EnumerateArray()) events.Add(ReadEvent(e, i++));
        }
        return new InstructorDrive(level, title, points, events.OrderBy(e => e.At).ToList());
    }

    static DriveEvent ReadEvent(JsonElement e, int i)
    {
        string where = $"event {i}";
        if (e.ValueKind != JsonValueKind.Object) throw new DriveFault($"{where}: expected an object");
        float at = Number(e, "at", where);
        if (e.TryGetProperty("indicator", out var ind))
        {
            var state = ind.ValueKind == JsonValueKind.String ? ind.GetString() : null;
            return new IndicatorEvent(at, state switch
            {
                "left" => IndicatorState.Left,
                "right" => IndicatorState.Right,
                "hazard" => IndicatorState.All,
                "off" => IndicatorState.Off,
                _ => throw new DriveFault($"{where}: \"indicator\" is one of left, right, hazard, off"),
            });
        }
        if (e.TryGetProperty("stop", out _)) return new StopEvent(at, NonNegative(e, "stop", where));
        if (e.TryGetProperty("light", out var light))
        {
            if (light.ValueKind != JsonValueKind.String) throw new DriveFault($"{where}: \"light\" is the path of a traffic light");
            int go = (int)Number(e, "go", where);
            if (go is not (0 or 1)) throw new DriveFault($"{where}: \"go\" is lamp 0 or lamp 1");
            return new LightEvent(at, light.GetString()!, go, NonNegative(e, "green", where), Number(e, "clear", where));
        }
        if (e.TryGetProperty("slow", out _)) return new SlowEvent(at, NonNegative(e, "slow", where));
        if (e.TryGetProperty("offset", out _)) return new OffsetEvent(at, Number(e, "offset", where));
        if (e.TryGetProperty("gear", out var gear))
            return new GearEvent(at, (gear.ValueKind == JsonValueKind.String ? gear.GetString() : null) switch
            {
                "drive" => Gear.Drive,
                "reverse" => Gear.Reverse,
                _ => throw new DriveFault($"{where}: \"gear\" is drive or reverse"),
            });
        if (e.TryGetProperty("cutscene", out _)) return new CutSceneEvent(at, NonNegative(e, "cutscene", where));
        throw new DriveFault($"{where}: unknown event; it needs one of indicator, stop, light, slow, offset, gear, cutscene");
    }

    static float Number(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle()
            : throw new DriveFault($"{where}: \"{key}\" must be a number");

    static float NonNegative(JsonElement e, string key, string where)
    {
        float v = Number(e, key, where);
        return v >= 0 ? v : throw new DriveFault($"{where}: \"{key}\" cannot be negative");
    }
}

/// <summary>The drive files of a scene's levels, as the content check reads them.</summary>
public static class DriveFiles
{
    /// <summary>
    /// The scene's level controller and, for each level of its mode, the drive file in
    /// <paramref name="folder"/>: the level, its path from the content folder and on disk. Null
    /// without a content folder, or without a controller, which is then a fault of <paramref name="asking"/>.
    /// </summary>
    public static (LevelController Controller, IEnumerable<(int Level, string Relative, string Path)> Files)? Of(
        RequirementCheck check, SceneObject asking, string folder, string who)
    {
        if (check.ContentFolder is not { } content) return null;
        var controller = check.World.AllObjects().Select(o => o.GetComponent<LevelController>()).FirstOrDefault(c => c != null);
        if (controller == null)
        {
            check.Fault(asking, null, $"{who} needs a level controller in its scene");
            return null;
        }
        return (controller, Enumerable.Range(0, controller.Mode.LevelsIn(content).Count).Select(k =>
        {
            var relative = Path.Combine(folder, $"level{k}.json").Replace('\\', '/');
            return (k, relative, Path.Combine(content, relative));
        }));
    }
}
