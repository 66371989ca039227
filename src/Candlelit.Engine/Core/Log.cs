namespace Candlelit.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One diagnostic line, stamped with the frame it was written in.</summary>
public readonly record struct LogEntry(long Frame, LogLevel Level, string Text);

/// <summary>The runtime's diagnostic log. Lines are kept (bounded) for dumps and tests, and echoed to an optional sink.</summary>
public sealed class Log
{
    /// <summary>Oldest lines are dropped past this count, so a long session cannot grow without bound.</summary>
    public const int Capacity = 20_000;

    private readonly Queue<LogEntry> entries = new();
    private readonly Func<long> frame;

    public Log(Func<long>? frameSource = null) => frame = frameSource ?? (() => 0);

    /// <summary>Called for every line as it is written (the host prints them).</summary>
    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyCollection<LogEntry> Entries => entries;
    public long Dropped { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(frame(), level, text);
        if (entries.Count >= Capacity) { entries.Dequeue(); Dropped++; }
        entries.Enqueue(e);
        Sink?.Invoke(e);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in entries)
            if (e.Text.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var e in entries) if (e.Text == text) n++;
        return n;
    }

    public void Clear() { entries.Clear(); Dropped = 0; }
}
