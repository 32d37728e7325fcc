using System.Numerics;

namespace Junction.Desktop;

/// <summary>
/// Where the portrait game picture sits in a window of any shape, and how window points map back to the
/// engine's screen pixels (origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, int CanvasWidth, int CanvasHeight)
{
    public const float Aspect = 9f / 16f;

    /// <summary>The largest 9:16 area centred in the window, and a canvas of that many pixels (within limits).</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, float pixelScale = 1f, int minCanvasHeight = 480, int maxCanvasHeight = 2560)
    {
        windowWidth = MathF.Max(1f, windowWidth);
        windowHeight = MathF.Max(1f, windowHeight);
        float h = MathF.Min(windowHeight, windowWidth / Aspect);
        float w = h * Aspect;
        int canvasH = Math.Clamp((int)MathF.Round(h * MathF.Max(0.1f, pixelScale)), minCanvasHeight, maxCanvasHeight);
        // Even sizes keep the centre on a whole pixel.
        canvasH &= ~1;
        int canvasW = Math.Max(2, (int)MathF.Round(canvasH * Aspect));
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, canvasW, canvasH);
    }

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => Width / CanvasWidth;

    /// <summary>A window point (top-left origin, y down) in engine screen pixels (bottom-left origin, y up).</summary>
    public Vector2 WindowToEngine(Vector2 window)
    {
        float cx = (window.X - X) / Width * CanvasWidth;
        float cy = (window.Y - Y) / Height * CanvasHeight;
        return new Vector2(cx, CanvasHeight - cy);
    }

    /// <summary>An engine screen point back in window pixels.</summary>
    public Vector2 EngineToWindow(Vector2 engine) =>
        new(X + engine.X / CanvasWidth * Width, Y + (CanvasHeight - engine.Y) / CanvasHeight * Height);

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X <= X + Width && window.Y <= Y + Height;

    public Vector2 ClampToCanvas(Vector2 engine) =>
        Vector2.Clamp(engine, Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));
}
