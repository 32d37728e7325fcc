using System.Numerics;

namespace Junction.Game.Core;

/// <summary>One colour of a gradient at a position from 0 to 1. Colours are RGBA floats from 0 to 1.</summary>
public readonly record struct GradientStop(float Time, Vector4 Color);

/// <summary>A colour gradient: stops sorted by position, linear blending between them.</summary>
public sealed class ColorGradient
{
    readonly GradientStop[] _stops;

    public ColorGradient(IEnumerable<GradientStop> stops)
    {
        _stops = stops.OrderBy(s => s.Time).ToArray();
    }

    public IReadOnlyList<GradientStop> Stops => _stops;

    /// <summary>The colour at <paramref name="t"/> (clamped to the first and last stop); white when empty.</summary>
    public Vector4 Evaluate(float t)
    {
        if (_stops.Length == 0) return Vector4.One;
        if (t <= _stops[0].Time) return _stops[0].Color;
        for (int i = 1; i < _stops.Length; i++)
        {
            var b = _stops[i];
            if (t > b.Time) continue;
            var a = _stops[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Color : Vector4.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return _stops[^1].Color;
    }

    /// <summary>A clear daytime sky: pale near the horizon (0), deep blue at the top (1).</summary>
    public static ColorGradient DaytimeSky() => new(new[]
    {
        new GradientStop(0f, new Vector4(0.85f, 0.93f, 0.98f, 1f)),
        new GradientStop(0.45f, new Vector4(0.53f, 0.78f, 0.95f, 1f)),
        new GradientStop(1f, new Vector4(0.25f, 0.52f, 0.86f, 1f)),
    });
}
