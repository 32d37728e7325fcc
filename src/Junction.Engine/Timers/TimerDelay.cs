using System.Runtime.CompilerServices;
using R3;

namespace Junction.Engine.Timers;

public static class TimerDelayExtensions
{
    /// <summary>
    /// An awaitable delay whose continuation runs inside the frame loop, on the main thread, when
    /// the clock reaches the due time.
    /// </summary>
    public static TimerDelay Delay(this TimerStreams timers, double seconds, bool unscaled = false) =>
        new(timers.After(seconds, unscaled));
}

public readonly struct TimerDelay
{
    readonly Observable<Unit> _source;

    internal TimerDelay(Observable<Unit> source) { _source = source; }

    public Awaiter GetAwaiter() => new(_source);

    public readonly struct Awaiter : INotifyCompletion
    {
        readonly Observable<Unit> _source;

        internal Awaiter(Observable<Unit> source) { _source = source; }

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => _source.Subscribe(_ => continuation());

        public void GetResult() { }
    }
}
