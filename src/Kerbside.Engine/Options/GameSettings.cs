using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// The options that are not profile keys, each declared once (<see cref="SettingDefinition"/>) by
/// whoever owns it: the window's here (<see cref="WindowSettings"/>), the others by the vehicle
/// package and the game, whose table says which the file holds and in what order. Kept in
/// <c>settings.json</c> in the config folder and written again at every change; a value the
/// file gets wrong is named in one error line and left at its default, and a file that cannot be
/// read at all is moved aside. Without a folder (no home) they live for the run only.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;
    const string What = "settings";

    readonly EngineLog? _log;
    readonly Dictionary<SettingDefinition, object> _values = new();

    GameSettings(string? folder, EngineLog? log, IReadOnlyList<SettingDefinition> table)
    {
        FilePath = folder == null ? null : Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        Table = table;
    }

    /// <summary>Settings at their defaults that are never written.</summary>
    public static GameSettings Unsaved() => new(null, null, []);

    /// <summary>Reads the folder's settings file, holding the table's settings in it; a missing one leaves every setting at its default.</summary>
    public static GameSettings Open(string folder, EngineLog log, IReadOnlyList<SettingDefinition> table)
    {
        var settings = new GameSettings(folder, log, table);
        settings.Load(log);
        return settings;
    }

    /// <summary>
    /// The folder's settings as they stand, for the window to open with, before the game reads
    /// them for itself: nothing is said, moved or written.
    /// </summary>
    public static GameSettings Peek(string? folder, IReadOnlyList<SettingDefinition> table)
    {
        var settings = new GameSettings(folder, null, table);
        if (folder != null) settings.Load(null);
        return settings;
    }

    /// <summary>The world's settings; defaults for the run when none were opened.</summary>
    public static GameSettings Of(World world)
    {
        var settings = world.GetService<GameSettings>();
        if (settings == null) world.SetService(settings = Unsaved());
        return settings;
    }

    public void AttachTo(World world) => world.SetService(this);

    /// <summary>The file; null when the settings are not saved.</summary>
    public string? FilePath { get; }

    /// <summary>The settings the file holds, in its order.</summary>
    public IReadOnlyList<SettingDefinition> Table { get; }

    /// <summary>Grows at every change, so a reader can tell it has to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    public T Get<T>(SettingDefinition<T> setting) where T : notnull => (T)Value(setting);

    /// <summary>Changes a setting, held to what it takes, and saves; setting what it is already changes nothing.</summary>
    public void Set<T>(SettingDefinition<T> setting, T value) where T : notnull => Put(setting, value);

    /// <summary>Which of the options screen's choices the setting stands at, or -1.</summary>
    public int ChoiceOf(SettingDefinition setting) => setting.ChoiceOf(Value(setting));

    /// <summary>Sets the setting to the options screen's choice <paramref name="choice"/>.</summary>
    public void Choose(SettingDefinition setting, int choice)
    {
        if (choice >= 0 && choice < setting.ChoiceLabels.Count) Put(setting, setting.ChoiceValue(choice));
    }

    object Value(SettingDefinition setting) => _values.TryGetValue(setting, out var v) ? v : setting.DefaultValue;

    void Put(SettingDefinition setting, object value)
    {
        value = setting.Held(value);
        if (Value(setting).Equals(value)) return;
        _values[setting] = value;
        Version++;
        Save();
        Changed?.Invoke();
    }

    // ---- the file ----------------------------------------------------------------------------

    void Save()
    {
        if (FilePath == null || _log == null) return;
        ConfigFile.Write(FilePath, ConfigFile.Json(w =>
        {
            w.WriteNumber("version", FormatVersion);
            foreach (var setting in Table) setting.Write(w, Value(setting));
        }), What, _log);
    }

    /// <summary>Reads the file; without a log (a peek) a file that cannot be used is only passed over.</summary>
    void Load(EngineLog? log)
    {
        using var doc = log != null ? ConfigFile.Read(FilePath!, What, log) : ConfigFile.Peek(FilePath!);
        if (doc == null) return;
        var root = doc.RootElement;
        if (ConfigFile.VersionProblem(root, FormatVersion) is { } problem)
        {
            if (log != null) ConfigFile.SetAside(FilePath!, What, problem, log);
            return;
        }
        var bad = new List<string>();
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Name == "version") continue;
            var setting = Table.FirstOrDefault(s => s.Key == entry.Name);
            if (setting == null) bad.Add($"\"{Printable.Of(entry.Name)}\" (not a setting)");
            else if (setting.TryRead(entry.Value, out var value)) _values[setting] = value;
            else bad.Add($"\"{Printable.Of(entry.Name)}\": {Printable.Of(JsonText.RawValue(entry.Value), maxChars: 40)} ({setting.Expected})");
        }
        if (bad.Count > 0) log?.Error($"{What}: {FilePath}: {string.Join(", ", bad)}; left at the defaults");
    }
}
