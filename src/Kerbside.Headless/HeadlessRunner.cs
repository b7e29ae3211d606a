using Kerbside.Engine;
using Kerbside.Headless.Platform;

namespace Kerbside.Headless;

/// <summary>
/// Runs the game without a window on the deterministic host, 60 frames to a second of
/// real time, from build index 0. Every engine log line goes to the output as
/// <c>&lt;t&gt; &lt;level&gt; &lt;text&gt;</c>, t in seconds since launch. A script's commands
/// run between frames, as soon as their time has come. Under control, the commands come from
/// the input instead, the run waits for each, and the output holds only their answers: the log
/// goes to the error stream. A run that met an error of game code or content plays on to its
/// end and then exits 1, so a script or a build can tell.
/// </summary>
public sealed class HeadlessRunner
{
    public const float FramesPerSecond = 60f;
    const double Slack = 1e-6;   // frame times are sums of fractions
    const long MaxScriptBytes = 4 << 20;

    readonly TextWriter _output;
    readonly TextWriter _error;
    readonly TextReader _input;
    readonly Func<GameLaunch, Func<EngineLog, IPlatform>, Action<LogEntry>, GameSession> _startSession;

    public HeadlessRunner(TextWriter output, TextWriter error,
                          Func<GameLaunch, Func<EngineLog, IPlatform>, Action<LogEntry>, GameSession>? startSession = null,
                          TextReader? input = null)
    {
        _output = output;
        _error = error;
        _input = input ?? TextReader.Null;
        _startSession = startSession ?? ((launch, platform, sink) => Launcher.Start(launch, platform, sink));
    }

    public ScriptCommands Commands { get; } = ScriptCommands.Standard();
    public DumpFields Dump { get; } = DumpFields.Standard();

    /// <summary>Reads the script, then runs. Exit code 2 when the script is refused, 1 when the run met a fault.</summary>
    public int Run(GameLaunch launch)
    {
        IReadOnlyList<ScriptLine> script = [];
        if (launch.ScriptFile != null)
        {
            var loaded = LoadScript(launch.ScriptFile);
            if (loaded == null) return CommandLine.UsageError;
            script = loaded;
        }
        // Under control the output is the driving program's: each line there is an answer.
        var log = launch.Control ? _error : _output;
        ICommandFeed feed = launch.Control ? new ControlFeed(_input, _output, Commands) : new ScriptFeed(script);
        // A program's run lasts as long as it sends commands, unless it was given an end.
        double seconds = launch.Control && !launch.SecondsGiven ? double.PositiveInfinity : launch.Seconds;

        FrameLog? frameLog = null;
        if (launch.FrameLog != null)
        {
            frameLog = FrameLog.Open(launch.FrameLog, window: false, out var problem);
            if (frameLog == null)
            {
                _error.WriteLine($"kerbside: {problem}");
                return CommandLine.UsageError;
            }
        }
        int code;
        try
        {
            HeadlessPlatform? platform = null;
            using var session = _startSession(launch, log => platform = new HeadlessPlatform(log, Launcher.PackageId),
                                              entry => log.WriteLine(entry.ToString()));
            code = Run(session.World, feed, seconds, () => platform?.QuitRequested == true, launch, frameLog);
        }
        catch (ProfileInUseException held)
        {
            _error.WriteLine(Launcher.InUseLine(held));
            return CommandLine.ProfileInUse;
        }
        finally
        {
            frameLog?.Dispose();
        }
        // A log that stopped part way (a disk that filled up) is no measurement of the run.
        if (frameLog?.Problem is { } lost)
        {
            _error.WriteLine($"kerbside: {lost}");
            return CommandLine.UsageError;
        }
        return code;
    }

    IReadOnlyList<ScriptLine>? LoadScript(string file)
    {
        string text;
        try
        {
            // A pipe is read as well, as in --script <(...): the player named it.
            using var stream = File.OpenRead(file);
            if (DataFile.ReadAtMost(stream, MaxScriptBytes) is not { } bytes)
            {
                _error.WriteLine($"kerbside: cannot read the script {file}: it is longer than {DataFile.Limit(MaxScriptBytes)}");
                return null;
            }
            // Read as anything else would turn the line into one the player never wrote.
            if (DataFile.TextFault(bytes) is { } notText)
            {
                _error.WriteLine($"kerbside: cannot read the script {file}: {notText.Text}");
                return null;
            }
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error.WriteLine($"kerbside: cannot read the script {file}: {ex.Message}");
            return null;
        }
        var script = ScriptParser.Parse(file, text, Commands, out var problems);
        if (problems.Count == 0) return script;
        foreach (var p in problems) _error.WriteLine($"kerbside: {p}");
        return null;
    }

    /// <summary>Boots the world and runs it until the seconds are over, the script quits or the game does.</summary>
    public int Run(World world, IReadOnlyList<ScriptLine> script, double seconds, Func<bool>? gameQuit = null, GameLaunch? launch = null,
                   FrameLog? frameLog = null) =>
        Run(world, new ScriptFeed(script), seconds, gameQuit, launch, frameLog);

    int Run(World world, ICommandFeed feed, double seconds, Func<bool>? gameQuit, GameLaunch? launch, FrameLog? frameLog)
    {
        var host = new DeterministicHost(world, FramesPerSecond);
        // The frame log has wall times of its own file; what the run prints stays the same.
        if (frameLog != null) world.Phases = new PhaseClock(Enum.GetValues<WorldPhase>().Length);
        var ctx = new ScriptContext(world, host, _output, Dump);
        world.SceneLoaded += name => world.Log.Info($"scene \"{name}\" loaded (build index {world.ActiveSceneIndex})");
        // Without speakers, what would have been heard goes to the log.
        AudioSettings.Of(world).Played += source =>
        {
            var line = $"sound: {source.Owner.Path} plays \"{source.Clip}\"";
            if (source.Routine) world.Log.Debug(line);
            else world.Log.Info(line);
        };
        Launcher.Boot(world, launch ?? new GameLaunch());
        while (true)
        {
            double now = world.Time.RealTime;
            bool Over() => ctx.QuitRequested || gameQuit?.Invoke() == true || now >= seconds - Slack;
            world.GetService<HeadlessKeyboard>()?.StartFrame(world);
            if (!feed.BeforeFrame(ctx, now + Slack, Over) || Over()) break;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            world.GetService<HeadlessKeyboard>()?.BeforeStep(world);
            host.Step();
            frameLog?.Write(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, world.Phases!, null);
        }
        feed.End(ctx);
        if (world.FaultCount == 0) return 0;
        world.Log.Info($"run: {world.FaultCount} error(s) of game code or content; exit code {CommandLine.GameFault}");
        return CommandLine.GameFault;
    }

    /// <summary>Runs one command; one that throws is told as a complaint, and the run goes on.</summary>
    internal static void RunLine(ScriptContext ctx, int lineNumber, string text, ScriptAction action)
    {
        try
        {
            action(ctx);
        }
        catch (Exception ex)
        {
            ctx.Complain($"line {lineNumber} '{text}' stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

/// <summary>Where a run's commands come from: a script's timed lines, or a program's, one at a time.</summary>
interface ICommandFeed
{
    /// <summary>Runs the commands due before the next frame; false when the run ends here.</summary>
    /// <param name="due">The run's clock: commands timed up to it are due.</param>
    /// <param name="over">Whether the run has come to its end (a quit, the game's, or its seconds).</param>
    bool BeforeFrame(ScriptContext ctx, double due, Func<bool> over);

    /// <summary>After the last frame.</summary>
    void End(ScriptContext ctx);
}

/// <summary>A script's lines, each run once its time has come.</summary>
sealed class ScriptFeed(IReadOnlyList<ScriptLine> script) : ICommandFeed
{
    int _next;

    public bool BeforeFrame(ScriptContext ctx, double due, Func<bool> over)
    {
        for (; _next < script.Count && !ctx.QuitRequested && script[_next].At <= due; _next++)
            HeadlessRunner.RunLine(ctx, script[_next].LineNumber, script[_next].Text, script[_next].Action);
        return true;
    }

    public void End(ScriptContext ctx)
    {
        if (_next < script.Count && !ctx.QuitRequested)
            ctx.World.Log.Info($"script: {script.Count - _next} command(s) after the end of the run were not run");
    }
}
