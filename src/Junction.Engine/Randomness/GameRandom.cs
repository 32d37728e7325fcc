using System.Numerics;

namespace Junction.Engine.Randomness;

/// <summary>The platform's random numbers; seedable so runs and tests repeat.</summary>
public sealed class GameRandom
{
    Random _rng;

    public GameRandom(int? seed = null) { _rng = seed is int s ? new Random(s) : new Random(); }

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>Uniform integer in [min, max); <paramref name="max"/> ≤ <paramref name="min"/> gives <paramref name="min"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is [0, 1); stretch the draw by one ulp so max itself can come out.
        double t = _rng.NextDouble() * (1.0 + 1e-9);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    public float Value => Range(0f, 1f);

    /// <summary>Uniform point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        double angle = _rng.NextDouble() * Math.PI * 2.0;
        double r = Math.Sqrt(_rng.NextDouble());
        return new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
    }
}
