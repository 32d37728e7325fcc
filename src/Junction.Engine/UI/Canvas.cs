using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene, covering the whole screen.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree drawn over the screen. The canvas places its node at the screen's centre with
/// the scaler's factor as its scale, so everything below it has world positions in screen pixels while
/// its own units are canvas units (screen size / scale factor).
/// Canvases are drawn by sort order (higher on top), then in hierarchy order; a canvas further down
/// another one still covers the whole screen and is drawn on its own.
/// </summary>
public sealed class Canvas : SceneComponent
{
    static readonly Vector2 FallbackScreen = new(1080, 1920);

    int _sortOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (Node?.Host is GameHost host) host.GetService<UISystem>()?.CanvasOrderChanged();
        }
    }

    /// <summary>The screen in pixels (the host's input screen size).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = Node?.Host?.Input.ScreenSize ?? GameHost.Current?.Input.ScreenSize ?? FallbackScreen;
            return s.X > 0f && s.Y > 0f ? s : FallbackScreen;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = Node?.GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled ? scaler.ComputeScale(ScreenSize) : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The canvas's own rectangle (added when missing).</summary>
    public UIRect Rect => Node.GetComponent<UIRect>() ?? Node.AddComponent(new UIRect());

    protected override void Awake()
    {
        if (Node.GetComponent<UIRect>() is null) Node.AddComponent(new UIRect());
    }

    protected override void OnEnable()
    {
        UISystem.Install(Host).Register(this);
        Refresh();
    }

    protected override void OnDisable() => Node.Host?.GetService<UISystem>()?.Unregister(this);

    /// <summary>Fits the canvas to the current screen and lays out every rectangle under it.</summary>
    public void Refresh()
    {
        var screen = ScreenSize;
        float scale = ScaleFactor;
        var node = Node;
        node.Rotation = Quaternion.Identity;
        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        node.LocalScale = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(1f, parentScale.Z));
        node.Position = new Vector3(screen * 0.5f, 0f);
        var size = screen / scale;
        UIRect.LayoutChildren(node, -0.5f * size, size);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, blending width and height by the match factor.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets how many screen pixels one canvas unit covers.</summary>
public sealed class CanvasScaler : SceneComponent
{
    float _match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the UI is laid out for (portrait).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 follows the screen's width, 1 its height; between blends the two (in log space).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float ConstantScale { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0f ? ConstantScale : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}
