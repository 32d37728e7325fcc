namespace Junction.Engine.Time;

/// <summary>
/// The frame's clocks. Scaled time drives gameplay; unscaled time drives menus and real-time waits.
/// Both clocks count whole ticks (100 ns) so that timers, tweens and waits land on exact frames
/// instead of drifting with float sums.
/// </summary>
public sealed class GameTime
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    float _timeScale = 1f;
    float _fixedDeltaTime = 1f / 50f;
    float _maximumDeltaTime = 1f / 3f;
    float _delta;

    /// <summary>
    /// Global time scale; 0 stops scaled time, 0.4 is the decisions' slow motion. A negative value
    /// counts as 0 (an overshooting easing must not run time backwards).
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number.");
            _timeScale = value < 0f ? 0f : value;
        }
    }

    /// <summary>Scaled delta of this frame; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _delta;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The game clock: scaled seconds since the host started.</summary>
    public double Time => TimeTicks / (double)TicksPerSecond;
    public double UnscaledTime => UnscaledTimeTicks / (double)TicksPerSecond;
    public long TimeTicks { get; private set; }
    public long UnscaledTimeTicks { get; private set; }

    /// <summary>This frame's advance of each clock, in ticks.</summary>
    public long DeltaTicks { get; private set; }
    public long UnscaledDeltaTicks { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be above zero.");
            _fixedDeltaTime = value;
        }
    }

    internal long FixedDeltaTicks => Math.Max(1, (long)Math.Round(_fixedDeltaTime * (double)TicksPerSecond));

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>A stalled frame counts as this much at most, so timers do not fire hundreds of catch-up ticks.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be above zero.");
            _maximumDeltaTime = value;
        }
    }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, _maximumDeltaTime);
        long realTicks = (long)Math.Round(unscaledDelta * (double)TicksPerSecond);
        long scaledTicks = (long)Math.Round(realTicks * (double)_timeScale);
        UnscaledDeltaTime = unscaledDelta;
        _delta = unscaledDelta * _timeScale;
        UnscaledDeltaTicks = realTicks;
        DeltaTicks = scaledTicks;
        UnscaledTimeTicks += realTicks;
        TimeTicks += scaledTicks;
        FrameCount++;
    }

    /// <summary>Seconds as clock ticks; absurdly long spans are held at "never" rather than overflowing.</summary>
    public static long ToTicks(double seconds)
    {
        const long Never = long.MaxValue / 4;
        double t = Math.Round(seconds * TicksPerSecond);
        if (t >= Never) return Never;
        if (t <= -Never) return -Never;
        return (long)t;
    }
}
