/*
 * Builds one line of JSON that describes the running game from a list of named readers. Standard
 * fills the list and passes it to two command classes to extend, and Write then runs the readers
 * in the order they were added. The readers touch the game only when Write calls them, so one
 * instance can be written again and again, each line showing that moment's state.
 */
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.profile;

namespace Kerbside.Desktop.Headless;

/// <summary>
/// The fields of the <c>dump</c> line, in order. To add one, call <see cref="Add"/> in
/// <see cref="Standard"/> (or from a Register method of your own called from there) with
/// the field's name and how to read its value.
/// </summary>
public sealed class DumpFields
{
    readonly List<(string Name, Func<ScriptContext, JsonNode?> Read)> _fields = new();

    public IEnumerable<string> Names => _fields.Select(f => f.Name);

    public DumpFields Add(string name, Func<ScriptContext, JsonNode?> read)
    {
        // Write assigns by name, so without this check a second field of the same name would
        // silently replace the first one's value.
        if (_fields.Any(f => f.Name == name)) throw new InvalidOperationException($"dump field '{name}' is added twice");
        _fields.Add((name, read));
        return this;
    }

    /// <summary>One line of JSON.</summary>
    public string Write(ScriptContext ctx)
    {
        var line = new JsonObject();
        // Each reader must return a fresh node, since a JsonNode already held by another parent is
        // refused with an exception. A null result stays in the line as null.
        foreach (var (name, read) in _fields) line[name] = read(ctx);
        return line.ToJsonString();
    }

    public static DumpFields Standard()
    {
        // Times are rounded to milliseconds: 12.34567 is written as 12.346.
        var dump = new DumpFields()
        .Add("time", ctx => Math.Round(ctx.World.Time.RealTime, 3))
        .Add("gameTime", ctx => Math.Round(ctx.World.Time.Time, 3))
        .Add("scene", ctx => ctx.World.ActiveSceneName)
        .Add("buildIndex", ctx => ctx.World.ActiveSceneIndex)
        .Add("timeScale", ctx => ctx.World.Time.TimeScale)
        .Add("selection", _ => new JsonObject
        {
            ["LevelSelection.LevelNo"] = Selection.DrivingSchoolLevel,
            ["LevelSelection1.LevelNo"] = Selection.ParkingLevel,
            ["LevelSelection2.LevelNo"] = Selection.PickDropLevel,
            ["VehicleSelectionN._index"] = Selection.Vehicle,
        })
        .Add("objects", ctx => ActiveObjects(ctx.World))
        .Add("profile", ctx => Profile(ctx.World.Profile));
        DrivingCommands.Register(dump);
        AdCommands.Register(dump);
        return dump;
    }

    static JsonArray ActiveObjects(World world)
    {
        var list = new JsonArray();
        foreach (var obj in world.AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            // An object whose components are all destroyed is still listed, with an empty array.
            var components = new JsonArray();
            foreach (var c in obj.Components)
                if (!c.IsDestroyed) components.Add(c.GetType().Name);
            list.Add(new JsonObject { ["path"] = obj.Path, ["components"] = components });
        }
        return list;
    }

    static JsonObject Profile(PlayerProfile profile)
    {
        // Any kind other than Int is read as a float.
        var keys = new JsonObject();
        foreach (var (key, value) in profile.Entries)
            keys[key] = value.Kind == ProfileValueKind.Int ? JsonValue.Create(value.Int) : JsonValue.Create(value.Float);
        return keys;
    }
}
