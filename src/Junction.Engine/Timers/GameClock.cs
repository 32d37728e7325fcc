namespace Junction.Engine.Timers;

/// <summary>
/// A <see cref="TimeProvider"/> over one of the engine's clocks. Its timers fire inside the frame loop,
/// in due order, each with the clock reading its own due time, so a long frame catches up every period.
/// </summary>
public sealed class GameClock : TimeProvider
{
    const long Frequency = 10_000_000; // ticks per second, as TimeSpan
    readonly List<ClockTimer> _timers = new();
    long _now;
    long _target;

    public override long TimestampFrequency => Frequency;
    public override long GetTimestamp() => _now;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(_now);

    public double Seconds => _now / (double)Frequency;
    public int ActiveTimerCount { get { int n = 0; foreach (var t in _timers) if (t.Due >= 0) n++; return n; } }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ClockTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock to <paramref name="seconds"/> and fires what fell due on the way.</summary>
    internal void AdvanceTo(double seconds, Action<Exception> onError)
    {
        _target = Math.Max(_now, (long)Math.Round(seconds * Frequency));
        while (true)
        {
            ClockTimer? next = null;
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due < 0 || t.Due > _target) continue;
                if (next is null || t.Due < next.Due) next = t;
            }
            if (next is null) break;
            _now = Math.Max(_now, next.Due);
            if (next.Period > 0) next.Due += next.Period;
            else next.Due = -1;
            try { next.Fire(); }
            catch (Exception e) { onError(e); }
        }
        _now = _target;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Due >= 0) continue;
            _timers[i].Listed = false;
            _timers.RemoveAt(i);
        }
    }

    sealed class ClockTimer : ITimer
    {
        readonly GameClock _clock;
        readonly TimerCallback _callback;
        readonly object? _state;
        public long Due = -1;
        public long Period;
        public bool Disposed;
        public bool Listed;

        public ClockTimer(GameClock clock, TimerCallback callback, object? state)
        {
            _clock = clock;
            _callback = callback;
            _state = state;
        }

        public void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            if (period != Timeout.InfiniteTimeSpan && period < TimeSpan.Zero)
                throw new ArgumentOutOfRangeException(nameof(period), period, "A timer period must not be negative.");
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                Due = -1;
            }
            else
            {
                if (dueTime < TimeSpan.Zero) dueTime = TimeSpan.Zero;
                Due = _clock._now + dueTime.Ticks;
            }
            // A zero period means "no repeat", as for the framework's own timers.
            Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            if (Due >= 0 && !Listed)
            {
                Listed = true;
                _clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            Disposed = true;
            Due = -1;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
