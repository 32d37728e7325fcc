using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

/// <summary>Something drawn in a UI rectangle: an image or a text label.</summary>
public abstract class UIGraphic : SceneComponent
{
    /// <summary>Colour, RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether taps stop at this graphic (and go to its node and its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a button on its target graphic (pressed, disabled).</summary>
    public Vector4 Tint { get; internal set; } = Vector4.One;

    /// <summary>The colour to draw: colour times tint.</summary>
    public Vector4 DrawColor => Color * Tint;

    public UIRect? Rect => Node?.GetComponent<UIRect>();
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour when there is none) filling the node's rectangle, optionally cut by the
/// fill amount.
/// </summary>
public sealed class UIImage : UIGraphic
{
    float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>A render texture shown in place of the sprite (a camera's picture).</summary>
    public Rendering.RenderTexture? Texture { get; set; }

    /// <summary>How much of the image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Resizes the rectangle to the sprite's natural size (nothing when the size is unknown).</summary>
    public void SetNativeSize()
    {
        var size = Sprite?.Size ?? Vector2.Zero;
        if (size.X <= 0f || size.Y <= 0f) return;
        Rect?.SetSize(size);
    }

    /// <summary>
    /// The visible part of a horizontal or vertical fill, as fractions (0..1) of the rectangle, lower-left
    /// then upper-right; also the texture coordinates to cut the sprite by (v up). The whole rectangle for
    /// a radial fill.
    /// </summary>
    public (Vector2 Min, Vector2 Max) LinearFillBounds()
    {
        float f = _fill;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == 1 ? (new Vector2(1f - f, 0f), Vector2.One) : (Vector2.Zero, new Vector2(f, 1f)),
            FillMethod.Vertical => FillOrigin == 1 ? (new Vector2(0f, 1f - f), Vector2.One) : (Vector2.Zero, new Vector2(1f, f)),
            _ => (Vector2.Zero, Vector2.One),
        };
    }

    /// <summary>
    /// A radial fill as a pie slice around the rectangle's centre: start angle in degrees counter-clockwise
    /// from the +x axis (y up) and the signed sweep (negative runs clockwise).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialFill()
    {
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * _fill;
        return (start, FillClockwise ? -sweep : sweep);
    }
}

/// <summary>Clips the drawing and the taps of everything below its node to its node's rectangle.</summary>
public sealed class UIMask : SceneComponent { }

/// <summary>Fades a whole subtree and can let taps through it.</summary>
public sealed class UIGroup : SceneComponent
{
    float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, taps pass through this subtree as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
