using Junction.Engine.Scene;
using R3;

namespace Junction.Engine.Timers;

/// <summary>
/// The timer streams of the frame loop. Scaled streams count game time (slowed by the time scale);
/// the unscaled ones count real time.
/// </summary>
public sealed class TimerStreams
{
    public EngineFrameProvider Frames { get; } = new();
    public GameClock Scaled { get; } = new();
    public GameClock Unscaled { get; } = new();

    public TimeProvider Clock(bool unscaled) => unscaled ? Unscaled : Scaled;

    /// <summary>One tick every frame, from the next frame on.</summary>
    public Observable<Unit> EveryFrame() => Observable.EveryUpdate(Frames);

    /// <summary>A single tick after <paramref name="seconds"/>.</summary>
    public Observable<Unit> After(double seconds, bool unscaled = false) =>
        Observable.Timer(ToSpan(seconds, allowZero: true), Clock(unscaled));

    public Observable<Unit> After(TimeSpan due, bool unscaled = false) =>
        Observable.Timer(due < TimeSpan.Zero ? TimeSpan.Zero : due, Clock(unscaled));

    /// <summary>A tick every <paramref name="seconds"/>; the first one period after subscribing.</summary>
    public Observable<Unit> Interval(double seconds, bool unscaled = false) =>
        Observable.Interval(ToSpan(seconds, allowZero: false), Clock(unscaled));

    public Observable<Unit> Interval(TimeSpan period, bool unscaled = false)
    {
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), period, "An interval needs a period above zero.");
        return Observable.Interval(period, Clock(unscaled));
    }

    /// <summary>A single tick on the <paramref name="frames"/>-th frame after subscribing.</summary>
    public Observable<Unit> AfterFrames(int frames) => Observable.TimerFrame(Math.Max(0, frames), Frames);

    static TimeSpan ToSpan(double seconds, bool allowZero)
    {
        if (double.IsNaN(seconds) || (allowZero ? seconds < 0 : seconds <= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, allowZero ? "A delay must not be negative." : "An interval needs a period above zero.");
        return TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}

public static class TimerStreamExtensions
{
    /// <summary>Ends the stream when <paramref name="node"/> leaves the active hierarchy or is destroyed.</summary>
    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, SceneNode node) =>
        source.TakeUntil(node.DisableToken);

    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, SceneComponent component) =>
        source.TakeUntil(component.Node.DisableToken);

    /// <summary>Runs <paramref name="action"/> once when the stream ends, however it ends.</summary>
    public static Observable<T> Finally<T>(this Observable<T> source, Action action) =>
        source.Do(onDispose: action);

    public static Subscription SubscribeTo<T>(this Observable<T> source, Action<T> onNext) =>
        new(source.Subscribe(onNext));
}

/// <summary>The handle of a running stream or event subscription; disposing it stops the stream.</summary>
public sealed class Subscription : IDisposable
{
    IDisposable? _inner;

    public Subscription(IDisposable inner) { _inner = inner; }

    public bool IsDisposed => _inner is null;

    public void Dispose()
    {
        var d = _inner;
        _inner = null;
        d?.Dispose();
    }
}
