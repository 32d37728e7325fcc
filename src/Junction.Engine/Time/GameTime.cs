namespace Junction.Engine.Time;

/// <summary>The frame's clocks. Scaled time drives gameplay; unscaled time drives menus and real-time waits.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Global time scale; 0 stops scaled time, 0.4 is the decisions' slow motion.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Scaled delta of this frame; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _delta;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The game clock: scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    public int FrameCount { get; private set; }

    /// <summary>A stalled frame counts as this much at most, so timers do not fire hundreds of catch-up ticks.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }

    float _delta;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        _delta = unscaledDelta * _timeScale;
        Time += _delta;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
