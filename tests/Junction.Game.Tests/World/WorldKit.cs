using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Hosting;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Core;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

/// <summary>A host with physics and animation, stepped one fixed step per frame.</summary>
internal sealed class WorldHost : IDisposable
{
    public const float Dt = 1f / 50f;

    public WorldHost(int seed = 1)
    {
        EventManager.Reset();
        Host = new GameHost(new HostOptions { Seed = seed, RethrowHookExceptions = true });
        Physics = PhysicsWorld.Install(Host);
        AnimationSystem.Install(Host);
    }

    public GameHost Host { get; }
    public PhysicsWorld Physics { get; }
    public double Time => Host.Time.Time;

    public void Step(int frames = 1, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Dt);
            eachFrame?.Invoke();
        }
    }

    public void Run(double seconds, Action? eachFrame = null) => Step((int)Math.Round(seconds / Dt), eachFrame);

    /// <summary>Steps until the game clock has reached <paramref name="time"/> (a frame at exactly that time counts).</summary>
    public void RunTo(double time, Action? eachFrame = null)
    {
        while (Host.Time.Time < time - 1e-9) Step(1, eachFrame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="limit"/> seconds.</summary>
    public void RunUntil(Func<bool> condition, double limit, string what, Action? eachFrame = null)
    {
        double end = Time + limit;
        while (!condition())
        {
            if (Time >= end) throw new Xunit.Sdk.XunitException($"gave up waiting for {what} at t = {Time:0.00}");
            Step(1, eachFrame);
        }
    }

    public SceneNode Ground()
    {
        var g = new SceneNode("Ground") { LocalPosition = new Vector3(0f, -0.5f, 0f) };
        g.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
        return Host.Add(g);
    }

    /// <summary>A box zone with a collider; <paramref name="trigger"/> makes it report entries.</summary>
    public SceneNode Zone(string name, Vector3 centre, Vector3 size, string tag = "Untagged", bool trigger = true)
    {
        var n = new SceneNode(name) { LocalPosition = centre, Tag = tag };
        n.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return Host.Add(n);
    }

    /// <summary>A kinematic car-sized box with its bottom on the ground, as the player's car is made.</summary>
    public SceneNode Car(string tag, Vector3 position)
    {
        var car = new SceneNode(tag + "Car") { LocalPosition = position, Tag = tag };
        car.AddComponent(new Rigidbody { IsKinematic = true, Mass = 1200f });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f), Center = new Vector3(0f, 0.6f, 0f) });
        return Host.Add(car);
    }

    public void Dispose()
    {
        Host.Dispose();
        EventManager.Reset();
    }
}

internal static class Lamps
{
    /// <summary>The material a slot shows, seen through the renderer's own copies.</summary>
    public static Material? Shown(Renderer r, int slot)
    {
        var m = r.GetSharedMaterial(slot);
        return m?.Source ?? m;
    }
}
