using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Outwards in every direction.</summary>
    Sphere,
    /// <summary>Outwards in the upper half (node's up).</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleEffect.ConeAngle"/> of the node's up.</summary>
    Cone,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size (diameter, world units).</summary>
    public float Size;
    /// <summary>Current colour, RGBA 0..1.</summary>
    public Vector4 Color;
}

/// <summary>
/// A burst of particles that plays when its node becomes active (and on <see cref="Play"/>). The particles
/// live in world space, move in scaled time, fade from the start to the end colour and size, and the
/// effect stops playing when the last one dies. The backend draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEffect : SceneComponent
{
    static uint _seedCounter = 0x9E3779B9u;

    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    uint _rng;

    public ParticleEffect()
    {
        // Its own sequence: a visual effect must not shift the game's random draws.
        _seedCounter = _seedCounter * 1664525u + 1013904223u;
        _rng = _seedCounter | 1u;
    }

    public int Count { get; set; } = 24;
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Each particle's lifetime varies by up to this fraction, 0..1.</summary>
    public float LifetimeVariation { get; set; } = 0.3f;
    public float Speed { get; set; } = 4f;
    /// <summary>Each particle's speed varies by up to this fraction, 0..1.</summary>
    public float SpeedVariation { get; set; } = 0.5f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public Vector4 StartColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    public Vector4 EndColor { get; set; } = new(0.6f, 0.1f, 0.05f, 0f);
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; } = 4f;
    /// <summary>Particles start within this distance of the node.</summary>
    public float Radius { get; set; } = 0.1f;
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ConeAngle { get; set; } = 30f;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Drawn with alpha blending (else additive, for glows).</summary>
    public bool AlphaBlended { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);
    public int AliveCount => _alive;

    /// <summary>Starts a fresh burst at the node's position (dropping particles still alive).</summary>
    public void Play()
    {
        int count = Math.Max(0, Count);
        if (_particles.Length < count) _particles = new Particle[count];
        var node = Node;
        var origin = node.Position;
        var rot = node.Rotation;
        for (int i = 0; i < count; i++)
        {
            var dir = Direction();
            var dirWorld = Vector3.Transform(dir, rot);
            ref var p = ref _particles[i];
            p.Position = origin + Vector3.Transform(RandomInSphere(), rot) * Radius;
            p.Velocity = dirWorld * Speed * (1f + SpeedVariation * (Next01() * 2f - 1f));
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + LifetimeVariation * (Next01() * 2f - 1f)));
            p.Size = StartSize;
            p.Color = StartColor;
        }
        _alive = count;
        IsPlaying = count > 0;
    }

    /// <summary>Stops and removes every particle.</summary>
    public void Stop()
    {
        _alive = 0;
        IsPlaying = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Simulate(Host.Time.DeltaTime);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || _alive == 0) return;
        var g = new Vector3(0f, -Gravity * dt, 0f);
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Vector4.Lerp(StartColor, EndColor, t);
            i++;
        }
        if (_alive == 0) IsPlaying = false;
    }

    Vector3 Direction()
    {
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
            {
                var d = RandomOnSphere();
                return d.Y < 0f ? d with { Y = -d.Y } : d;
            }
            case ParticleShape.Cone:
            {
                float maxAngle = Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f);
                float cosMax = MathF.Cos(maxAngle);
                float y = 1f - Next01() * (1f - cosMax);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                float a = Next01() * MathF.Tau;
                return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            }
            default:
                return RandomOnSphere();
        }
    }

    Vector3 RandomOnSphere()
    {
        float y = Next01() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = Next01() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    Vector3 RandomInSphere() => RandomOnSphere() * MathF.Cbrt(Next01());

    float Next01()
    {
        // xorshift32
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
