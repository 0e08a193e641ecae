namespace PirateCode.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log at three levels. Every line goes to the registered sinks; tests read
/// <see cref="Entries"/> (kept since the last reset, bounded) or add a sink of their own.
/// </summary>
public static class Log
{
    private const int MAX_KEPT = 10_000;
    private static readonly List<LogEntry> entries = [];
    private static readonly List<Action<LogEntry>> sinks = [];
    private static readonly object gate = new();

    /// <summary>Echo every line to standard error (the executable turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.frameCount);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            if (entries.Count >= MAX_KEPT) entries.RemoveRange(0, MAX_KEPT / 2);
            entries.Add(entry);
            targets = sinks.Count == 0 ? [] : sinks.ToArray();
        }
        if (EchoToConsole)
        {
            var tag = level switch { LogLevel.Warning => "warn ", LogLevel.Error => "error", _ => "info " };
            Console.Error.WriteLine($"[{tag}] {message}");
        }
        foreach (var sink in targets) sink(entry);
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    /// <summary>True when a line of the given level contains the text.</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            return entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }

    internal static void Reset()
    {
        lock (gate)
        {
            entries.Clear();
            sinks.Clear();
        }
    }
}
