namespace Junction.Engine.Timers;

/// <summary>
/// A <see cref="TimeProvider"/> over one of the engine's clocks. Its timers fire inside the frame loop,
/// in due order, each with the clock reading its own due time, so a long frame catches up every period
/// of an interval. Outside that firing pass the clock reads the frame's time.
/// </summary>
public sealed class GameClock : TimeProvider
{
    const long Frequency = TimeSpan.TicksPerSecond;
    const long Never = long.MaxValue / 4;

    ClockTimer?[] _heap = new ClockTimer?[16];
    int _count;
    readonly List<ClockTimer> _deferred = new();
    long _now;
    long _frameNow;
    long _sequence;
    int _pass;
    bool _firing;

    public override long TimestampFrequency => Frequency;
    public override long GetTimestamp() => _now;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(_now);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public long Ticks => _now;
    public double Seconds => _now / (double)Frequency;

    /// <summary>Timers waiting to fire (one-shots not yet due, running intervals).</summary>
    public int ActiveTimerCount => _count + _deferred.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new ClockTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Sets the frame's reading; timers armed from now on count from it.</summary>
    internal void BeginFrame(long nowTicks)
    {
        if (nowTicks > _frameNow) _frameNow = nowTicks;
        _now = _frameNow;
    }

    /// <summary>Fires every timer due by the frame's reading, earliest first.</summary>
    internal void FireDue(Action<Exception>? onError)
    {
        _pass++;
        _firing = true;
        try
        {
            while (_count > 0)
            {
                var t = _heap[0]!;
                if (t.Due > _frameNow) break;
                if (t.ArmedInPass == _pass)
                {
                    // Armed with no delay by a callback of this pass: it waits for the next frame,
                    // or a timer that re-arms itself at once would never let the frame end.
                    RemoveAt(0);
                    _deferred.Add(t);
                    continue;
                }
                _now = t.Due;
                if (t.Period > 0)
                {
                    t.Due += t.Period;
                    t.Sequence = ++_sequence;
                    SiftDown(0);
                }
                else
                {
                    RemoveAt(0);
                    t.Due = -1;
                }
                try { t.Fire(); }
                catch (Exception e) when (onError is not null) { onError(e); }
            }
        }
        finally
        {
            _firing = false;
            _now = _frameNow;
            for (int i = 0; i < _deferred.Count; i++)
            {
                var t = _deferred[i];
                if (t.Due >= 0 && t.HeapIndex < 0) Push(t);
            }
            _deferred.Clear();
        }
    }

    /// <summary>Moves the clock to <paramref name="ticks"/> and fires what fell due on the way.</summary>
    internal void AdvanceTo(long ticks, Action<Exception>? onError = null)
    {
        BeginFrame(ticks);
        FireDue(onError);
    }

    // ---- timers -------------------------------------------------------------------------------

    void Arm(ClockTimer t, TimeSpan dueTime, TimeSpan period)
    {
        if (period != Timeout.InfiniteTimeSpan && period < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(period), period, "A timer period must not be negative.");
        if (dueTime == Timeout.InfiniteTimeSpan)
        {
            Disarm(t);
            return;
        }
        if (dueTime < TimeSpan.Zero) dueTime = TimeSpan.Zero;
        long due = dueTime.Ticks >= Never - _now ? Never : _now + dueTime.Ticks;
        // A zero period means "no repeat", as for the framework's own timers; so a zero interval can
        // never spin the frame.
        t.Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
        t.ArmedInPass = _firing && dueTime.Ticks == 0 ? _pass : 0;
        t.Due = due;
        t.Sequence = ++_sequence;
        if (t.HeapIndex >= 0)
        {
            SiftUp(t.HeapIndex);
            SiftDown(t.HeapIndex);
        }
        else Push(t);
    }

    void Disarm(ClockTimer t)
    {
        t.Due = -1;
        if (t.HeapIndex >= 0) RemoveAt(t.HeapIndex);
    }

    // ---- binary min-heap on (due, arming order) ----------------------------------------------------

    static bool Before(ClockTimer a, ClockTimer b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

    void Push(ClockTimer t)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = t;
        t.HeapIndex = _count;
        _count++;
        SiftUp(_count - 1);
    }

    void RemoveAt(int i)
    {
        var removed = _heap[i]!;
        _count--;
        if (i != _count)
        {
            var last = _heap[_count]!;
            _heap[i] = last;
            last.HeapIndex = i;
            _heap[_count] = null;
            SiftUp(i);
            SiftDown(last.HeapIndex);
        }
        else _heap[_count] = null;
        removed.HeapIndex = -1;
    }

    void SiftUp(int i)
    {
        var t = _heap[i]!;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var p = _heap[parent]!;
            if (!Before(t, p)) break;
            _heap[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        _heap[i] = t;
        t.HeapIndex = i;
    }

    void SiftDown(int i)
    {
        var t = _heap[i]!;
        while (true)
        {
            int left = 2 * i + 1;
            if (left >= _count) break;
            int right = left + 1;
            int child = right < _count && Before(_heap[right]!, _heap[left]!) ? right : left;
            var c = _heap[child]!;
            if (!Before(c, t)) break;
            _heap[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        _heap[i] = t;
        t.HeapIndex = i;
    }

    sealed class ClockTimer : ITimer
    {
        readonly GameClock _clock;
        readonly TimerCallback _callback;
        readonly object? _state;
        public long Due = -1;
        public long Period;
        public long Sequence;
        public int HeapIndex = -1;
        public int ArmedInPass;
        bool _disposed;

        public ClockTimer(GameClock clock, TimerCallback callback, object? state)
        {
            _clock = clock;
            _callback = callback;
            _state = state;
        }

        public void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            _clock.Arm(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _clock.Disarm(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
