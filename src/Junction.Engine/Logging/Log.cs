using Junction.Engine.Scene;

namespace Junction.Engine.Logging;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, SceneObject? Context, DateTime Time)
{
    /// <summary>A short name of the context: "Type on Node" for a component, the node's name for a node.</summary>
    public string ContextName => Context switch
    {
        SceneComponent c => $"{c.GetType().Name} on {c.Node?.Name}",
        SceneNode n => n.Name,
        _ => "",
    };

    public override string ToString()
    {
        string ctx = Context is null ? "" : $" [{ContextName}]";
        return $"{Time:HH:mm:ss.fff} {(Level == LogLevel.Error ? "ERROR" : "info ")} {Message}{ctx}";
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The platform log: info and error, with an optional context object, fanned out to sinks.</summary>
public sealed class Log
{
    readonly List<ILogSink> _sinks = new();
    bool _writing;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!_sinks.Contains(sink)) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    public int ErrorCount { get; private set; }
    public int InfoCount { get; private set; }

    public void Info(string message, SceneObject? context = null)
    {
        InfoCount++;
        Write(LogLevel.Info, message, context);
    }

    public void Error(string message, SceneObject? context = null)
    {
        ErrorCount++;
        Write(LogLevel.Error, message, context);
    }

    void Write(LogLevel level, string message, SceneObject? context)
    {
        var e = new LogEntry(level, message ?? "", context, DateTime.Now);
        // A sink that logs from inside its own write would loop; the inner message is dropped.
        if (_writing) return;
        _writing = true;
        try
        {
            for (int i = 0; i < _sinks.Count; i++)
            {
                // One broken sink must not take the others (or the game) down.
                try { _sinks[i].Write(e); }
                catch (Exception ex) { Console.Error.WriteLine($"Log sink {_sinks[i].GetType().Name} failed: {ex.Message}"); }
            }
        }
        finally { _writing = false; }
    }
}

/// <summary>Keeps entries in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public IEnumerable<LogEntry> Infos => Entries.Where(e => e.Level == LogLevel.Info);

    /// <summary>True when an entry of <paramref name="level"/> holds <paramref name="text"/> (ordinal, case-sensitive).</summary>
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>True when an entry of <paramref name="level"/> is exactly <paramref name="message"/>.</summary>
    public bool Has(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear() => Entries.Clear();
}

/// <summary>Info to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly bool _errorsOnly;
    public ConsoleLogSink(bool errorsOnly = false) { _errorsOnly = errorsOnly; }

    public void Write(in LogEntry entry)
    {
        if (_errorsOnly && entry.Level != LogLevel.Error) return;
        (entry.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(entry.ToString());
    }
}

/// <summary>
/// Appends to a text file, one line per entry. A file that cannot be opened or written turns the sink
/// off (with a note on standard error) rather than the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    StreamWriter? _writer;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Log file '{Path}' cannot be opened: {e.Message}");
        }
    }

    public string Path { get; }
    public bool IsOpen => _writer is not null;

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        try { _writer.WriteLine(entry.ToString()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Console.Error.WriteLine($"Log file '{Path}' cannot be written: {e.Message}");
            _writer = null;
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
