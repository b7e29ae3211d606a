using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>How the game shows speeds. The rules always judge in km/h.</summary>
public enum SpeedUnit { Kmh, Mph }

/// <summary>
/// The desktop options that are not profile keys: speed units, captions, graphics quality, the
/// window, pausing when the window loses focus and the frame-rate display. Kept in
/// <c>settings.json</c> in the config folder and written again at every change; a value the
/// file gets wrong is named in one error line and left at its default, and a file that cannot be
/// read at all is moved aside. Without a folder (no home) they live for the run only.
/// </summary>
/// <remarks>
/// <code>{ "version": 1, "units": "km/h", "captions": true, "antiAliasing": true, "shadows": true,
///   "fullscreen": false, "window": [1280, 720], "pauseOnFocusLoss": true, "frameRateDisplay": false }</code>
/// </remarks>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;
    const string What = "settings";

    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    readonly EngineLog? _log;
    SpeedUnit _units;
    bool _captions = true, _antiAliasing = true, _shadows = true, _fullscreen, _pauseOnFocusLoss = true, _frameRate;
    int _width = DefaultWidth, _height = DefaultHeight;

    GameSettings(string? folder, EngineLog? log)
    {
        FilePath = folder == null ? null : Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
    }

    /// <summary>Settings at their defaults that are never written.</summary>
    public static GameSettings Unsaved() => new(null, null);

    /// <summary>Reads the folder's settings file; a missing one leaves every setting at its default.</summary>
    public static GameSettings Open(string folder, EngineLog log)
    {
        var settings = new GameSettings(folder, log);
        settings.Load(log);
        return settings;
    }

    /// <summary>
    /// The folder's settings as they stand, for the window to open with, before the game reads
    /// them for itself: nothing is said, moved or written.
    /// </summary>
    public static GameSettings Peek(string? folder)
    {
        var settings = new GameSettings(folder, null);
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

    /// <summary>Grows at every change, so a reader can tell it has to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    public SpeedUnit Units { get => _units; set => Set(ref _units, value); }
    public bool Captions { get => _captions; set => Set(ref _captions, value); }
    /// <summary>Multisampling; the window takes it at its next start.</summary>
    public bool AntiAliasing { get => _antiAliasing; set => Set(ref _antiAliasing, value); }
    public bool Shadows { get => _shadows; set => Set(ref _shadows, value); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool PauseOnFocusLoss { get => _pauseOnFocusLoss; set => Set(ref _pauseOnFocusLoss, value); }
    public bool FrameRateDisplay { get => _frameRate; set => Set(ref _frameRate, value); }

    /// <summary>The window's size when not fullscreen, kept for the next start.</summary>
    public (int Width, int Height) WindowSize
    {
        get => (_width, _height);
        set
        {
            var (w, h) = (Math.Clamp(value.Width, MinWidth, MaxSide), Math.Clamp(value.Height, MinHeight, MaxSide));
            if ((w, h) == (_width, _height)) return;
            (_width, _height) = (w, h);
            Changes();
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changes();
    }

    void Changes()
    {
        Version++;
        Save();
        Changed?.Invoke();
    }

    public static string UnitName(SpeedUnit unit) => unit == SpeedUnit.Mph ? "mph" : "km/h";

    // ---- the file ----------------------------------------------------------------------------

    void Save()
    {
        if (FilePath == null || _log == null) return;
        ConfigFile.Write(FilePath, ConfigFile.Json(w =>
        {
            w.WriteNumber("version", FormatVersion);
            w.WriteString("units", UnitName(_units));
            w.WriteBoolean("captions", _captions);
            w.WriteBoolean("antiAliasing", _antiAliasing);
            w.WriteBoolean("shadows", _shadows);
            w.WriteBoolean("fullscreen", _fullscreen);
            w.WriteStartArray("window");
            w.WriteNumberValue(_width);
            w.WriteNumberValue(_height);
            w.WriteEndArray();
            w.WriteBoolean("pauseOnFocusLoss", _pauseOnFocusLoss);
            w.WriteBoolean("frameRateDisplay", _frameRate);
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
            var v = entry.Value;
            bool ok = entry.Name switch
            {
                "version" => true,
                "units" => v.ValueKind == JsonValueKind.String && v.GetString() is "km/h" or "mph" && Keep(ref _units, v.GetString() == "mph" ? SpeedUnit.Mph : SpeedUnit.Kmh),
                "captions" => Flag(v, ref _captions),
                "antiAliasing" => Flag(v, ref _antiAliasing),
                "shadows" => Flag(v, ref _shadows),
                "fullscreen" => Flag(v, ref _fullscreen),
                "pauseOnFocusLoss" => Flag(v, ref _pauseOnFocusLoss),
                "frameRateDisplay" => Flag(v, ref _frameRate),
                "window" => Size(v),
                _ => false,
            };
            if (!ok) bad.Add(Known.Contains(entry.Name)
                ? $"\"{Printable.Of(entry.Name)}\": {Printable.Of(JsonText.RawValue(v), maxChars: 40)} ({Expected(entry.Name)})"
                : $"\"{Printable.Of(entry.Name)}\" (not a setting)");
        }
        if (bad.Count > 0) log?.Error($"{What}: {FilePath}: {string.Join(", ", bad)}; left at the defaults");
    }

    static readonly string[] Known = ["units", "captions", "antiAliasing", "shadows", "fullscreen", "pauseOnFocusLoss", "frameRateDisplay", "window"];

    static string Expected(string name) => name switch
    {
        "units" => "\"km/h\" or \"mph\"",
        "window" => $"[width, height] from [{MinWidth}, {MinHeight}] to [{MaxSide}, {MaxSide}]",
        _ => "true or false",
    };

    static bool Keep<T>(ref T field, T value)
    {
        field = value;
        return true;
    }

    static bool Flag(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    bool Size(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number
            || !v[0].TryGetInt32(out var w) || !v[1].TryGetInt32(out var h)) return false;
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide) return false;
        (_width, _height) = (w, h);
        return true;
    }
}
