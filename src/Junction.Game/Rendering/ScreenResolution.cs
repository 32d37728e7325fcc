using Junction.Engine.Platform;
using Junction.Engine.Scene;
using Junction.Engine.Time;
using Junction.Engine.Timers;
using R3;

namespace Junction.Game.Rendering;

/// <summary>
/// Lowers the rendering resolution to a height of 1280 on old platforms, on devices found slow before,
/// and on devices slow in their first three seconds (remembered under "LowRes").
/// </summary>
public sealed class ScreenResolution : SceneComponent
{
    public const string LowResKey = "LowRes";
    public const int LowHeight = 1280;
    public const int MinimumSdk = 28;
    public const float SlowFps = 40f;
    public const float CheckSeconds = 3f;

    // Shared by every instance for the whole process: a reloaded scene finds them set.
    static bool isSetted;
    static Subscription? checkTimer;
    static Subscription? sampleTimer;
    static int frameCount;
    static long deltaTicksSum;

    public static bool IsSetted => isSetted;
    public static int FrameCount => frameCount;
    /// <summary>The sampled frame time in seconds (kept in ticks so equal frames add up exactly).</summary>
    public static float DeltaTimeSum => deltaTicksSum / (float)GameTime.TicksPerSecond;
    public static bool IsMeasuring => checkTimer is { IsDisposed: false };

    /// <summary>For tests and a fresh game in the same process.</summary>
    internal static void ResetProcessState()
    {
        isSetted = false;
        checkTimer?.Dispose();
        sampleTimer?.Dispose();
        checkTimer = sampleTimer = null;
        frameCount = 0;
        deltaTicksSum = 0;
    }

    protected override void Start()
    {
        if (isSetted) return;
        try
        {
            int sdk = PlatformBridge.Of(Host).GetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField);
            if (sdk < MinimumSdk || Host.Prefs.HasKey(LowResKey))
            {
                SetResolution(LowHeight);
                return;
            }
            if (checkTimer is not null) return;
            var host = Host;
            sampleTimer = host.Timers.EveryFrame().SubscribeTo(_ =>
            {
                frameCount++;
                deltaTicksSum += host.Time.DeltaTicks;
            });
            checkTimer = host.Timers.After(CheckSeconds).SubscribeTo(_ => Check(host));
        }
        catch (Exception)
        {
            // No platform bridge (or it failed): the resolution stays as it is, without a message.
        }
    }

    static void Check(Engine.Hosting.GameHost host)
    {
        double fps = deltaTicksSum > 0 ? frameCount * (double)GameTime.TicksPerSecond / deltaTicksSum : double.PositiveInfinity;
        // Sampling has done its job either way.
        sampleTimer?.Dispose();
        if (fps >= SlowFps) return;
        SetResolution(host, LowHeight);
        host.Prefs.SetInt(LowResKey, 1);
        checkTimer?.Dispose();
    }

    void SetResolution(int width) => SetResolution(Host, width);

    /// <summary>Renders at the given height (the parameter's name notwithstanding), keeping the display's aspect.</summary>
    public static void SetResolution(Engine.Hosting.GameHost host, int width)
    {
        var display = Display.Of(host);
        float w = display.RenderingWidth, h = display.RenderingHeight;
        display.SetRenderingResolution((int)MathF.Ceiling(w / h * width), width);
        isSetted = true;
    }
}

/// <summary>Asks the platform for a frame rate while enabled.</summary>
public sealed class FpsController : SceneComponent
{
    public int targetFps = 60;

    protected override void OnEnable() => ApplyTargetFps();

    protected override void OnDisable()
    {
        if (Node.Host is { } host) Display.Of(host).TargetFrameRate = -1;
    }

    public void ApplyTargetFps() => Display.Of(Host).TargetFrameRate = targetFps;
}

/// <summary>Shows the frame rate of the last frame, ten times a second.</summary>
public sealed class FpsCounter : SceneComponent
{
    public const float Period = 0.1f;

    Engine.UI.UIText? text;
    Subscription? _ticks;

    public int Shown { get; private set; }

    protected override void Start()
    {
        text = GetComponent<Engine.UI.UIText>();
        _ticks = Host.Timers.Interval(TimeSpan.FromSeconds(Period)).SubscribeTo(_ => Tick());
    }

    void Tick()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        Shown = dt > 0f ? (int)(1f / dt) : 0;
        if (text is not null)
            text.Text = Shown is >= 0 and <= 100 ? Core.CMath.Digits[Shown] : Shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => _ticks?.Dispose();
}
