using System.Text.RegularExpressions;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game.options;
using Kerbside.Tests.Vehicles;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Content;

/// <summary>The README tells a new player and a new developer what the build really does.</summary>
public class ReadmeTests
{
    static readonly string Root = Path.GetDirectoryName(RepoContent.Dir)!;
    static readonly string Readme = File.ReadAllText(Path.Combine(Root, "README.md"));

    /// <summary>The cells of each row of the table whose header starts with the given cell.</summary>
    static List<string[]> Rows(string header) =>
        Readme.Split('\n').SkipWhile(l => !l.StartsWith($"| {header} |", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(r => r.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray()).ToList();

    [Fact]
    public void The_controls_table_gives_every_action_with_exactly_its_default_keys_and_gamepad_inputs()
    {
        var rows = Rows("Action");
        Assert.Equal(GameActions.All.Select(a => a.Title), rows.Select(r => r[0]));
        foreach (var row in rows)
        {
            var info = GameActions.All.Single(a => a.Title == row[0]);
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
            using var scene = new CarScene(withInput: true);
            var v = scene.Vehicle;
            var before = (v.Throttle, v.Brake, v.Steering, v.Handbrake, v.Indicators, v.Gear);
            scene.Keys(true, key);
            scene.Host.Step();
            if ((v.Throttle, v.Brake, v.Steering, v.Handbrake, v.Indicators, v.Gear) == before) continue;
            Assert.True(bound.Contains(key), $"the {key} key works the car, but no action of the bindings has it");
        }
    }

    [Fact]
    public void Every_option_script_command_and_dump_field_is_in_the_readme()
    {
        var help = new StringWriter();
        CommandLine.Run(["--help"], help, new StringWriter());
        foreach (Match option in Regex.Matches(help.ToString(), @"--[a-z-]+"))
            if (option.Value is not ("--help" or "--version"))
                Assert.Contains($"`{option.Value}", Readme);
        foreach (var command in ScriptCommands.Standard().Names.Append("step"))
            Assert.Contains($"| `{command}", Readme);
        foreach (var field in DumpFields.Standard().Names)
            Assert.Contains($"| `{field}` |", Readme);
    }

    [Fact]
    public void The_readme_says_where_the_build_puts_the_kerbside_executable_and_it_is_there()
    {
        // The tests run from tests/Kerbside.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent!.Name, tfm = framework.Name;
        var folder = $"src/Kerbside.Desktop/bin/{configuration}/{tfm}/";
        if (configuration == "Debug") Assert.Contains($"`{folder}`", Readme);
        Assert.Contains("`kerbside`", Readme);
        var executable = Path.Combine(Root, folder, OperatingSystem.IsWindows() ? "kerbside.exe" : "kerbside");
        Assert.True(File.Exists(executable), $"no {executable}");
    }
}
