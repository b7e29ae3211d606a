/*
 * Holds the Markdown pages against the running code and the files on disk, so that a renamed key,
 * option, command or heading fails a test until the text follows. Expected values come from the
 * game's own lists, such as GameActions, ScriptCommands and DumpFields, or from the help output,
 * and are looked up as literal text in the pages. Rows cuts a table out of the README for the
 * controls test. Prose, Anchor and Anchors serve the link test, which resolves each relative
 * target from the page it stands on. The key test drives a real CarScene instead of reading a
 * page.
 */
using System.Text.RegularExpressions;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game.options;
using Kerbside.Tests.Vehicles;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Content;

/// <summary>The README and the pages of docs/ tell a new player and a new developer what the build really does.</summary>
public class ReadmeTests
{
    /// <summary>
    /// The repository root is taken as the parent of the content folder. It must stay above Readme:
    /// static fields are initialised in the order they are written, and Readme's path is built from
    /// it.
    /// </summary>
    static readonly string Root = Path.GetDirectoryName(RepoContent.Dir)!;
    static readonly string Readme = File.ReadAllText(Path.Combine(Root, "README.md"));
    const string CommandLinePage = "docs/command-line.md", HeadlessPage = "docs/headless.md";

    static string Page(string path) => File.ReadAllText(Path.Combine(Root, path));

    /// <summary>The cells of each row of the table whose header starts with the given cell.</summary>
    static List<string[]> Rows(string header) =>
        Readme.Split('\n').SkipWhile(l => !l.StartsWith($"| {header} |", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(r => r.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray()).ToList();

    [Fact]
    public void The_controls_table_gives_every_action_with_exactly_its_default_keys_and_gamepad_inputs()
    {
        var rows = Rows("Action");
        // Compares whole sequences, so a missing, extra or reordered row fails here, and so does a
        // table that was not found and gave no rows.
        Assert.Equal(GameActions.All.Select(a => a.Title), rows.Select(r => r[0]));
        foreach (var row in rows)
        {
            var info = GameActions.All.Single(a => a.Title == row[0]);
            // The order of the keys counts too, as the cell is compared as one joined string. An
            // action without keys joins to an empty string and so needs an empty cell.
            Assert.Equal(string.Join(", ", info.Keys.Select(InputBindings.KeyTitle)), row[1]);
            Assert.Equal(string.Join(", ", info.Pad.Select(p => p.Title)), row[2]);
        }
    }

    [Fact]
    public void Every_key_that_works_the_car_is_bound_to_one_of_its_actions()
    {
        var bound = GameActions.All.SelectMany(a => a.Keys).ToHashSet();
        foreach (var key in Enum.GetValues<Key>())
        {
            // A fresh scene for each key, so that nothing held down or switched on by the key
            // before can colour the comparison.
            using var scene = new CarScene(withInput: true);
            var v = scene.Vehicle;
            var before = (v.Throttle, v.Brake, v.Steering, v.Handbrake, v.Indicators, v.Gear);
            scene.Keys(true, key);
            scene.Host.Step();
            // A key that leaves all six values as they were after one step does not count as
            // working the car. The test thus runs one way only: a bound key without visible effect
            // in that step passes.
            if ((v.Throttle, v.Brake, v.Steering, v.Handbrake, v.Indicators, v.Gear) == before) continue;
            Assert.True(bound.Contains(key), $"the {key} key works the car, but no action of the bindings has it");
        }
    }

    [Fact]
    public void Every_option_script_command_and_dump_field_is_documented()
    {
        var help = new StringWriter();
        CommandLine.Run(["--help"], help, new StringWriter());
        var commandLine = Page(CommandLinePage);
        // Options are picked out of the help text itself, so a new one is covered as soon as the
        // help shows it. The closing backtick is left off the search, which lets the page write an
        // argument after the option's name.
        foreach (Match option in Regex.Matches(help.ToString(), @"--[a-z-]+"))
            if (option.Value is not ("--help" or "--version"))
                Assert.Contains($"`{option.Value}", commandLine);
        var headless = Page(HeadlessPage);
        foreach (var command in ScriptCommands.Standard().Names.Append("step"))
            Assert.Contains($"| `{command}", headless);
        // Here the closing backtick and cell border are part of the search, so a field needs a
        // cell of its own with nothing but its name.
        foreach (var field in DumpFields.Standard().Names)
            Assert.Contains($"| `{field}` |", headless);
    }

    [Fact]
    public void A_newcomer_finds_the_play_and_test_commands_near_the_top()
    {
        // Near the top means the first 40 lines. The commands are matched with their trailing
        // comments and exact spacing, so realigning them in the README breaks this test.
        var top = string.Join('\n', Readme.Split('\n').Take(40));
        Assert.Contains("dotnet run --project src/Kerbside.Desktop    # play", top);
        Assert.Contains(".ci/run                                      # run every test", top);
    }

    /// <summary>The Markdown pages whose relative links must lead somewhere.</summary>
    static IEnumerable<string> Pages() =>
        new[] { "README.md", "content/README.md" }
            .Concat(Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Select(f => Path.GetRelativePath(Root, f)));

    /// <summary>A heading's anchor as the Markdown renderers make it: lower case, punctuation dropped, spaces to hyphens.</summary>
    static string Anchor(string heading) =>
        Regex.Replace(heading.Trim().ToLowerInvariant(), @"[^\w\- ]", "").Replace(' ', '-');

    /// <summary>Lines of a page outside its code blocks, where links and headings are Markdown.</summary>
    static IEnumerable<string> Prose(string text)
    {
        var inCode = false;
        foreach (var line in text.Split('\n'))
        {
            // A fence line flips the state and is itself left out, whether it opens or closes a
            // block. A fence without its partner would hide the rest of the page.
            if (line.StartsWith("```", StringComparison.Ordinal)) inCode = !inCode;
            else if (!inCode) yield return line;
        }
    }

    /// <summary>
    /// A heading such as '## Play &amp; test' loses its '&amp;' but keeps both spaces around it,
    /// and so becomes 'play--test'.
    /// </summary>
    static HashSet<string> Anchors(string text) =>
        Prose(text).Select(l => Regex.Match(l, @"^#+ (.+)")).Where(m => m.Success).Select(m => Anchor(m.Groups[1].Value)).ToHashSet();

    [Fact]
    public void Every_relative_link_and_picture_of_the_pages_leads_to_a_file_and_heading_that_are_there()
    {
        // Faults are gathered over all the pages before the assertion, so one run lists every
        // broken link.
        var broken = new List<string>();
        foreach (var page in Pages())
        {
            var text = Page(page);
            foreach (var line in Prose(text))
                foreach (Match link in Regex.Matches(line, @"\]\(([^)\s]+)\)"))
                {
                    var target = link.Groups[1].Value;
                    // Targets that begin with a scheme and a colon are not relative, and are left
                    // unchecked.
                    if (Regex.IsMatch(target, "^[a-z]+:")) continue;
                    var hash = target.IndexOf('#');
                    // 'a.md#b' splits into 'a.md' and 'b', '#b' into an empty path and 'b', and
                    // 'a.md' has a null anchor, which skips the heading check.
                    var (path, anchor) = hash < 0 ? (target, null) : (target[..hash], target[(hash + 1)..]);
                    // An empty path means the page itself. Any other is resolved from the page's
                    // own folder, so '../README.md' on a page in docs leads to the root.
                    var file = path == "" ? Path.Combine(Root, page) : Path.GetFullPath(Path.Combine(Root, Path.GetDirectoryName(page)!, path));
                    if (!File.Exists(file) && !Directory.Exists(file)) broken.Add($"{page}: {target}: no such file");
                    else if (anchor != null && !Anchors(File.ReadAllText(file)).Contains(anchor)) broken.Add($"{page}: {target}: no such heading");
                }
        }
        Assert.Empty(broken);
    }

    [Fact]
    public void The_readme_says_where_the_build_puts_the_kerbside_executable_and_it_is_there()
    {
        // The tests run from tests/Kerbside.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent!.Name, tfm = framework.Name;
        var folder = $"src/Kerbside.Desktop/bin/{configuration}/{tfm}/";
        // The README is held to the Debug folder only; under another configuration just the
        // executable's presence in the matching folder is checked.
        if (configuration == "Debug") Assert.Contains($"`{folder}`", Readme);
        Assert.Contains("`kerbside`", Readme);
        // Looks in the folder of the tests' own configuration and framework, so the desktop
        // project must have been built with the same two before this runs.
        var executable = Path.Combine(Root, folder, OperatingSystem.IsWindows() ? "kerbside.exe" : "kerbside");
        Assert.True(File.Exists(executable), $"no {executable}");
    }
}
