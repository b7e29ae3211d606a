using System.Globalization;
using System.Text.Json;
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>
/// A player's drive by hand, kept as a script under Fixtures, run headless on the shipped game:
/// what the run printed, and each of its dumps.
/// </summary>
sealed class RecordedDrive
{
    public int Exit { get; private init; }
    public string Log { get; private init; } = "";
    public IReadOnlyList<JsonElement> Dumps { get; private init; } = [];

    public static RecordedDrive Run(string scene, int level, double seconds, string fixture)
    {
        using var profile = new TempFolder();
        using var config = new TempFolder();
        var script = Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture);
        var output = new StringWriter();
        int exit = CommandLine.Run(["--headless", "--scene", scene, "--level", level.ToString(CultureInfo.InvariantCulture),
                                    "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                                    "--profile-dir", profile.Path, "--config-dir", config.Path, "--script", script], output, new StringWriter());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new RecordedDrive
        {
            Exit = exit,
            Log = output.ToString(),
            Dumps = lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList(),
        };
    }

    /// <summary>A profile key of a dump; 0 when it is not stored.</summary>
    public static int Key(JsonElement dump, string key) =>
        dump.GetProperty("profile").TryGetProperty(key, out var value) ? value.GetInt32() : 0;

    /// <summary>Whether the object at the path is shown in a dump.</summary>
    public static bool Shown(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path);

    public static bool EngineRunning(JsonElement dump) => dump.GetProperty("vehicle").GetProperty("engineRunning").GetBoolean();

    public static string Position(JsonElement dump) => dump.GetProperty("vehicle").GetProperty("position").GetRawText();
}
