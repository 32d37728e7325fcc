using Junction.Engine.Scene;

namespace Junction.Engine.Logging;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, SceneObject? Context, DateTime Time)
{
    public override string ToString()
    {
        string ctx = Context switch
        {
            SceneComponent c => $" [{c.GetType().Name} on {c.Node?.Name}]",
            SceneNode n => $" [{n.Name}]",
            _ => "",
        };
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

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);
    public int ErrorCount { get; private set; }

    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context);

    public void Error(string message, SceneObject? context = null)
    {
        ErrorCount++;
        Write(LogLevel.Error, message, context);
    }

    void Write(LogLevel level, string message, SceneObject? context)
    {
        var e = new LogEntry(level, message, context, DateTime.Now);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(e);
    }
}

/// <summary>Keeps entries in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() => Entries.Clear();
}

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

/// <summary>Appends to a text file; a file that cannot be written turns the sink off rather than the game.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file '{path}' cannot be opened: {e.Message}");
        }
    }

    public void Write(in LogEntry entry)
    {
        try { _writer?.WriteLine(entry.ToString()); }
        catch (IOException) { _writer = null; }
    }

    public void Dispose() => _writer?.Dispose();
}
