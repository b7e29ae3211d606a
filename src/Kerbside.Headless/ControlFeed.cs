using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Kerbside.Headless;

/// <summary>
/// A program driving a headless run in lockstep: it writes a script's commands without their
/// time, one a line, and the run waits for each. Every line gets exactly one line of JSON back,
/// flushed at once, so the program can always read after it writes:
/// <list type="bullet">
/// <item><c>step N</c> runs N frames, then answers with the time, the scene, the car, the
/// guidance and the profile (<c>step 0</c> answers without a frame);</item>
/// <item>a command that writes a line of its own (<c>dump</c>, <c>get</c>) answers with that line;</item>
/// <item>a command that could not do its work answers <c>{"error":...,"line":n}</c> with its complaint;</item>
/// <item>any other command, a blank line or a <c>#</c> comment answers <c>{"ok":true}</c>;</item>
/// <item>a line that is no command answers <c>{"error":...,"line":n}</c>, and the run goes on.</item>
/// </list>
/// End of input or <c>quit</c> ends the run.
/// </summary>
sealed class ControlFeed : ICommandFeed
{
    public const string StepUsage = "step <frames>";

    /// <summary>An hour of the run's clock: a program that wants longer asks again.</summary>
    public const int MaxFrames = 3600 * (int)HeadlessRunner.FramesPerSecond;

    /// <summary>A line longer than any command, read no further than this.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>The dump's fields a step answers with, in this order.</summary>
    public static readonly string[] StepFields = ["time", "scene", "vehicle", "guidance", "profile"];

    static readonly string Ok = new JsonObject { ["ok"] = true }.ToJsonString();

    readonly TextReader _input;
    readonly TextWriter _answers;
    readonly ScriptCommands _commands;
    int _lineNumber;
    int _framesLeft;
    bool _stepPending;

    public ControlFeed(TextReader input, TextWriter answers, ScriptCommands commands)
    {
        _input = input;
        _answers = answers;
        _commands = commands;
    }

    public bool BeforeFrame(ScriptContext ctx, double due, Func<bool> over)
    {
        if (_framesLeft > 0 && !over())
        {
            _framesLeft--;
            return true;
        }
        AnswerStep(ctx);
        while (!over())
        {
            var line = ReadLine(out bool tooLong);
            if (line == null) return false;
            _lineNumber++;
            if (tooLong)
            {
                Refuse(ctx, $"the line is longer than {MaxLineChars} characters");
                continue;
            }
            if (Take(ctx, line)) return true;
        }
        return false;
    }

    /// <summary>A step cut short by the end of the run still gets its answer.</summary>
    public void End(ScriptContext ctx) => AnswerStep(ctx);

    /// <summary>Carries out one line; true when it asked for frames.</summary>
    bool Take(ScriptContext ctx, string line)
    {
        var text = line.Trim();
        if (text.Length == 0 || text.StartsWith('#'))
        {
            Answer(Ok);
            return false;
        }
        var words = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        if (words[0] == "step")
        {
            var args = new ScriptArgs("step", StepUsage, words.Length > 1 ? words[1] : "");
            if (args.Words.Count != 1 || !int.TryParse(args.Words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
                || frames > MaxFrames)
            {
                Refuse(ctx, args.Problem($"'step' takes a whole number of frames from 0 to {MaxFrames}, got '{args.Text}'").Message);
                return false;
            }
            if (frames == 0)
            {
                Answer(ctx.Dump.Write(ctx, StepFields));
                return false;
            }
            _framesLeft = frames - 1;
            _stepPending = true;
            return true;
        }
        if (words[0] == "at")
        {
            Refuse(ctx, "a command here runs at once, so it has no 'at <seconds>'; 'step <frames>' moves the clock on");
            return false;
        }
        ScriptAction action;
        try
        {
            (_, action) = ScriptParser.ParseCommand(text, _commands, alsoKnown: ["step"]);
        }
        catch (ScriptArgumentException bad)
        {
            Refuse(ctx, bad.Message);
            return false;
        }
        var (written, complaint) = ctx.Capture(() => HeadlessRunner.RunLine(ctx, _lineNumber, text, action));
        if (written.Length > 0) Answer(written.TrimEnd('\r', '\n'));
        else if (complaint != null) Answer(Error(complaint));
        else Answer(Ok);
        return false;
    }

    void AnswerStep(ScriptContext ctx)
    {
        if (!_stepPending) return;
        _stepPending = false;
        _framesLeft = 0;
        Answer(ctx.Dump.Write(ctx, StepFields));
    }

    /// <summary>A line that is no command: told in the log too, where the run's other complaints are.</summary>
    void Refuse(ScriptContext ctx, string problem)
    {
        ctx.World.Log.Error($"control: line {_lineNumber}: {problem}");
        Answer(Error(problem));
    }

    string Error(string problem) => new JsonObject { ["error"] = problem, ["line"] = _lineNumber }.ToJsonString();

    void Answer(string line)
    {
        _answers.WriteLine(line);
        _answers.Flush();
    }

    /// <summary>The next line without its end, null at the end of the input; a line too long is read to its end and dropped.</summary>
    string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        var line = new StringBuilder();
        while (true)
        {
            int c = _input.Read();
            if (c < 0) return line.Length > 0 || tooLong ? Finish(line) : null;
            if (c == '\n') return Finish(line);
            if (line.Length < MaxLineChars) line.Append((char)c);
            else tooLong = true;
        }

        static string Finish(StringBuilder line) =>
            (line.Length > 0 && line[^1] == '\r' ? line.Remove(line.Length - 1, 1) : line).ToString();
    }
}
