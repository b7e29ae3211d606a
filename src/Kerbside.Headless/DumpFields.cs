using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.profile;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Vehicles;

namespace Kerbside.Headless;

/// <summary>
/// The fields of the <c>dump</c> line, in order. To add one, call <see cref="Add"/> in
/// <see cref="Standard"/> (or from a Register method of your own called from there) with
/// the field's name and how to read its value. What a player sees of a component class
/// (a label's text) is added to <see cref="Shown"/> the same way.
/// </summary>
public sealed class DumpFields
{
    readonly List<(string Name, Func<ScriptContext, JsonNode?> Read)> _fields = new();

    public IEnumerable<string> Names => _fields.Select(f => f.Name);

    /// <summary>The values each object's component details carry beside type and enabled state.</summary>
    public ShownValues Shown { get; } = ShownValues.Standard();

    public DumpFields Add(string name, Func<ScriptContext, JsonNode?> read)
    {
        if (_fields.Any(f => f.Name == name)) throw new InvalidOperationException($"dump field '{name}' is added twice");
        _fields.Add((name, read));
        return this;
    }

    /// <summary>One line of JSON.</summary>
    public string Write(ScriptContext ctx)
    {
        var line = new JsonObject();
        foreach (var (name, read) in _fields) line[name] = read(ctx);
        return line.ToJsonString();
    }

    /// <summary>One line of JSON with only the fields named, in the order named.</summary>
    public string Write(ScriptContext ctx, IEnumerable<string> names)
    {
        var line = new JsonObject();
        foreach (var name in names)
        {
            var read = _fields.FirstOrDefault(f => f.Name == name).Read
                       ?? throw new InvalidOperationException($"there is no dump field '{name}'");
            line[name] = read(ctx);
        }
        return line.ToJsonString();
    }

    public static DumpFields Standard()
    {
        var dump = new DumpFields()
        .Add("time", ctx => Math.Round(ctx.World.Time.RealTime, 3))
        .Add("gameTime", ctx => Math.Round(ctx.World.Time.Time, 3))
        .Add("scene", ctx => ctx.World.ActiveSceneName)
        .Add("buildIndex", ctx => ctx.World.ActiveSceneIndex)
        .Add("timeScale", ctx => ctx.World.Time.TimeScale)
        .Add("selection", _ => SelectionOf())
        .Add("objects", ctx => Objects(ctx, active: true))
        .Add("inactiveObjects", ctx => Objects(ctx, active: false))
        .Add("profile", ctx => Profile(ctx.World.Profile));
        DrivingCommands.Register(dump);
        AdCommands.Register(dump);
        dump.Add("guidance", ctx => GuidanceField.Describe(ctx.World));
        dump.Add("backOnTheRoad", ctx => BackOnTheRoadOf(ctx.World));
        dump.Add("focus", ctx => FocusOf(ctx.World));
        dump.Add("onScreenControls", ctx => OnScreenControlsOf(ctx.World));
        return dump;
    }

    /// <summary>How often the level's car was put back on the road, and why the last time; null outside a level.</summary>
    static JsonObject? BackOnTheRoadOf(World world)
    {
        if (BackOnTheRoad.Of(world) is not { } back) return null;
        return new JsonObject { ["count"] = back.Count, ["last"] = back.LastReason is { } why ? BackOnTheRoad.Name(why) : null };
    }

    /// <summary>"shown" or "hidden": whether the level's on-screen driving controls show for the device in use; null without them.</summary>
    static string? OnScreenControlsOf(World world) =>
        !world.FindComponents<MobileControls>().Any() ? null : MobileControls.ShownIn(world) ? "shown" : "hidden";

    /// <summary>The path of the object whose control the keyboard and the pad have, or null.</summary>
    static string? FocusOf(World world) =>
        world.GetService<UiFocus>()?.FocusedObject is { ActiveInHierarchy: true } focused ? focused.Path : null;

    static JsonObject SelectionOf()
    {
        var selection = new JsonObject();
        foreach (var mode in GameMode.All) selection[mode.SelectionName] = mode.Level;
        selection["VehicleSelectionN._index"] = Selection.Vehicle;
        return selection;
    }

    /// <summary>The objects active in the hierarchy, or the others, each with its components.</summary>
    static JsonArray Objects(ScriptContext ctx, bool active)
    {
        var list = new JsonArray();
        foreach (var obj in ctx.World.AllObjects())
        {
            if (obj.ActiveInHierarchy != active) continue;
            var components = new JsonArray();
            var details = new JsonArray();
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyed) continue;
                components.Add(c.GetType().Name);
                var detail = new JsonObject { ["type"] = c.GetType().Name, ["enabled"] = c.Enabled };
                ctx.Dump.Shown.Write(c, detail);
                details.Add(detail);
            }
            list.Add(new JsonObject
            {
                ["path"] = obj.Path,
                ["components"] = components,
                ["active"] = active,
                ["activeSelf"] = obj.ActiveSelf,
                ["position"] = JsonValues.Vector(obj.Position),
                ["details"] = details,
            });
        }
        return list;
    }

    static JsonObject Profile(PlayerProfile profile)
    {
        var keys = new JsonObject();
        foreach (var (key, value) in profile.Entries)
            keys[key] = value.Kind == ProfileValueKind.Int ? JsonValue.Create(value.Int) : JsonValue.Create(value.Float);
        return keys;
    }
}

/// <summary>
/// What a player sees of a component, by class: written into its entry of the dump's
/// <c>details</c> under the key given. A component gets the values of every class it is.
/// </summary>
public sealed class ShownValues
{
    readonly List<(Type Type, string Key, Func<Component, JsonNode?> Read)> _values = new();

    public ShownValues Add<T>(string key, Func<T, object?> read) where T : Component
    {
        if (key is "type" or "enabled" || _values.Any(v => v.Type == typeof(T) && v.Key == key))
            throw new InvalidOperationException($"shown value '{key}' of {typeof(T).Name} is added twice");
        _values.Add((typeof(T), key, c => JsonValues.Of(read((T)c))));
        return this;
    }

    public void Write(Component c, JsonObject into)
    {
        foreach (var (type, key, read) in _values)
            if (type.IsInstanceOfType(c)) into[key] = read(c);
    }

    public static ShownValues Standard() => new ShownValues()
        .Add<Text>("text", t => t.Value)
        .Add<SignText>("text", t => t.Text)
        .Add<Image>("fill", i => i.FillAmount)
        .Add<Button>("interactable", b => b.Interactable)
        .Add<ScrollBar>("value", s => s.Value)
        .Add<ScrollBar>("interactable", s => s.Interactable)
        .Add<HoldButton>("interactable", h => h.Interactable)
        .Add<HoldButton>("held", h => h.IsHeld)
        .Add<SteeringWheel>("value", w => w.Value)
        .Add<SteeringWheel>("interactable", w => w.Interactable);
}
