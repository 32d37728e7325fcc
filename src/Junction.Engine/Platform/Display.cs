using Junction.Engine.Hosting;

namespace Junction.Engine.Platform;

/// <summary>
/// The main display: its own size, the size the 3D picture is rendered at, and the frame rate asked of
/// the platform. The backend reports the size and reads the rest; headless runs keep the values only.
/// </summary>
public sealed class Display
{
    int _systemWidth = 1080, _systemHeight = 1920;
    // Rendering size as a fraction of the display's, so a resized window keeps a lowered resolution.
    float _scaleX = 1f, _scaleY = 1f;

    public static Display Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var d = host.GetService<Display>();
        if (d is null)
        {
            d = new Display();
            host.SetService(d);
        }
        return d;
    }

    public int SystemWidth => _systemWidth;
    public int SystemHeight => _systemHeight;

    /// <summary>The width the 3D picture is rendered at.</summary>
    public int RenderingWidth => Math.Max(1, (int)MathF.Round(_systemWidth * _scaleX));

    /// <summary>The height the 3D picture is rendered at.</summary>
    public int RenderingHeight => Math.Max(1, (int)MathF.Round(_systemHeight * _scaleY));

    /// <summary>The rendering height as a fraction of the display's (1 until a resolution is set).</summary>
    public float RenderScale => _scaleY;

    /// <summary>Grows with every change, so a backend can remake its targets only then.</summary>
    public int Version { get; private set; }

    /// <summary>The frame rate asked of the platform; -1 is the platform's own default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            int v = value <= 0 ? -1 : value;
            if (v == _targetFrameRate) return;
            _targetFrameRate = v;
            Version++;
        }
    }

    int _targetFrameRate = -1;

    /// <summary>For the backend: the display's (or window's) size in pixels.</summary>
    public void SetSystemSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A display needs a positive size, not {width}x{height}.");
        if (width == _systemWidth && height == _systemHeight) return;
        _systemWidth = width;
        _systemHeight = height;
        Version++;
    }

    /// <summary>Renders the 3D picture at this size; it follows the display's size in proportion from then on.</summary>
    public void SetRenderingResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A rendering resolution needs a positive size, not {width}x{height}.");
        _scaleX = width / (float)_systemWidth;
        _scaleY = height / (float)_systemHeight;
        Version++;
    }
}

/// <summary>
/// The bridge to the phone platform's own classes: static integer fields by class and name. A desktop has
/// no such platform, so it asks fail unless a value was supplied (a setting, or a test).
/// </summary>
public sealed class PlatformBridge
{
    public const string VersionClass = "android.os.Build$VERSION";
    public const string SdkField = "SDK_INT";

    readonly Dictionary<(string, string), int> _statics = new();

    public static PlatformBridge Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var b = host.GetService<PlatformBridge>();
        if (b is null)
        {
            b = new PlatformBridge();
            host.SetService(b);
        }
        return b;
    }

    public void SetStaticInt(string className, string field, int value) => _statics[(className, field)] = value;

    public void Clear() => _statics.Clear();

    /// <exception cref="PlatformNotSupportedException">No such value on this platform.</exception>
    public int GetStaticInt(string className, string field) =>
        _statics.TryGetValue((className, field), out int v)
            ? v
            : throw new PlatformNotSupportedException($"There is no platform class {className} with a field {field} here.");
}
