namespace CityRush.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Where log lines go: standard error, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The console of the game. Thread-safe: the analytics worker logs from its own thread.
/// Keeps the most recent lines in memory so tests and the on-screen console can read them.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly LogEntry[] _recent;
    private int _recentStart, _recentCount;

    public Log(int keepRecent = 512) => _recent = new LogEntry[Math.Max(1, keepRecent)];

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.UtcNow);
        lock (_gate)
        {
            int slot = (_recentStart + _recentCount) % _recent.Length;
            _recent[slot] = entry;
            if (_recentCount < _recent.Length) _recentCount++;
            else _recentStart = (_recentStart + 1) % _recent.Length;
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a failing sink must never take the game down */ }
            }
        }
    }

    /// <summary>A copy of the lines still held in memory, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent()
    {
        lock (_gate)
        {
            var list = new List<LogEntry>(_recentCount);
            for (int i = 0; i < _recentCount; i++) list.Add(_recent[(_recentStart + i) % _recent.Length]);
            return list;
        }
    }

    /// <summary>True when a line with exactly this text (at any level) is still held.</summary>
    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate)
        {
            for (int i = 0; i < _recentCount; i++)
            {
                var e = _recent[(_recentStart + i) % _recent.Length];
                if (e.Message == message && (level is null || e.Level == level)) return true;
            }
            return false;
        }
    }

    public int Count(LogLevel level)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _recentCount; i++)
                if (_recent[(_recentStart + i) % _recent.Length].Level == level) n++;
            return n;
        }
    }

    public void ClearRecent() { lock (_gate) { _recentStart = 0; _recentCount = 0; } }
}

/// <summary>Writes each line to standard error, prefixed with its level.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine(Format(entry));

    public static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => entry.Message,
    };
}
