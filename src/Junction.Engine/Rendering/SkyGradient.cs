using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Rendering;

/// <summary>A colour at a place (0..1) of a gradient.</summary>
public readonly record struct GradientStop(float Position, Vector4 Color);

/// <summary>An immutable colour gradient: colour stops in order, linear between them.</summary>
public sealed class ColorGradient
{
    readonly GradientStop[] _stops;

    public ColorGradient(IEnumerable<GradientStop> stops)
    {
        _stops = stops
            .Select(s => s with { Position = float.IsNaN(s.Position) ? 0f : Math.Clamp(s.Position, 0f, 1f) })
            .OrderBy(s => s.Position)
            .ToArray();
    }

    public ColorGradient(params GradientStop[] stops) : this((IEnumerable<GradientStop>)stops) { }

    /// <summary>Two colours, from one end to the other.</summary>
    public ColorGradient(Vector4 from, Vector4 to) : this(new GradientStop(0f, from), new GradientStop(1f, to)) { }

    public IReadOnlyList<GradientStop> Stops => _stops;

    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1); white for a gradient without stops.</summary>
    public Vector4 Evaluate(float t)
    {
        if (_stops.Length == 0) return Vector4.One;
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        if (t <= _stops[0].Position) return _stops[0].Color;
        for (int i = 1; i < _stops.Length; i++)
        {
            var b = _stops[i];
            if (t > b.Position) continue;
            var a = _stops[i - 1];
            float span = b.Position - a.Position;
            return span <= 0f ? b.Color : Vector4.Lerp(a.Color, b.Color, (t - a.Position) / span);
        }
        return _stops[^1].Color;
    }
}

/// <summary>
/// The sky behind a camera's picture: a vertical gradient, position 0 at the top of the screen and 1 at
/// the bottom. Sits on the camera's node.
/// </summary>
public sealed class SkyGradient : SceneComponent
{
    public static readonly ColorGradient DefaultGradient = new(
        new GradientStop(0f, new Vector4(0.35f, 0.6f, 0.95f, 1f)),
        new GradientStop(1f, new Vector4(0.85f, 0.92f, 1f, 1f)));

    ColorGradient _gradient = DefaultGradient;

    public ColorGradient Gradient
    {
        get => _gradient;
        set
        {
            _gradient = value ?? DefaultGradient;
            Version++;
        }
    }

    /// <summary>Grows with every new gradient, so a backend can keep a cached picture until it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The sky colour at a height of the screen: 0 top, 1 bottom.</summary>
    public Vector4 Evaluate(float t) => _gradient.Evaluate(t);
}
