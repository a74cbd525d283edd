namespace CupRacer.Engine.Logging;

public enum LogLevel
{
    /// <summary>A line printed without a level, as a script's print would.</summary>
    Plain,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Lines keep their exact texts; each sink decides how to decorate them.
/// </summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly Lock gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Plain(string message) => Write(LogLevel.Plain, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try { s.Write(entry); }
                catch (IOException) { /* a full disk must not stop the game */ }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Collects lines until disposed; for tests and tools.</summary>
    public LogCapture Capture()
    {
        var c = new LogCapture(this);
        AddSink(c);
        return c;
    }
}

public sealed class LogCapture : ILogSink, IDisposable
{
    readonly Log log;
    readonly List<LogEntry> entries = new();

    internal LogCapture(Log log) => this.log = log;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public void Dispose() => log.RemoveSink(this);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Plain => entry.Message,
        LogLevel.Info => "[info] " + entry.Message,
        LogLevel.Warning => "[warning] " + entry.Message,
        _ => "[error] " + entry.Message,
    };
}

/// <summary>Appends lines to a file; gives up quietly (once) when the file cannot be written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? Failure { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (writer == null) return;
        try { writer.WriteLine(ConsoleLogSink.Format(entry)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
            Close();
        }
    }

    public void Dispose() => Close();

    void Close()
    {
        var closing = writer;
        writer = null;
        // Closing flushes what the failed write left in the buffer; on a full disk that fails again.
        try { closing?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
