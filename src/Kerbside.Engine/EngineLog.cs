namespace Kerbside.Engine;

public enum LogLevel { Normal, Error }

public readonly record struct LogEntry(double RealTime, LogLevel Level, string Text)
{
    public override string ToString() => $"{RealTime:0.000} {(Level == LogLevel.Error ? "error" : "info")} {Text}";
}

/// <summary>The engine log: normal and error lines, timed in real seconds, with a bounded history.</summary>
public sealed class EngineLog
{
    readonly Func<double> _clock;
    readonly Queue<LogEntry> _history = new();

    public EngineLog(Func<double> clock) => _clock = clock;

    /// <summary>How many recent entries are kept for readers such as tests.</summary>
    public int HistoryLimit { get; set; } = 10_000;

    public event Action<LogEntry>? Written;

    public IEnumerable<LogEntry> Entries => _history;

    public void Info(string text) => Write(LogLevel.Normal, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text) => _history.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _history.Count(e => e.Text == text);

    public void Clear() => _history.Clear();

    void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(_clock(), level, text);
        _history.Enqueue(entry);
        while (_history.Count > HistoryLimit) _history.Dequeue();
        Written?.Invoke(entry);
    }
}
