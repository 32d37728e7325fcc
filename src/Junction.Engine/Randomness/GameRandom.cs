using System.Numerics;

namespace Junction.Engine.Randomness;

/// <summary>The platform's random numbers; seedable so runs and tests repeat.</summary>
public sealed class GameRandom
{
    // Float draws pick one of 2^24 + 1 evenly spaced points of [0, 1], both ends included.
    const int FloatSteps = 1 << 24;
    Random _rng;

    public GameRandom(int? seed = null)
    {
        Seed = seed;
        _rng = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>The seed the numbers follow; null when they come from the system's entropy.</summary>
    public int? Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>Uniform integer in [min, max); <paramref name="max"/> ≤ <paramref name="min"/> gives <paramref name="min"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [min, max], both ends included; the ends may come in either order.</summary>
    public float Range(float min, float max)
    {
        double t = _rng.Next(0, FloatSteps + 1) / (double)FloatSteps;
        // Written as a blend so that t = 0 and t = 1 give the ends exactly.
        return (float)(min * (1.0 - t) + max * t);
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Uniform point inside the unit circle (area-uniform).</summary>
    public Vector2 InsideUnitCircle()
    {
        double angle = _rng.NextDouble() * Math.PI * 2.0;
        double r = Math.Sqrt(_rng.NextDouble());
        return new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
    }
}
