namespace Kerbside.Engine;

/// <summary>Normal and error lines are the log's; debug lines are what repeats every cycle, written out only when asked for.</summary>
public enum LogLevel { Normal, Error, Debug }

public readonly record struct LogEntry(double RealTime, LogLevel Level, string Text)
{
    public override string ToString() =>
        $"{RealTime:0.000} {Level switch { LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" }} {Text}";
}

/// <summary>
/// The engine log: normal, error and debug lines, timed in real seconds, with a bounded history.
/// Every line is kept in the history; a debug line reaches <see cref="Written"/> only with <see cref="ShowDebug"/>.
/// </summary>
public sealed class EngineLog
{
    readonly Func<double> _clock;
    readonly Queue<LogEntry> _history = new();

    public EngineLog(Func<double> clock) => _clock = clock;

    /// <summary>How many recent entries are kept for readers such as tests.</summary>
    public int HistoryLimit { get; set; } = 10_000;

    public event Action<LogEntry>? Written;

    /// <summary>Whether debug lines are written out to <see cref="Written"/> as the others are.</summary>
    public bool ShowDebug { get; set; }

    public IEnumerable<LogEntry> Entries => _history;

    public void Info(string text) => Write(LogLevel.Normal, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Debug(string text) => Write(LogLevel.Debug, text);

    public bool Contains(string text) => _history.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _history.Count(e => e.Text == text);

    public void Clear() => _history.Clear();

    void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(_clock(), level, text);
        _history.Enqueue(entry);
        while (_history.Count > HistoryLimit) _history.Dequeue();
        if (level != LogLevel.Debug || ShowDebug) Written?.Invoke(entry);
    }
}
