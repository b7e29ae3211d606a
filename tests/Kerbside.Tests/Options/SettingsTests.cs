/*
 * Checks how game settings are loaded, saved, held to their bounds and reported when they are bad,
 * and where the config folder is found. Most tests write or change the settings file in a
 * temporary folder, open it again as the next start would, and compare values and log entries.
 * Open may log and move a damaged file, while Peek only reads, so the damaged-file test peeks
 * first and opens afterwards.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game.options;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Options;

public class SettingsTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<LogEntry> _lines = new();
    readonly EngineLog _log = new(() => 0);

    public SettingsTests() => _log.Written += _lines.Add;

    public void Dispose() => _dir.Dispose();

    string FilePath => _dir.File(GameSettings.FileName);

    GameSettings Open() => GameSettings.Open(_dir.Path, _log, GameOptions.Settings);

    /// <summary>
    /// Gathers the settings into one tuple so that a single assert compares them; a setting added
    /// here must be added to each expected tuple too.
    /// </summary>
    static (SpeedUnit, bool, bool, bool, bool, bool, bool, (int, int)) All(GameSettings s) =>
        (s.Get(SpeedUnits.Setting), s.Get(GameOptions.Captions), s.Get(WindowSettings.AntiAliasing), s.Get(WindowSettings.Shadows),
         s.Get(WindowSettings.Fullscreen), s.Get(WindowSettings.PauseOnFocusLoss), s.Get(WindowSettings.FrameRateDisplay), s.Get(WindowSettings.Window));

    [Fact]
    public void Without_a_file_every_setting_is_at_its_default_and_nothing_is_written_until_one_changes()
    {
        var s = Open();
        Assert.Equal((SpeedUnit.Kmh, true, true, true, false, true, false, (1280, 720)), All(s));
        // Opening alone creates no file, unlike the bindings, whose defaults are written at once.
        Assert.Empty(_dir.Names());
        Assert.Empty(_lines);
    }

    [Fact]
    public void Every_change_is_saved_at_once_and_read_back_by_the_next_start()
    {
        var s = Open();
        int changes = 0;
        s.Changed += () => changes++;
        s.Set(SpeedUnits.Setting, SpeedUnit.Mph);
        s.Set(GameOptions.Captions, false);
        s.Set(WindowSettings.AntiAliasing, false);
        s.Set(WindowSettings.Shadows, false);
        s.Set(WindowSettings.Fullscreen, true);
        s.Set(WindowSettings.PauseOnFocusLoss, false);
        s.Set(WindowSettings.FrameRateDisplay, true);
        s.Set(WindowSettings.Window, (1600, 900));
        // The same size again is no change and raises no event: nine calls to Set, eight changes.
        s.Set(WindowSettings.Window, (1600, 900));
        Assert.Equal(8, changes);

        var again = Open();
        Assert.Equal((SpeedUnit.Mph, false, false, false, true, false, true, (1600, 900)), All(again));
        // The unit is stored as its written word, not as the enum's name or number.
        Assert.Contains("\"units\": \"mph\"", File.ReadAllText(FilePath));
        Assert.Empty(_lines);
    }

    [Fact]
    public void The_file_holds_every_setting_in_its_order_as_the_readme_shows_it()
    {
        var s = Open();
        s.Set(SpeedUnits.Setting, SpeedUnit.Mph);
        s.Set(WindowSettings.Window, (1600, 900));
        // The whole text is compared, so order, indentation and the final line break count; the
        // empty line before the closing quotes supplies that break. Only units and window were
        // set, yet the others are written too, at their defaults. Removing "\r" keeps the test
        // independent of the line endings this source was checked out with.
        Assert.Equal("""
            {
              "version": 1,
              "units": "mph",
              "captions": true,
              "antiAliasing": true,
              "shadows": true,
              "fullscreen": false,
              "window": [
                1600,
                900
              ],
              "pauseOnFocusLoss": true,
              "frameRateDisplay": false,
              "guidance": true,
              "onScreenControls": "Automatic"
            }

            """.Replace("\r", ""), File.ReadAllText(FilePath));
    }

    [Fact]
    public void Two_copies_saving_their_settings_at_the_same_time_each_save_whole_and_leave_one_readable_file()
    {
        // Two copies of the game on one config folder, a player changing a setting over and over in each.
        const int Changes = 200;
        // Holds both threads until each is ready, so that their loops overlap.
        using var together = new Barrier(2);
        var logs = new[] { new List<LogEntry>(), new List<LogEntry>() };
        // ToList runs this on the test's own thread, so both copies have opened their settings
        // before either thread starts. Each has its own log and list, since a List is not safe for
        // writing from two threads.
        var copies = logs.Select(lines =>
        {
            var log = new EngineLog(() => 0);
            log.Written += lines.Add;
            var settings = GameSettings.Open(_dir.Path, log, GameOptions.Settings);
            return new Thread(() =>
            {
                together.SignalAndWait();
                // Each pass flips the copy's own value, so each Set is a real change and saves:
                // 200 saves a copy, 400 on the one file.
                for (int i = 0; i < Changes; i++) settings.Set(GameOptions.Captions, !settings.Get(GameOptions.Captions));
            });
        }).ToList();
        copies.ForEach(t => t.Start());
        copies.ForEach(t => t.Join());

        Assert.All(logs, Assert.Empty);
        // Only the settings file may remain: no leftover from saving and no copy moved aside as
        // damaged.
        Assert.Equal([GameSettings.FileName], _dir.Names());
        Open();
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_window_size_beyond_its_bounds_is_held_to_them()
    {
        var s = GameSettings.Unsaved();
        // Each side is held separately: 10 is raised to the least width and 99999 lowered to the
        // greatest side.
        s.Set(WindowSettings.Window, (10, 99999));
        Assert.Equal((WindowSettings.MinWidth, WindowSettings.MaxSide), s.Get(WindowSettings.Window));
    }

    [Fact]
    public void Bad_values_are_named_in_one_line_and_left_at_their_defaults_beside_the_good_ones()
    {
        // Four faults and one good value, shadows. A window of [100, 100] in the file is refused
        // and the default 1280 by 720 kept, whereas Set would move a size to its bounds.
        File.WriteAllText(FilePath, """
            { "version": 1, "units": "furlongs", "captions": "no", "window": [100, 100], "speed": 3, "shadows": false }
            """);
        var s = Open();
        var line = Assert.Single(_lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("\"units\": \"furlongs\" (\"km/h\" or \"mph\")", line.Text);
        Assert.Contains("\"captions\": \"no\" (true or false)", line.Text);
        Assert.Contains("\"window\": [100, 100]", line.Text);
        Assert.Contains("\"speed\" (not a setting)", line.Text);
        Assert.Equal((SpeedUnit.Kmh, true, (1280, 720), false),
                     (s.Get(SpeedUnits.Setting), s.Get(GameOptions.Captions), s.Get(WindowSettings.Window), s.Get(WindowSettings.Shadows)));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_one_line_and_a_peek_before_it_moves_nothing()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"units\": ");
        // Peeked before Open, because Open moves the file away; the peek must leave it in place
        // and still answer with defaults.
        var peek = GameSettings.Peek(_dir.Path, GameOptions.Settings);
        Assert.Equal(SpeedUnit.Kmh, peek.Get(SpeedUnits.Setting));
        Assert.Equal([GameSettings.FileName], _dir.Names());

        Open();
        Assert.Contains("moved it to", Assert.Single(_lines).Text);
        Assert.DoesNotContain(GameSettings.FileName, _dir.Names());
    }

    [Fact]
    public void A_peek_reads_what_the_window_opens_with()
    {
        File.WriteAllText(FilePath, """{ "version": 1, "window": [1024, 768], "fullscreen": true, "antiAliasing": false }""");
        var peek = GameSettings.Peek(_dir.Path, GameOptions.Settings);
        Assert.Equal(((1024, 768), true, false), (peek.Get(WindowSettings.Window), peek.Get(WindowSettings.Fullscreen), peek.Get(WindowSettings.AntiAliasing)));
    }

    /// <summary>
    /// The option and the variable are used as given, while XDG and home get the game's own folder
    /// added. An empty variable counts as not set, and a relative XDG path is passed over in favour
    /// of home. With nothing given the result is null.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/p", "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/kerbside")]
    [InlineData(null, null, "relative", "/home/p", "/home/p/.config/kerbside")]
    [InlineData(null, null, null, "/home/p", "/home/p/.config/kerbside")]
    [InlineData(null, null, null, null, null)]
    public void The_config_folder_is_the_first_given_of_option_variable_xdg_and_home(string? cli, string? env, string? xdg, string? home, string? expected)
    {
        // The lookup is passed in as a function, so the cases need not touch the real environment
        // of the test process; a name not in the table gives null.
        var vars = new Dictionary<string, string?> { [ConfigLocation.EnvironmentVariable] = env, ["XDG_CONFIG_HOME"] = xdg };
        Assert.Equal(expected, ConfigLocation.Resolve(cli, n => vars.GetValueOrDefault(n), home));
    }
}
