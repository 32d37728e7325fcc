/*
 * Shared helpers for the physics tests: a host with a physics world, ready-made boxes and ground,
 * and a loop that runs time forward. A test usually calls NewHost, adds nodes with Box or Ground
 * and then advances with Run. TriggerProbe and Mover are small components that record trigger
 * entries or push a node along. The caller owns the host and has to dispose it.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Physics;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Physics;

/// <summary>Records every trigger entry its node receives.</summary>
internal sealed class TriggerProbe : SceneComponent
{
    public readonly List<SceneNode> Entered = new();
    /// <summary>
    /// Filled together with Entered, so the same index in both lists describes one entry. Repeated
    /// entries are kept, which lets tests notice double reports.
    /// </summary>
    public readonly List<Vector3> EnteredAt = new();
    protected override void OnTriggerEnter(SceneNode other)
    {
        Entered.Add(other);
        EnteredAt.Add(Node.Position);
    }
}

/// <summary>Moves its node at a set velocity every frame, as the traffic does.</summary>
internal sealed class Mover : SceneComponent
{
    public Vector3 Velocity;
    protected override void Update() => Node.Position += Velocity * Host.Time.DeltaTime;
}

internal static class PhysicsKit
{
    /// <summary>
    /// Equal to the host's fixed step of 0.02 s, so a frame of this length holds one physics step.
    /// Another value would break that pairing in Run.
    /// </summary>
    public const float Dt = 1f / 50f;

    public static GameHost NewHost(out PhysicsWorld world)
    {
        // A fixed seed keeps runs repeatable, and rethrowing makes an exception in a hook fail the
        // test.
        var host = new GameHost(new HostOptions { Seed = 1, RethrowHookExceptions = true });
        world = PhysicsWorld.Install(host);
        return host;
    }

    /// <summary>A box node; <paramref name="body"/>: null = static, true = kinematic, false = dynamic.</summary>
    public static SceneNode Box(GameHost host, string name, Vector3 position, Vector3 size, bool trigger = false, bool? kinematic = null, float mass = 1f, SceneNode? parent = null)
    {
        var node = new SceneNode(name) { LocalPosition = position };
        // Without a value for kinematic no Rigidbody is added, and mass then has no effect.
        if (kinematic is bool k) node.AddComponent(new Rigidbody { IsKinematic = k, Mass = mass });
        node.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        // Under a parent, position is read as local to it, and the node reaches the host through
        // that parent.
        if (parent is null) host.Add(node);
        else node.SetParent(parent, worldPositionStays: false);
        return node;
    }

    /// <summary>
    /// The top face lies at -0.5 + 0.5 = 0, so heights in the tests are heights above the ground.
    /// </summary>
    public static SceneNode Ground(GameHost host) => Box(host, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>Runs whole frames of one fixed step each.</summary>
    public static void Run(GameHost host, float seconds, Action? eachFrame = null)
    {
        // Rounded because the float quotient may fall just short of a whole number, and a plain
        // cast would then drop a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            host.Step(Dt);
            eachFrame?.Invoke();
        }
    }
}
