using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kerbside.Game;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Headless;

/// <summary>
/// The command line. Every option is one entry of <see cref="Options"/> that says how it
/// changes a <see cref="GameLaunch"/>; to add one, add its property to GameLaunch and its line here.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code for a bad option, a bad value or a bad script.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a headless run that met an error of game code or content.</summary>
    public const int GameFault = 1;

    /// <summary>Exit code when another copy of the game holds the profile folder: nothing ran.</summary>
    public const int ProfileInUse = 3;

    static LaunchOption[] Options() =>
    [
        LaunchOption.Flag("--headless", "Run without a window, at 60 frames a second, printing the engine log",
            (l, v) => l with { Headless = v }),
        LaunchOption.Number<double>("--seconds", "S", "Stop a headless run after S seconds (default 30)",
            (l, v) => l with { Seconds = v }, v => double.IsFinite(v) && v > 0 ? null : "must be a positive number of seconds"),
        LaunchOption.Value<string>("--profile-dir", "DIR", "Keep the player profile in DIR",
            (l, v) => l with { ProfileDir = v }, NotEmpty),
        LaunchOption.Value<string>("--config-dir", "DIR", "Keep the settings and key bindings in DIR",
            (l, v) => l with { ConfigDir = v }, NotEmpty),
        LaunchOption.Value<string>("--script", "FILE", "Run the timed commands of FILE in a headless run",
            (l, v) => l with { ScriptFile = v }, NotEmpty),
        LaunchOption.Flag("--control", "Drive a headless run from standard input: a command a line, each answered with a line of JSON",
            (l, v) => l with { Control = v }),
        LaunchOption.Flag("--check-content", "Check every shipped scene, report every error, and exit",
            (l, v) => l with { CheckContent = v }),
        LaunchOption.Value<string>("--screenshot", "FILE", "Save a PNG of the window to FILE after --after seconds, and exit",
            (l, v) => l with { ScreenshotFile = v }, NotEmpty),
        LaunchOption.Number<double>("--after", "S", "Seconds before the --screenshot is taken (default 3)",
            (l, v) => l with { ScreenshotAfter = v }, v => double.IsFinite(v) && v >= 0 ? null : "must be zero or more seconds"),
        LaunchOption.Value<string>("--content", "DIR", "Read scenes from the content folder DIR instead of the shipped one",
            (l, v) => l with { ContentDir = v }, v => Directory.Exists(Path.Combine(v, "scenes")) ? null : $"'{v}' has no scenes folder"),
        LaunchOption.Value<string>("--scene", "NAME", "Start straight in the scene NAME (for example DrivingSchool)",
            (l, v) => l with { Scene = v }, v => GameScenes.Registry.IndexOf(v) >= 0 ? null
                : $"names no scene; the scenes are {string.Join(", ", GameScenes.Registry.Names)}"),
        LaunchOption.Number<int>("--level", "N", "With --scene: the level index of that scene's mode, from 0",
            (l, v) => l with { Level = v }, NotNegative),
        LaunchOption.Number<int>("--vehicle", "V", "With --scene: the garage vehicle index, from 0",
            (l, v) => l with { Vehicle = v }, NotNegative),
        LaunchOption.Flag("--autopilot", "The instructor drives the next level started in a mode's scene (for example with --scene Parking)",
            (l, v) => l with { Autopilot = v }),
        LaunchOption.Value<string>("--ad-fill", "always|never|normal", "For QA: whether ad loads get an ad: always, never, or by the units' fill rates (normal)",
            (l, v) => l with { AdFill = ParseFill(v)!.Value }, v => ParseFill(v) == null ? "must be always, never or normal" : null),
        LaunchOption.Flag("--ad-tests", "For QA: show the panel of ad buttons (interstitial, rewarded, countdowns, banners) from the start",
            (l, v) => l with { AdTests = v }),
        LaunchOption.Flag("--log-debug", "Print the engine log's debug lines too: what repeats every cycle, such as the traffic lights' changes",
            (l, v) => l with { LogDebug = v }),
        LaunchOption.Flag("--uncapped", "In the window, draw frames as fast as they come instead of at the display's rate",
            (l, v) => l with { Uncapped = v }),
        LaunchOption.Value<string>("--frame-log", "FILE", "Write one line per frame to FILE: its wall time, phases, bytes allocated and collections",
            (l, v) => l with { FrameLog = v }, NotEmpty),
    ];

    static AdFill? ParseFill(string? v) => v switch
    {
        "always" => AdFill.Always,
        "never" => AdFill.Never,
        "normal" => AdFill.Normal,
        _ => null,
    };

    static string? NotNegative(int v) => v >= 0 ? null : "must be 0 or more";

    static string? NotEmpty(string? v) => string.IsNullOrWhiteSpace(v) ? "needs a value" : null;

    /// <summary>Parses the arguments into a launch; null, with the messages, when they are bad.</summary>
    public static GameLaunch? Parse(string[] args, out IReadOnlyList<string> errors, out ParseResult result)
    {
        var options = Options();
        // Words that are no option are told here, one line for an unknown option with its value.
        var root = new RootCommand("Kerbside: a car-driving game of driving school, pick and drop, and parking.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        foreach (var o in options) root.Options.Add(o.Symbol);
        var problems = WithoutValues(root, ref args);
        result = root.Parse(args);
        problems.AddRange(result.Errors.Select(e => e.Message).Concat(Unrecognized(result.UnmatchedTokens)));
        var launch = new GameLaunch();
        if (problems.Count == 0)
        {
            foreach (var o in options)
            {
                launch = o.Apply(launch, result, out var problem);
                if (problem != null) problems.Add(problem);
            }
        }
        if (problems.Count == 0) problems.AddRange(LaunchRules.Problems(launch));
        errors = problems;
        return problems.Count == 0 ? launch : null;
    }

    /// <summary>
    /// Takes out each option that needs a value but is followed by another option or by nothing,
    /// and names it: the parser would take the next option for its value and then find that
    /// option's value left over, two lines for one mistake.
    /// </summary>
    static List<string> WithoutValues(RootCommand root, ref string[] args)
    {
        var named = root.Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(StringComparer.Ordinal);
        var needValues = root.Options.Where(o => o.Arity.MinimumNumberOfValues > 0)
            .SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        var kept = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (needValues.Contains(args[i]) && (i + 1 == args.Length || named.Contains(args[i + 1])))
                problems.Add($"Required argument missing for option: '{args[i]}'.");
            else kept.Add(args[i]);
        }
        args = [.. kept];
        return problems;
    }

    /// <summary>
    /// One line per word that is no option: an unknown option takes the bare word after it as
    /// its value (<c>--bogus 3</c> is one mistake, not two); any other bare word is one of its own.
    /// </summary>
    static IEnumerable<string> Unrecognized(IReadOnlyList<string> tokens)
    {
        bool afterOption = false;
        foreach (var token in tokens)
        {
            bool option = token.StartsWith('-') && token.Length > 1;
            if (option) yield return $"Unrecognized option '{token}'.";
            else if (!afterOption) yield return $"Unrecognized command or argument '{token}'.";
            afterOption = option;
        }
    }

    /// <summary>What opens the window for a launch that is not headless; it gets the arguments again and gives the exit code.</summary>
    public delegate int WindowRun(string[] args, GameLaunch launch, TextWriter error);

    /// <summary>
    /// Runs the command line; <paramref name="window"/> opens the window, where the executable has one,
    /// and <paramref name="input"/> is what a controlled run reads its commands from.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, WindowRun? window = null, TextReader? input = null)
    {
        var launch = Parse(args, out var errors, out var result);
        if (launch == null)
        {
            foreach (var e in errors) error.WriteLine($"kerbside: {e}");
            error.WriteLine("kerbside: see kerbside --help");
            return UsageError;
        }
        // --help and --version.
        if (result.Action != null)
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });

        if (launch.CheckContent) return CheckContent(launch, output);
        if (launch.Headless) return new HeadlessRunner(output, error, input: input).Run(launch);
        if (window == null)
        {
            error.WriteLine("kerbside: this build has no window; add --headless");
            return UsageError;
        }
        return window(args, launch, error);
    }

    static int CheckContent(GameLaunch launch, TextWriter output)
    {
        var dir = launch.ContentDir ?? ContentPaths.Locate();
        var problems = SceneChecks.CheckAll(dir, world => Launcher.SupplyPlatform(world, launch));
        foreach (var p in problems) output.WriteLine(p.ToString());
        output.WriteLine(problems.Count == 0 ? $"content: no errors in {dir}" : $"content: {problems.Count} error(s) in {dir}");
        return problems.Count == 0 ? 0 : 1;
    }
}

/// <summary>
/// The options that only go together: each refusal is one line naming what is wrong and what
/// would do. The level range comes from the levels' definitions, the cars and the instructor from
/// the scene's own content, so they follow the content as it grows.
/// </summary>
static class LaunchRules
{
    public static IEnumerable<string> Problems(GameLaunch launch)
    {
        // Commands come from one place: a script's or a program's, and the clash is the one to name.
        if (launch.Control && launch.ScriptFile != null)
            yield return "--control reads its commands from standard input, so it takes no --script; leave out one of them";
        else if (launch.Control && !launch.Headless)
            yield return "--control drives only a headless run; add --headless";
        else if (launch.ScriptFile != null && !launch.Headless)
            yield return "--script runs only in a headless run; add --headless";
        if (launch.ScreenshotFile != null && launch.Headless)
            yield return "--screenshot takes a picture of the window, and a headless run has none; leave out --headless";
        if (launch.Scene == null)
        {
            if (launch.Level != null || launch.Vehicle != null) yield return "--level and --vehicle need --scene";
            yield break;
        }

        var scene = launch.Scene;
        if (launch.Level is int level)
        {
            if (GameMode.OfScene(scene) is not { } mode)
                yield return $"--level: {scene} is no mode's scene, so it has no levels";
            else if (mode.LevelsIn(launch.ContentDir ?? ContentPaths.Locate()).Count is var count && level >= count)
                yield return $"--level {level} is out of range for {scene}: its levels are 0 to {count - 1}";
        }
        if (launch.Vehicle == null && !launch.Autopilot) yield break;

        var survey = SceneSurvey.Of(launch.ContentDir ?? ContentPaths.Locate(), scene);
        // A scene that cannot be read is the loader's to report, in its own words, when it loads.
        if (survey == null) yield break;
        if (launch.Vehicle is int vehicle)
        {
            if (survey.Cars is not int cars || cars == 0)
                yield return $"--vehicle: {scene} has no cars to choose from";
            else if (vehicle >= cars)
                yield return $"--vehicle {vehicle} is out of range for {scene}: its cars are 0 to {cars - 1}";
        }
        if (launch.Autopilot && !survey.HasInstructor)
            yield return $"--autopilot: {scene} has no instructor to drive";
    }
}

/// <summary>One command-line option and how it changes the launch.</summary>
abstract class LaunchOption
{
    public abstract Option Symbol { get; }

    /// <summary>Applies the option when it was given; a value it refuses comes back as the problem.</summary>
    public abstract GameLaunch Apply(GameLaunch launch, ParseResult result, out string? problem);

    public static LaunchOption Flag(string name, string description, Func<GameLaunch, bool, GameLaunch> apply) =>
        new Typed<bool>(new Option<bool>(name) { Description = description }, apply, null);

    public static LaunchOption Value<T>(string name, string valueName, string description,
                                        Func<GameLaunch, T, GameLaunch> apply, Func<T, string?>? check = null) =>
        new Typed<T>(new Option<T>(name) { Description = description, HelpName = valueName }, apply, check);

    /// <summary>
    /// A number read the same on every machine: digits with a point for decimals, no thousands
    /// separators, so "1,5" is refused instead of read as 15.
    /// </summary>
    public static LaunchOption Number<T>(string name, string valueName, string description,
                                         Func<GameLaunch, T, GameLaunch> apply, Func<T, string?> check) where T : INumberBase<T>
    {
        bool whole = typeof(T) == typeof(int);
        var styles = whole ? NumberStyles.Integer : NumberStyles.Float;
        var kind = whole ? "a whole number" : "a number, with a point for decimals (1.5, not 1,5)";
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = argument =>
            {
                var text = argument.Tokens.Count > 0 ? argument.Tokens[0].Value : "";
                if (T.TryParse(text, styles, CultureInfo.InvariantCulture, out var value)) return value;
                argument.AddError($"Cannot read '{text}' for option '{name}' as {kind}.");
                return default;
            },
        };
        return new Typed<T>(option, apply, check);
    }

    sealed class Typed<T>(Option<T> option, Func<GameLaunch, T, GameLaunch> apply, Func<T, string?>? check) : LaunchOption
    {
        public override Option Symbol => option;

        public override GameLaunch Apply(GameLaunch launch, ParseResult result, out string? problem)
        {
            problem = null;
            if (result.GetResult(option) == null) return launch;
            var value = result.GetValue(option)!;
            problem = check?.Invoke(value) is { } p ? $"{option.Name} {p}" : null;
            return problem == null ? apply(launch, value) : launch;
        }
    }
}
