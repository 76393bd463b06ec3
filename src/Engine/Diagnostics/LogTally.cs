namespace CityRush.Engine.Diagnostics;

/// <summary>
/// Counts the warnings and errors of a whole run. The log itself keeps only its recent lines, so a
/// long run's totals need their own counter.
/// </summary>
public sealed class LogTally : ILogSink
{
    private int _warnings, _errors;

    public int Warnings => Volatile.Read(ref _warnings);
    public int Errors => Volatile.Read(ref _errors);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (entry.Level == LogLevel.Error) Interlocked.Increment(ref _errors);
    }
}
