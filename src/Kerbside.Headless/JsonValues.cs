using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;

namespace Kerbside.Headless;

/// <summary>
/// Component values as the dump and <c>get</c> print them: numbers to three decimals,
/// references as object paths, colours as in scene files, vectors and lists as arrays.
/// </summary>
public static class JsonValues
{
    public const int Decimals = 3;

    public static JsonNode? Of(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        float f => Number(f),
        double d => Number(d),
        int or long or short or byte or uint or ushort or sbyte => JsonValue.Create(Convert.ToInt64(value)),
        // A stored number that names no member is printed as the number scene files read it back as.
        Enum e => Enum.IsDefined(e.GetType(), e) ? e.ToString() : JsonValue.Create(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)),
        Vector2 v => new JsonArray(Number(v.X), Number(v.Y)),
        Vector3 v => Vector(v),
        Quaternion q => new JsonArray(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W)),
        Color c => c.ToString(),
        SceneObject o => o.IsDestroyed ? null : o.Path,
        Component c => c.IsDestroyed ? null : c.Owner.Path,
        OperationBinding b => Binding(b),
        IEnumerable items => List(items),
        _ => value.ToString(),
    };

    /// <summary>A binding's target, component and operation, and its argument when it passes one.</summary>
    static JsonObject Binding(OperationBinding b)
    {
        var json = new JsonObject { ["target"] = Of(b.Target), ["component"] = b.Component, ["operation"] = b.Operation };
        if (b.Argument != null) json["argument"] = Of(b.Argument);
        return json;
    }

    public static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    /// <summary>Rounded, without a minus on zero; JSON has no NaN or infinity, so those are written as text.</summary>
    public static JsonNode Number(double v) =>
        double.IsFinite(v) ? JsonValue.Create(Math.Round(v, Decimals) + 0.0) : JsonValue.Create(v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static JsonArray List(IEnumerable items)
    {
        var list = new JsonArray();
        foreach (var item in items) list.Add(Of(item));
        return list;
    }
}
