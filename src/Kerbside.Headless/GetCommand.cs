/*
 * Adds a script command that prints one member of one component as a JSON line. The work is split
 * in two: the outer lambda resolves the component type and the member's reader while the command
 * is parsed, so a misspelt name is refused there. The action it returns looks up the object and
 * component when it runs, and complains if either is missing.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Content;

namespace Kerbside.Headless;

/// <summary>get: one field of one component, as one line of JSON, for scripts that want less than the dump.</summary>
static class GetCommand
{
    public const string Usage = "get <object path> <Component> <field>";

    public static void Register(ScriptCommands commands) => commands.Add("get", Usage, args =>
    {
        var (head, fieldName) = args.SplitLast("an object path, a component", "a field");
        var (path, componentName) = new ScriptArgs("get", Usage, head).SplitLast("an object path", "a component");
        if (!ComponentTypes.TryFind(componentName, out var type, out var problem)) throw args.Problem(problem);
        var read = Reader(type, fieldName) ?? throw args.Problem(
            $"{type.Name} has no field or public property '{fieldName}' (its scene fields: {string.Join(", ", ComponentFields.Of(type).Select(f => f.Name))})");
        var text = args.Text;
        return ctx => Get(ctx, text, path, type, read);
    });

    /// <summary>A field scene data binds, else a public property or field; null when there is none.</summary>
    static Func<Component, object?>? Reader(Type type, string name)
    {
        // A scene field wins over a public property or field of the same name.
        if (ComponentFields.Find(type, name) is { } slot) return slot.Get;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // A property with only a public setter is passed over, as are indexers, since GetValue is
        // given no index.
        if (type.GetProperty(name, flags) is { GetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0) return c => p.GetValue(c);
        if (type.GetField(name, flags) is { } f) return c => f.GetValue(c);
        return null;
    }

    static void Get(ScriptContext ctx, string text, string path, Type type, Func<Component, object?> read)
    {
        var obj = ctx.World.Find(path);
        if (obj == null) { ctx.Complain($"get {text}: there is no object {path}"); return; }
        // A derived component matches too; the first one not destroyed is read.
        var component = obj.Components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));
        if (component == null) { ctx.Complain($"get {text}: {path} has no {type.Name}"); return; }
        // A getter that throws ends the command here, before anything is written, and RunLine
        // turns it into a complaint.
        var line = new JsonObject
        {
            ["get"] = text,
            ["time"] = Math.Round(ctx.World.Time.RealTime, 3),
            ["value"] = JsonValues.Of(read(component)),
        };
        ctx.Output.WriteLine(line.ToJsonString());
    }
}
