using Junction.Engine.Logging;

namespace Junction.Engine.Platform;

/// <summary>The analytics service: the game only ever asks it to start.</summary>
public interface IAnalyticsService
{
    void Initialise();
    int InitialiseCount { get; }
}

/// <summary>The desktop build has no analytics backend: starting it is noted in the log and nothing is sent.</summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    readonly Log _log;
    public LocalAnalytics(Log log) { _log = log; }
    public int InitialiseCount { get; private set; }

    public void Initialise()
    {
        InitialiseCount++;
        _log.Info("Analytics initialised (local build: nothing is sent)");
    }
}

/// <summary>
/// The on-screen log console: the last lines of the log, shown on top of the game when active.
/// The backend draws <see cref="Lines"/> while <see cref="IsActive"/>.
/// </summary>
public sealed class DebugConsole : ILogSink
{
    readonly Queue<string> _lines = new();
    public int Capacity { get; set; } = 40;
    public bool IsActive { get; set; }
    public IReadOnlyCollection<string> Lines => _lines;

    public void Write(in LogEntry entry)
    {
        _lines.Enqueue(entry.ToString());
        while (_lines.Count > Capacity) _lines.Dequeue();
    }
}
