namespace Platform;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>A log sink: console, file, or a test's capture list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Every engine owns one; the static helpers write to the log of the
/// engine running on this thread (or to the console when none runs, e.g. in tools).
/// </summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ExceptionCount { get; private set; }
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        if (level < MinimumLevel) return;
        if (sinks.Count == 0) { ConsoleSink.Shared.Write(level, message); return; }
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Write(level, message); }
            catch { /* a broken sink must never take the game loop down */ }
        }
    }

    /// <summary>An exception caught by the engine loop: logged as an error, counted, never rethrown.</summary>
    public void Exception(Exception e, string context)
    {
        ExceptionCount++;
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    static readonly Log fallback = new();
    static Log Current => Engine.CurrentOrNull?.Log ?? fallback;
}

public sealed class ConsoleSink : ILogSink
{
    public static readonly ConsoleSink Shared = new();
    readonly RepeatCollapser repeats = new();

    public void Write(LogLevel level, string message)
    {
        if (!repeats.Admit(level, message, out int repeated)) return;
        if (repeated > 0) Console.Out.WriteLine(RepeatCollapser.Summary(repeated));
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + message);
    }

    /// <summary>Prints the count of a repeated last line that is still pending.</summary>
    public void Flush() { int n = repeats.TakePending(); if (n > 0) Console.Out.WriteLine(RepeatCollapser.Summary(n)); }
}

/// <summary>
/// Folds a run of identical lines into the first one plus "(last line repeated N times)", so a
/// message written every frame cannot flood the console or the log file. Thread-safe.
/// </summary>
public sealed class RepeatCollapser
{
    readonly object gate = new();
    LogLevel lastLevel;
    string? lastMessage;
    int pending;

    /// <summary>True when the line should be written; <paramref name="repeated"/> is the count of
    /// suppressed copies of the previous line to report first.</summary>
    public bool Admit(LogLevel level, string message, out int repeated)
    {
        lock (gate)
        {
            if (level == lastLevel && string.Equals(message, lastMessage, StringComparison.Ordinal)) { pending++; repeated = 0; return false; }
            repeated = pending;
            pending = 0;
            lastLevel = level;
            lastMessage = message;
            return true;
        }
    }

    public int TakePending() { lock (gate) { int n = pending; pending = 0; lastMessage = null; return n; } }

    public static string Summary(int n) => $"(last line repeated {n} more time{(n == 1 ? "" : "s")})";
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemorySink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
}
