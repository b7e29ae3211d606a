using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// One setting as it is declared, once: its key in <c>settings.json</c>, its default, the values it
/// may take, and what the options screen calls it and its two choices. The settings file, its
/// check and the options screen all read it (see <see cref="GameSettings"/>); its value lives in
/// the settings.
/// </summary>
public abstract class SettingDefinition
{
    private protected SettingDefinition(string key, string label, string[] choiceLabels)
    {
        Key = key;
        Label = label;
        ChoiceLabels = choiceLabels;
    }

    /// <summary>Its name in the settings file.</summary>
    public string Key { get; }

    /// <summary>What the options screen calls it; empty for one it does not show.</summary>
    public string Label { get; }

    /// <summary>What the options screen's buttons call its choices, in their order; empty when it offers none.</summary>
    public IReadOnlyList<string> ChoiceLabels { get; }

    /// <summary>What a good value in the file looks like, for the line that names a bad one.</summary>
    public abstract string Expected { get; }

    internal abstract object DefaultValue { get; }

    /// <summary>The value a file entry gives, or false when the entry is not one this setting takes.</summary>
    internal abstract bool TryRead(JsonElement entry, out object value);

    internal abstract void Write(Utf8JsonWriter writer, object value);

    /// <summary>A value held to what the setting takes, as a change sets it.</summary>
    internal abstract object Held(object value);

    /// <summary>The value of the options screen's choice <paramref name="choice"/>.</summary>
    internal abstract object ChoiceValue(int choice);

    /// <summary>Which of the options screen's choices a value is, or -1.</summary>
    internal abstract int ChoiceOf(object value);

    /// <summary>On or off, written <c>true</c> or <c>false</c>; the options screen offers it as <paramref name="on"/> then <paramref name="off"/>.</summary>
    public static SettingDefinition<bool> Flag(string key, bool @default, string label = "", string on = "On", string off = "Off") =>
        new(key, @default, label, label.Length == 0 ? [] : [(true, on), (false, off)],
            "true or false",
            (JsonElement e, out bool v) =>
            {
                v = e.ValueKind == JsonValueKind.True;
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
            },
            (w, key, v) => w.WriteBoolean(key, v));

    /// <summary>
    /// One of a few values, written by its name; the options screen offers them in the order given,
    /// by the same names. A bad entry is told the names, the default's first.
    /// </summary>
    public static SettingDefinition<T> Named<T>(string key, T @default, string label, params (T Value, string Name)[] choices) where T : notnull
    {
        var names = choices.OrderBy(c => EqualityComparer<T>.Default.Equals(c.Value, @default) ? 0 : 1).Select(c => $"\"{c.Name}\"");
        return new(key, @default, label, choices,
            string.Join(" or ", names),
            (JsonElement e, out T v) =>
            {
                v = @default;
                if (e.ValueKind != JsonValueKind.String) return false;
                var name = e.GetString();
                foreach (var c in choices)
                    if (c.Name == name)
                    {
                        v = c.Value;
                        return true;
                    }
                return false;
            },
            (w, key, v) => w.WriteString(key, choices.First(c => EqualityComparer<T>.Default.Equals(c.Value, v)).Name));
    }

    /// <summary>A width and a height in pixels, written <c>[width, height]</c>, each held between its least and <paramref name="max"/>.</summary>
    public static SettingDefinition<(int Width, int Height)> Size(string key, (int Width, int Height) @default, (int Width, int Height) min, int max)
    {
        (int, int) Hold((int W, int H) v) => (Math.Clamp(v.W, min.Width, max), Math.Clamp(v.H, min.Height, max));
        return new(key, @default, "", [],
            $"[width, height] from [{min.Width}, {min.Height}] to [{max}, {max}]",
            (JsonElement e, out (int Width, int Height) v) =>
            {
                v = @default;
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return false;
                if (e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number
                    || !e[0].TryGetInt32(out var w) || !e[1].TryGetInt32(out var h)) return false;
                v = (w, h);
                // The file's own value must lie within the bounds; only a change is held to them.
                return Hold(v) == v;
            },
            (w, key, v) =>
            {
                w.WriteStartArray(key);
                w.WriteNumberValue(v.Width);
                w.WriteNumberValue(v.Height);
                w.WriteEndArray();
            },
            Hold);
    }
}

/// <summary>A setting whose values are <typeparamref name="T"/>; made by <see cref="SettingDefinition"/>'s kinds.</summary>
public sealed class SettingDefinition<T> : SettingDefinition where T : notnull
{
    internal delegate bool Reader(JsonElement entry, out T value);

    readonly (T Value, string Name)[] _choices;
    readonly string _expected;
    readonly Reader _read;
    readonly Action<Utf8JsonWriter, string, T> _write;
    readonly Func<T, T> _hold;
    readonly object _boxedDefault;

    internal SettingDefinition(string key, T @default, string label, (T Value, string Name)[] choices, string expected,
                               Reader read, Action<Utf8JsonWriter, string, T> write, Func<T, T>? hold = null)
        : base(key, label, choices.Select(c => c.Name).ToArray())
    {
        Default = @default;
        // Boxed once: the settings are read every frame and should cost nothing to read.
        _boxedDefault = @default;
        _choices = choices;
        _expected = expected;
        _read = read;
        _write = write;
        _hold = hold ?? (v => v);
    }

    public T Default { get; }

    public override string Expected => _expected;

    internal override object DefaultValue => _boxedDefault;

    internal override bool TryRead(JsonElement entry, out object value)
    {
        bool ok = _read(entry, out var v);
        value = v;
        return ok;
    }

    internal override void Write(Utf8JsonWriter writer, object value) => _write(writer, Key, (T)value);

    internal override object Held(object value) => _hold((T)value);

    internal override object ChoiceValue(int choice) => _choices[choice].Value;

    internal override int ChoiceOf(object value) => Array.FindIndex(_choices, c => EqualityComparer<T>.Default.Equals(c.Value, (T)value));
}
