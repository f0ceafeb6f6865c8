/*
 * Filters each message through a RepeatCollapser before the writer, so a run of identical lines is
 * written once, then counted when a different line arrives or the sink is disposed.
 */
namespace Platform;

/// <summary>Appends log lines, with time and level, to a file (kept open; each line is flushed).</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly RepeatCollapser repeats = new();
    public string FilePath { get; }

    public FileSink(string path)
    {
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Append keeps existing content; the sharing flags let others read, rename or delete the
        // log while it is open.
        var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(fs) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        if (!repeats.Admit(level, message, out int repeated)) return;
        lock (writer)
        {
            // The count belongs to the previous line, so it goes first: A, A, A, B writes A, a
            // summary of 2, B.
            if (repeated > 0) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} INFO  {RepeatCollapser.Summary(repeated)}");
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " }} {message}");
        }
    }

    public void Dispose()
    {
        // A run still pending here has no later line to report its count.
        int n = repeats.TakePending();
        lock (writer)
        {
            if (n > 0) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} INFO  {RepeatCollapser.Summary(n)}");
            writer.Dispose();
        }
    }
}
