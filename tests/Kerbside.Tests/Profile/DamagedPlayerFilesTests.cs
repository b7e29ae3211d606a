/*
 * Puts unreadable or partly readable player files in a temporary folder, opens them through the
 * game's own readers and checks what is kept, what is logged and what is saved next. Readers says
 * how each kind of file is opened, recognised as default and changed; Damages says how each damage
 * is made and reported; Cases pairs them for the main theory. The bests get tests of their own
 * further down, because they lose single entries where the other two files lose everything. One
 * test runs the whole program headless to show that a start survives two bad files at once.
 */
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game.options;
using Kerbside.Game.level;
using Kerbside.Game.profile;

namespace Kerbside.Tests.Profile;

/// <summary>
/// The settings, the key bindings and the level bests are the player's own files: one that cannot
/// be read is set aside whole under a dated name, kept as it was, said in one line, and the game
/// goes on with its defaults and saves afresh. Nothing crashes, hangs or fills memory.
/// </summary>
public class DamagedPlayerFilesTests : FreshRunTests
{
    /// <summary>
    /// A folder of its own for each test, so counting the set-aside files in it is reliable.
    /// </summary>
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new(() => 0);

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>How a test opens one of the files, sees its defaults, and changes it so it is saved.</summary>
    sealed record Reader(string What, string FileName, Action<string, EngineLog> Open, Func<string, EngineLog, bool> AtDefaults,
                         Action<string, EngineLog> Change, Func<string, EngineLog, bool> Changed);

    /// <summary>
    /// Each delegate opens its file anew from the folder, so Changed sees what Change wrote to disk
    /// and not an object still in memory. The changes differ from the defaults on purpose: shadows
    /// go from on to off, the throttle's first key from Up to K, and Parking level 0 from no best
    /// to one.
    /// </summary>
    static readonly Dictionary<string, Reader> Readers = new()
    {
        ["settings"] = new("settings", GameSettings.FileName,
            (dir, log) => GameSettings.Open(dir, log, GameOptions.Settings),
            (dir, log) => GameSettings.Open(dir, log, GameOptions.Settings) is var s
                && (s.Get(SpeedUnits.Setting), s.Get(WindowSettings.Shadows), s.Get(WindowSettings.Window)) == (SpeedUnit.Kmh, true, (1280, 720)),
            (dir, log) => GameSettings.Open(dir, log, GameOptions.Settings).Set(WindowSettings.Shadows, false),
            (dir, log) => !GameSettings.Open(dir, log, GameOptions.Settings).Get(WindowSettings.Shadows)),
        ["bindings"] = new("bindings", InputBindings.FileName,
            (dir, log) => InputBindings.Open(dir, log, GameActions.All),
            (dir, log) => InputBindings.Open(dir, log, GameActions.All).KeysOf(DrivingActions.Throttle).SequenceEqual([Key.Up, Key.W]),
            (dir, log) => InputBindings.Open(dir, log, GameActions.All).SetKey(DrivingActions.Throttle, 0, Key.K),
            (dir, log) => InputBindings.Open(dir, log, GameActions.All).KeysOf(DrivingActions.Throttle).SequenceEqual([Key.K, Key.W])),
        ["stats"] = new("stats", LevelStats.FileName,
            (dir, log) => StatsOf(dir, log),
            (dir, log) => StatsOf(dir, log).Of("Parking", 0) == null,
            (dir, log) => StatsOf(dir, log).Record("Parking", 0, 42, 1),
            (dir, log) => StatsOf(dir, log).Of("Parking", 0) == new LevelStats.Best(1, 42, 1)),
    };

    /// <summary>
    /// The bests are reached through a world, so this builds a minimal one around a profile from
    /// the folder. The log must be linked before LevelStats.Of, or errors found while reading would
    /// not reach the test.
    /// </summary>
    static LevelStats StatsOf(string dir, EngineLog log)
    {
        var world = new World(new SceneRegistry(["A"]), new Kerbside.Tests.Engine.CodeScenes());
        world.Profile = PlayerProfile.Open(dir, log);
        // The bests speak through the world's log: pass on what it says.
        world.Log.Written += e => (e.Level == LogLevel.Error ? (Action<string>)log.Error : log.Info)(e.Text);
        return LevelStats.Of(world);
    }

    /// <summary>Each damage: how it is made at the path, and what the error line says of the file after its path.</summary>
    static readonly Dictionary<string, (Action<string, string> Make, string Said)> Damages = new()
    {
        ["a string that is not UTF-8"] = ((path, reader) => File.WriteAllBytes(path, reader switch
        {
            "settings" => OddFiles.Bytes("{ \"version\": 1, \"units\": \"", 0xE9, "\" }"),
            "bindings" => OddFiles.Bytes("{ \"version\": 1, \"bindings\": {\n  \"throttle\": { \"keys\": [\"", 0xE9, "\"] } } }"),
            _ => throw new ArgumentException(reader),
        }), "holds text that is not UTF-8 at line {0}"),
        ["half a surrogate pair"] = ((path, reader) => File.WriteAllText(path, reader switch
        {
            "settings" => "{ \"version\": 1, \"units\": \"\\ud800\" }",
            "bindings" => "{ \"version\": 1, \"bindings\": {\n  \"throttle\": { \"keys\": [\"\\ud800\"] } } }",
            _ => throw new ArgumentException(reader),
        }), "holds text that is not UTF-8 at line {0}"),
        ["a named pipe"] = ((path, _) => OddFiles.Make(path, "fifo"), "cannot be read: a named pipe, not a file"),
        ["a link to /dev/zero"] = ((path, _) => OddFiles.Make(path, "link /dev/zero"), "cannot be read: a link to /dev/zero, a device, not a file"),
        ["a folder"] = ((path, _) => OddFiles.Make(path, "folder"), "cannot be read: a folder, not a file"),
        ["too large"] = ((path, _) => OddFiles.Make(path, "oversize 1048577"), "cannot be read: 1048577 bytes, more than the 1 MiB allowed"),
        ["a link that leads nowhere"] = ((path, _) => OddFiles.Make(path, "link nowhere.json"), "cannot be read: a link to nowhere.json, which does not exist"),
    };

    // Where the bad text sits: the settings' on their one line, the bindings' on the second, both at the string's first byte.
    static string Line(string reader) => reader == "settings" ? "1, position 27" : "2, position 27";

    /// <summary>
    /// Three files and seven damages give 21 pairs, less the two text damages for stats, so 19 run.
    /// The "or" belongs to the pattern after "is", so both damage names are tied to the stats
    /// condition and the other readers keep them.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
            foreach (var damage in Damages.Keys)
                // The bests are dropped entry by entry, like the profile's keys (below).
                if (!(reader == "stats" && damage is "a string that is not UTF-8" or "half a surrogate pair")) cases.Add(reader, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_cannot_be_read_is_set_aside_kept_and_the_game_starts_with_the_defaults(string reader, string damage)
    {
        var r = Readers[reader];
        var path = _dir.File(r.FileName);
        Damages[damage].Make(path, reader);
        // Read before the game touches the file, since afterwards nothing is left at this path to
        // compare with. It is null for anything that is not a link.
        var link = new FileInfo(path).LinkTarget;
        // The content is read for the "holds" damages alone. Reading a named pipe would wait for a
        // writer, /dev/zero has no end, and a folder or a broken link has no bytes to read.
        byte[]? bytes = Damages[damage].Said.StartsWith("holds", StringComparison.Ordinal) ? File.ReadAllBytes(path) : null;
        var errors = new List<string>();
        _log.Written += e => { if (e.Level == LogLevel.Error) errors.Add(e.Text); };

        // Guarded against hanging, because a reader that simply opened the pipe or followed the
        // link to /dev/zero would not come back.
        Assert.True(OddFiles.WithoutHanging(() => r.AtDefaults(_dir.Path, _log)));

        // Lists entries and not just files, so a folder that was moved aside is found as well.
        // Single also rules out the same file being set aside twice.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, Path.GetFileNameWithoutExtension(r.FileName) + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}-\d{6}\.json$", aside);
        // Fills {0} with the line and position for the text damages; the other messages have no
        // placeholder and pass through unchanged.
        var said = string.Format(Damages[damage].Said, Line(reader));
        Assert.StartsWith($"{r.What}: {path} {said}", Assert.Single(errors));
        Assert.EndsWith($"; moved it to {aside} and started with the defaults", errors[0]);
        // Kept as it was: the same bytes, or the link itself and not what it leads to.
        Assert.Equal(link, new FileInfo(aside).LinkTarget);
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The damaged file is out of the way, so a change must save to the old path and read back.
        // The error count still being one shows that the new file was accepted.
        r.Change(_dir.Path, _log);
        Assert.True(r.Changed(_dir.Path, _log));
        Assert.Single(errors);
    }

    /// <summary>
    /// Damages both files in one start, so a reader that stops the program at the first bad file
    /// would fail here though it passes alone. The bytes are 0xFF, which occurs nowhere in UTF-8.
    /// </summary>
    [Fact]
    public void A_start_with_settings_and_bindings_that_are_not_UTF_8_plays_on_with_the_defaults()
    {
        using var config = new TempFolder();
        File.WriteAllBytes(config.File(GameSettings.FileName), OddFiles.Bytes("{ \"version\": 1, \"units\": \"", 0xFF, "\" }"));
        File.WriteAllBytes(config.File(InputBindings.FileName), OddFiles.Bytes("{ \"version\": 1, \"bindings\": { \"pause\": { \"keys\": [\"", 0xFF, "\"] } } }"));
        var output = new StringWriter();

        int code = CommandLine.Run(["--headless", "--seconds", "5", "--profile-dir", _dir.Path, "--config-dir", config.Path], output, new StringWriter());

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.Contains($"error settings: {config.File(GameSettings.FileName)} holds text that is not UTF-8 at line 1, position 27; moved it to"));
        Assert.Contains(lines, l => l.Contains($"error bindings: {config.File(InputBindings.FileName)} holds text that is not UTF-8 at line 1, position 52; moved it to"));
        Assert.Contains(lines, l => l.Contains("scene \"Mainmenu\" loaded"));
        Assert.Contains(config.Names(), n => n.StartsWith("settings.damaged-", StringComparison.Ordinal));
        Assert.Contains(config.Names(), n => n.StartsWith("bindings.damaged-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Comes first in each file below and must survive with its values, 3 completions, 40.5 s and 1
    /// fault, whatever is wrong with the entry after it.
    /// </summary>
    const string GoodLevel = "\"Parking/0\": { \"completed\": 3, \"bestSeconds\": 40.5, \"fewestFaults\": 1 }";

    /// <summary>
    /// In the interpolated strings braces are doubled to stand for single ones, while the plain
    /// closing part of the first case writes them once. In the last case both entries are valid on
    /// their own and the repeated key is the damage, so the 3 completions must win over the later
    /// 9.
    /// </summary>
    public static TheoryData<string, byte[], string> PartlyDamagedStats => new()
    {
        // case, the file, how the error line names the dropped entry
        { "a level's key not UTF-8", OddFiles.Bytes($"{{ \"version\": 1, \"levels\": {{ {GoodLevel}, \"Parking/", 0xE9, "\": { \"completed\": 1, \"bestSeconds\": 1, \"fewestFaults\": 0 } } }"),
            "\"Parking/\\xE9\" (a key that is not UTF-8 text)" },
        { "half a surrogate pair in a key", Utf8($"{{ \"version\": 1, \"levels\": {{ {GoodLevel}, \"Parking/\\ud800\": {{ \"completed\": 1, \"bestSeconds\": 1, \"fewestFaults\": 0 }} }} }}"),
            "\"Parking/\\ud800\" (a key that is not UTF-8 text)" },
        { "a count as text", Utf8($"{{ \"version\": 1, \"levels\": {{ {GoodLevel}, \"Parking/1\": {{ \"completed\": \"2\", \"bestSeconds\": 1, \"fewestFaults\": 0 }} }} }}"),
            "\"Parking/1\": { \"completed\": \"2\", \"bestSeconds\": 1, \"fewestFaults\": 0 }" },
        { "a negative time", Utf8($"{{ \"version\": 1, \"levels\": {{ {GoodLevel}, \"Parking/1\": {{ \"completed\": 1, \"bestSeconds\": -5, \"fewestFaults\": 0 }} }} }}"),
            "\"Parking/1\": { \"completed\": 1, \"bestSeconds\": -5, \"fewestFaults\": 0 }" },
        { "a level given twice", Utf8($"{{ \"version\": 1, \"levels\": {{ {GoodLevel}, \"Parking/0\": {{ \"completed\": 9, \"bestSeconds\": 1, \"fewestFaults\": 0 }} }} }}"),
            "\"Parking/0\" (given twice; the first is kept)" },
    };

    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The file is set aside whole, yet the readable entry carries on: the copy must match the
    /// original bytes, and the new file holds what could be read. This differs from settings and
    /// bindings, which go back to their defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyDamagedStats))]
    public void Bests_with_an_entry_that_cannot_be_read_are_set_aside_whole_and_the_rest_are_saved_again(string @case, byte[] content, string dropped)
    {
        var path = _dir.File(LevelStats.FileName);
        File.WriteAllBytes(path, content);

        var stats = StatsOf(_dir.Path, _log);

        // The case's name is passed as the message, so a failure says which damage it was.
        Assert.True(stats.Of("Parking", 0) == new LevelStats.Best(3, 40.5, 1), @case);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "stats.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"stats: {path} holds entries that cannot be read, which were dropped: {dropped}; " +
                     $"moved it to {aside} and started with the 1 level that could be read", line.Text);

        // Written again without waiting for a change, so the next start finds what was kept.
        _log.Clear();
        // No Record comes between the two openings. The best being there without a new error or a
        // second copy shows that the first opening already wrote a clean file.
        Assert.Equal(new LevelStats.Best(3, 40.5, 1), StatsOf(_dir.Path, _log).Of("Parking", 0));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(_dir.Path, "stats.damaged-*"));
    }

    /// <summary>
    /// A plain increment of int.MaxValue would wrap round to a negative count. Recording 30 s and 2
    /// faults over 40 s and 1 fault also shows that the bests are kept apart: the time improves to
    /// 30 while the faults stay at 1.
    /// </summary>
    [Fact]
    public void A_completion_count_at_the_top_of_its_range_stays_there()
    {
        File.WriteAllText(_dir.File(LevelStats.FileName),
            $"{{ \"version\": 1, \"levels\": {{ \"Parking/0\": {{ \"completed\": {int.MaxValue}, \"bestSeconds\": 40, \"fewestFaults\": 1 }} }} }}");

        StatsOf(_dir.Path, _log).Record("Parking", 0, 30, 2);

        Assert.Equal(new LevelStats.Best(int.MaxValue, 30, 1), StatsOf(_dir.Path, _log).Of("Parking", 0));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }
}
