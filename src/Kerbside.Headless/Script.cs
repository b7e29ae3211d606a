using System.Globalization;

namespace Kerbside.Headless;

/// <summary>What a script command does when its time comes.</summary>
public delegate void ScriptAction(ScriptContext context);

/// <summary>One parsed line: <c>at &lt;seconds&gt; &lt;command&gt; [arguments]</c>.</summary>
public sealed record ScriptLine(int LineNumber, double At, string Command, string Text, ScriptAction Action);

/// <summary>A refused line, named by file and line number.</summary>
public sealed record ScriptProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>Raised by a command's argument parser; the message says what is wrong.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);

/// <summary>The arguments of one command: the text after its name, and that text split into words.</summary>
public sealed class ScriptArgs
{
    public ScriptArgs(string command, string usage, string text)
    {
        Command = command;
        Usage = usage;
        Text = text.Trim();
        Words = Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    }

    public string Command { get; }
    public string Usage { get; }
    public string Text { get; }
    public IReadOnlyList<string> Words { get; }

    public ScriptArgumentException Problem(string message) => new($"{message} (usage: {Usage})");

    public void ExpectNone()
    {
        if (Words.Count > 0) throw Problem($"'{Command}' takes no arguments, got '{Text}'");
    }

    public void ExpectWords(int count)
    {
        if (Words.Count != count)
            throw Problem($"'{Command}' takes {count} argument{(count == 1 ? "" : "s")}, got {Words.Count}");
    }

    /// <summary>All of the text, which may hold spaces (object names do).</summary>
    public string Rest(string what)
    {
        if (Text.Length == 0) throw Problem($"'{Command}' needs {what}");
        return Text;
    }

    /// <summary>The last word, with everything before it as the rest: "call Canvas/Play Button Show".</summary>
    public (string Head, string Last) SplitLast(string restWhat, string lastWhat)
    {
        if (Words.Count < 2) throw Problem($"'{Command}' needs {restWhat} and {lastWhat}");
        var last = Words[^1];
        return (Text[..^last.Length].TrimEnd(), last);
    }

    public double Number(int word, string what, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        if (word >= Words.Count) throw Problem($"'{Command}' needs {what}");
        return ParseNumber(Words[word], what, min, max, this);
    }

    internal static double ParseNumber(string word, string what, double min, double max, ScriptArgs? args)
    {
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw Fail($"'{word}' is not a number ({what})");
        if (v < min) throw Fail($"{what} must be at least {min.ToString(CultureInfo.InvariantCulture)}, got {word}");
        if (v > max) throw Fail($"{what} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got {word}");
        return v;

        ScriptArgumentException Fail(string m) => args?.Problem(m) ?? new ScriptArgumentException(m);
    }
}

/// <summary>Reads a script. Every bad line is reported; a script with one is not run.</summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptLine> Parse(string file, string text, ScriptCommands commands, out IReadOnlyList<ScriptProblem> problems)
    {
        var lines = new List<ScriptLine>();
        var found = new List<ScriptProblem>();
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i].TrimEnd('\r').Trim();
            if (row.Length == 0 || row.StartsWith('#')) continue;
            try
            {
                lines.Add(ParseLine(i + 1, row, commands));
            }
            catch (ScriptArgumentException ex)
            {
                found.Add(new ScriptProblem(file, i + 1, ex.Message));
            }
        }
        problems = found;
        // Time order; lines of the same time keep their order in the file.
        return lines.OrderBy(l => l.At).ThenBy(l => l.LineNumber).ToList();
    }

    static ScriptLine ParseLine(int number, string row, ScriptCommands commands)
    {
        var parts = row.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts[0] != "at" || parts.Length < 3)
            throw new ScriptArgumentException($"expected 'at <seconds> <command>', got '{row}'");
        var at = ScriptArgs.ParseNumber(parts[1], "seconds since launch", 0, double.PositiveInfinity, null);
        var rest = parts[2];
        var (name, action) = ParseCommand(rest, commands);
        return new ScriptLine(number, at, name, rest, action);
    }

    /// <summary>A command and its arguments, without a time: <c>hold throttle 2</c>.</summary>
    public static (string Name, ScriptAction Action) ParseCommand(string text, ScriptCommands commands, IEnumerable<string>? alsoKnown = null)
    {
        int space = text.IndexOfAny([' ', '\t']);
        var name = space < 0 ? text : text[..space];
        var argText = space < 0 ? "" : text[(space + 1)..];
        if (!commands.TryGet(name, out var command))
        {
            var known = commands.Names.Concat(alsoKnown ?? []).Order(StringComparer.Ordinal);
            throw new ScriptArgumentException($"unknown command '{name}' (known: {string.Join(", ", known)})");
        }
        return (name, command.Parse(new ScriptArgs(name, command.Usage, argText)));
    }
}
