using Junction.Engine.Scene;
using Junction.Engine.Time;
using R3;

namespace Junction.Engine.Timers;

/// <summary>
/// The timer streams of the frame loop. Scaled streams count game time (slowed, or stopped at time
/// scale 0, by the time scale); the unscaled ones count real time. A stream created in frame F counts
/// from that frame's time: a one-shot of d seconds fires in the first frame whose clock reaches
/// the frame time of F plus d.
/// </summary>
public sealed class TimerStreams
{
    public EngineFrameProvider Frames { get; } = new();
    public GameClock Scaled { get; } = new();
    public GameClock Unscaled { get; } = new();

    public TimeProvider Clock(bool unscaled) => unscaled ? Unscaled : Scaled;

    /// <summary>One tick every frame, from the next frame on.</summary>
    public Observable<Unit> EveryFrame() => Observable.EveryUpdate(Frames);

    /// <summary>A single tick after <paramref name="seconds"/> (0 allowed: later in this frame).</summary>
    public Observable<Unit> After(double seconds, bool unscaled = false) =>
        Observable.Timer(ToSpan(seconds, allowZero: true, nameof(seconds)), Clock(unscaled));

    public Observable<Unit> After(TimeSpan due, bool unscaled = false)
    {
        if (due < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(due), due, "A delay must not be negative.");
        return Observable.Timer(due, Clock(unscaled));
    }

    /// <summary>A tick every <paramref name="seconds"/>; the first one period after subscribing.</summary>
    public Observable<Unit> Interval(double seconds, bool unscaled = false) =>
        Observable.Interval(ToSpan(seconds, allowZero: false, nameof(seconds)), Clock(unscaled));

    public Observable<Unit> Interval(TimeSpan period, bool unscaled = false)
    {
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), period, "An interval needs a period above zero.");
        return Observable.Interval(period, Clock(unscaled));
    }

    /// <summary>A single tick in the <paramref name="frames"/>-th frame after the one in which it is subscribed.</summary>
    public Observable<Unit> AfterFrames(int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A frame timer needs at least one frame.");
        return Observable.TimerFrame(frames, Frames);
    }

    static TimeSpan ToSpan(double seconds, bool allowZero, string name)
    {
        if (!double.IsFinite(seconds) || (allowZero ? seconds < 0 : seconds <= 0))
            throw new ArgumentOutOfRangeException(name, seconds, allowZero ? "A delay must be a finite number of seconds, not negative." : "An interval needs a finite period above zero.");
        long ticks = GameTime.ToTicks(seconds);
        if (!allowZero && ticks == 0) ticks = 1;
        return TimeSpan.FromTicks(ticks);
    }
}

public static class TimerStreamExtensions
{
    /// <summary>
    /// Ends the stream when <paramref name="node"/> leaves the active hierarchy or is destroyed. Bound to a
    /// node that is already inactive (or gone) when subscribed, the stream ends at once.
    /// </summary>
    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(node);
        return new TakeUntilDisableObservable<T>(source, node);
    }

    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return source.TakeUntilDisable(component.Node);
    }

    /// <summary>Runs <paramref name="action"/> once when the stream ends, however it ends (completed, cut off, disposed).</summary>
    public static Observable<T> Finally<T>(this Observable<T> source, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return source.Do(onDispose: action);
    }

    public static Subscription SubscribeTo<T>(this Observable<T> source, Action<T> onNext) =>
        new(source.Subscribe(onNext));
}

/// <summary>The stream cut off by a node's disable; the node is read when subscribing, not when building.</summary>
internal sealed class TakeUntilDisableObservable<T>(Observable<T> source, SceneNode node) : Observable<T>
{
    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var cut = new CutObserver(observer, node);
        if (!node.IsAlive() || !node.ActiveInHierarchy)
        {
            // Subscribe and end at once, so that the steps upstream (a Finally among them) still see
            // their stream end; nothing gets through in between.
            cut.Blocked = true;
            var sub = source.Subscribe(cut);
            cut.OnCompleted(Result.Success);
            return sub;
        }
        node.AddDisableListener(cut);
        return source.Subscribe(cut);
    }

    sealed class CutObserver(Observer<T> downstream, SceneNode node) : Observer<T>, INodeDisableListener
    {
        public bool Blocked;

        protected override void OnNextCore(T value)
        {
            if (!Blocked) downstream.OnNext(value);
        }

        protected override void OnErrorResumeCore(Exception error) => downstream.OnErrorResume(error);

        protected override void OnCompletedCore(Result result) => downstream.OnCompleted(result);

        protected override void DisposeCore() => node.RemoveDisableListener(this);

        void INodeDisableListener.NodeDisabled()
        {
            Blocked = true;
            OnCompleted(Result.Success);
        }
    }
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
