using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.Headless;

namespace Kerbside.Tests.Headless;

/// <summary>
/// A headless run under <c>--control</c> on a thread of its own, and the program at the other
/// end in the test: <see cref="Ask"/> writes a line and waits for its answer. Answers reach the
/// program only when the run flushes them, as through a pipe, so a run that forgot to would
/// leave the program waiting.
/// </summary>
sealed class ControlledRun : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly BlockingCollection<string> _lines = new();
    readonly BlockingCollection<string> _answers = new();
    readonly StringWriter _log = new();
    readonly Task<int> _run;

    ControlledRun(Func<TextReader, TextWriter, TextWriter, int> run)
    {
        var input = new LineReader(_lines);
        var output = new FlushedLines(_answers);
        var log = TextWriter.Synchronized(_log);
        // The run's world belongs to its thread; the test's run of statics goes with it.
        _run = Task.Factory.StartNew(() => run(input, output, log), TaskCreationOptions.LongRunning);
    }

    /// <summary>The game's own command line, with its standard input the test's.</summary>
    public static ControlledRun Start(params string[] args) =>
        new((input, output, error) => CommandLine.Run(args, output, error, input: input));

    /// <summary>A runner of the test's own (scenes built in code).</summary>
    public static ControlledRun Start(HeadlessRunnerFactory runner, GameLaunch launch) =>
        new((input, output, error) => runner(output, error, input).Run(launch with { Headless = true, Control = true }));

    public delegate HeadlessRunner HeadlessRunnerFactory(TextWriter output, TextWriter error, TextReader input);

    /// <summary>Every answer so far, in order.</summary>
    public List<string> Answers { get; } = new();

    /// <summary>Sends a line and gives back its one answer.</summary>
    public string Ask(string line)
    {
        Send(line);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        string? answer;
        while (!_answers.TryTake(out answer, TimeSpan.FromMilliseconds(50)))
        {
            if (_run.IsCompleted && _answers.Count == 0)
                throw new InvalidOperationException($"the run ended without answering '{line}'\n{Log}");
            if (waited.Elapsed > Patience) throw new TimeoutException($"no answer to '{line}' within {Patience.TotalSeconds} s\n{Log}");
        }
        Answers.Add(answer);
        return answer;
    }

    /// <summary>Sends a line without waiting for an answer.</summary>
    public void Send(string line)
    {
        _lines.Add(line);
        _sent++;
    }

    int _sent;

    /// <summary>Sends a line and reads its answer as JSON.</summary>
    public JsonNode AskJson(string line) => JsonNode.Parse(Ask(line)) ?? throw new InvalidDataException($"'{line}' was answered with null");

    /// <summary>Closes the input, waits for the run to end and takes the answers still to come; none is one too many.</summary>
    public int End()
    {
        _lines.CompleteAdding();
        if (!_run.Wait(Patience)) throw new TimeoutException($"the run did not end at the end of its input\n{Log}");
        _answers.CompleteAdding();
        Answers.AddRange(_answers);
        Assert.True(Answers.Count <= _sent, $"{Answers.Count} answers to {_sent} lines:\n{string.Join("\n", Answers)}");
        return _run.Result;
    }

    /// <summary>What the run wrote to its error stream: the engine log.</summary>
    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _run.Wait(Patience);
        _lines.Dispose();
        _answers.Dispose();
    }

    /// <summary>The program's lines, as the run reads them from its standard input.</summary>
    sealed class LineReader(BlockingCollection<string> lines) : TextReader
    {
        string _current = "";
        int _at;

        public override int Read()
        {
            if (_at == _current.Length)
            {
                if (!lines.TryTake(out var next, Timeout.Infinite)) return -1;
                _current = next + "\n";
                _at = 0;
            }
            return _current[_at++];
        }

        public override int Peek() => _at < _current.Length ? _current[_at] : -1;
    }

    /// <summary>The run's standard output: whole lines, handed over when it flushes.</summary>
    sealed class FlushedLines(BlockingCollection<string> answers) : TextWriter
    {
        readonly StringBuilder _written = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => _written.Append(value);

        public override void Flush()
        {
            var text = _written.ToString();
            int end = text.LastIndexOf('\n');
            if (end < 0) return;
            foreach (var line in text[..end].Split('\n')) answers.Add(line.TrimEnd('\r'));
            _written.Remove(0, end + 1);
        }
    }
}
