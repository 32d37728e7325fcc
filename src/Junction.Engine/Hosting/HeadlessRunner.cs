using System.Diagnostics;
using System.Numerics;
using Junction.Engine.Logging;
using Junction.Engine.Time;

namespace Junction.Engine.Hosting;

/// <summary>Which clock a time limit is read on.</summary>
public enum TimeBasis
{
    /// <summary>Scaled game seconds (slowed by the time scale).</summary>
    Game,
    /// <summary>Unscaled seconds of the simulated frames (what a player's watch would show).</summary>
    Real,
    /// <summary>Seconds of the machine's wall clock spent stepping.</summary>
    Wall,
}

/// <summary>
/// Drives a <see cref="GameHost"/> without a window: fixed-delta frames, stepping until a condition,
/// and pointer input injected as a player's finger would give it. Tests and the autoplay use it.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    readonly bool _ownsHost;

    /// <summary>Drives an existing host; the runner does not dispose it.</summary>
    public HeadlessRunner(GameHost host, float frameDelta = 1f / 60f)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        FrameDelta = frameDelta;
        Host.Log.AddSink(LogSink);
    }

    /// <summary>Makes and owns a host of its own.</summary>
    public HeadlessRunner(HostOptions? options = null, float frameDelta = 1f / 60f)
        : this(new GameHost(options), frameDelta)
    {
        _ownsHost = true;
    }

    public GameHost Host { get; }

    /// <summary>Everything the host logged while this runner drove it.</summary>
    public MemoryLogSink LogSink { get; } = new();

    float _frameDelta;

    /// <summary>Real seconds per frame.</summary>
    public float FrameDelta
    {
        get => _frameDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame must last more than zero seconds.");
            _frameDelta = value;
        }
    }

    /// <summary>Frames stepped through this runner.</summary>
    public int FramesStepped { get; private set; }

    /// <summary>The time limit of <see cref="StepUntil"/> and <see cref="WaitFor"/> when none is given, in seconds.</summary>
    public double DefaultTimeLimit { get; set; } = 60.0;

    // ---- scenes and frames -------------------------------------------------------------------

    /// <summary>Loads a scene now (everything but the persistent root goes); its start hooks run in the next frame.</summary>
    public HeadlessRunner LoadScene(int buildIndex)
    {
        Host.LoadSceneNow(buildIndex);
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameDelta"/>.</summary>
    public HeadlessRunner Step(int frames = 1)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "Frames cannot be negative.");
        for (int i = 0; i < frames; i++) StepOne();
        return this;
    }

    /// <summary>Steps until at least <paramref name="seconds"/> have passed on the given clock.</summary>
    public HeadlessRunner StepSeconds(double seconds, TimeBasis basis = TimeBasis.Real)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be finite and not negative.");
        if (basis == TimeBasis.Game && Host.Time.TimeScale == 0f && seconds > 0)
            throw new InvalidOperationException("Game time does not pass at time scale 0.");
        var clock = Clock(basis);
        // Whole ticks, so that 3 s at 0.01 s a frame is exactly 300 frames.
        long end = clock.Ticks + GameTime.ToTicks(seconds);
        int stalled = 0;
        while (clock.Ticks < end)
        {
            long before = clock.Ticks;
            StepOne();
            stalled = clock.Ticks == before ? stalled + 1 : 0;
            if (stalled > 100_000) throw new InvalidOperationException($"{basis} time stopped passing (time scale {Host.Time.TimeScale}).");
        }
        return this;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (it is read before each frame and after the last);
    /// gives up after <paramref name="limitSeconds"/> on the given clock. Answers whether it came true.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double? limitSeconds = null, TimeBasis basis = TimeBasis.Real)
    {
        ArgumentNullException.ThrowIfNull(condition);
        double limit = limitSeconds ?? DefaultTimeLimit;
        if (!double.IsFinite(limit) || limit < 0) throw new ArgumentOutOfRangeException(nameof(limitSeconds), limit, "A time limit must be finite and not negative.");
        var clock = Clock(basis);
        long end = clock.Ticks + GameTime.ToTicks(limit);
        // At time scale 0 game time stands still: a game-time limit is backed by real time so it still ends.
        var backstop = Clock(TimeBasis.Real);
        long backstopEnd = backstop.Ticks + GameTime.ToTicks(Math.Max(limit, DefaultTimeLimit) * 10);
        while (true)
        {
            if (condition()) return true;
            if (clock.Ticks >= end || backstop.Ticks >= backstopEnd) return false;
            StepOne();
        }
    }

    /// <summary>As <see cref="StepUntil"/>, but a condition that never comes true is an error naming <paramref name="what"/>.</summary>
    public HeadlessRunner WaitFor(Func<bool> condition, string what, double? limitSeconds = null, TimeBasis basis = TimeBasis.Real)
    {
        if (!StepUntil(condition, limitSeconds, basis))
            throw new TimeoutException($"Gave up waiting for {what} after {limitSeconds ?? DefaultTimeLimit} {basis} seconds (frame {Host.Time.FrameCount}).");
        return this;
    }

    void StepOne()
    {
        Host.Step(_frameDelta);
        FramesStepped++;
    }

    // ---- input ---------------------------------------------------------------------------------

    /// <summary>A tap at a screen point (pixels, origin bottom-left): pressed in one frame, released in the next.</summary>
    public HeadlessRunner Tap(Vector2 screenPoint, int pointerId = 0)
    {
        Host.Input.InjectPointerDown(screenPoint, pointerId);
        StepOne();
        Host.Input.InjectPointerUp(screenPoint, pointerId);
        StepOne();
        return this;
    }

    public HeadlessRunner Tap(float x, float y, int pointerId = 0) => Tap(new Vector2(x, y), pointerId);

    /// <summary>
    /// A drag: pressed at <paramref name="from"/> in one frame, moved evenly over <paramref name="moveFrames"/>
    /// frames to <paramref name="to"/>, released there in the frame after.
    /// </summary>
    public HeadlessRunner Drag(Vector2 from, Vector2 to, int moveFrames = 10, int pointerId = 0)
    {
        if (moveFrames < 1) throw new ArgumentOutOfRangeException(nameof(moveFrames), moveFrames, "A drag moves over at least one frame.");
        Host.Input.InjectPointerDown(from, pointerId);
        StepOne();
        for (int i = 1; i <= moveFrames; i++)
        {
            Host.Input.InjectPointerMove(Vector2.Lerp(from, to, i / (float)moveFrames), pointerId);
            StepOne();
        }
        Host.Input.InjectPointerUp(to, pointerId);
        StepOne();
        return this;
    }

    /// <summary>Presses the pointer; it is seen in the next frame (step it yourself).</summary>
    public HeadlessRunner PointerDown(Vector2 screenPoint, int pointerId = 0)
    {
        Host.Input.InjectPointerDown(screenPoint, pointerId);
        return this;
    }

    public HeadlessRunner PointerMove(Vector2 screenPoint, int pointerId = 0)
    {
        Host.Input.InjectPointerMove(screenPoint, pointerId);
        return this;
    }

    public HeadlessRunner PointerUp(Vector2 screenPoint, int pointerId = 0)
    {
        Host.Input.InjectPointerUp(screenPoint, pointerId);
        return this;
    }

    /// <summary>
    /// A named action ("start", "restart", ...) pressed for one frame (the frame is stepped): the game's
    /// controls turn it into a press on its UI, as they do for a key or a gamepad button.
    /// </summary>
    public HeadlessRunner PressAction(string action)
    {
        Host.Input.InjectKey(action);
        StepOne();
        return this;
    }

    // ---- clocks ------------------------------------------------------------------------------

    Reading Clock(TimeBasis basis) => new(this, basis, basis == TimeBasis.Wall ? Stopwatch.StartNew() : null);

    readonly struct Reading(HeadlessRunner runner, TimeBasis basis, Stopwatch? watch)
    {
        public long Ticks => basis switch
        {
            TimeBasis.Game => runner.Host.Time.TimeTicks,
            TimeBasis.Real => runner.Host.Time.UnscaledTimeTicks,
            _ => watch!.Elapsed.Ticks,
        };
    }

    public void Dispose()
    {
        Host.Log.RemoveSink(LogSink);
        if (_ownsHost) Host.Dispose();
    }
}
