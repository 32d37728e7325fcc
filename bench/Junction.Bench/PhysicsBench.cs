/*
 * Times a physics frame and a single raycast in a scene that has already settled. The setup builds
 * ground, ragdoll, zones and cars, sets the ragdoll moving, then steps until it should be asleep.
 * LoopingCar moves the cars through the zones, and EntryCounter reports entries to the benchmark's
 * _entries, which the setup checks before any timing starts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Junction.Engine.Hosting;
using Junction.Engine.Physics;
using Junction.Engine.Scene;

namespace Junction.Bench;

/// <summary>
/// A level's worth of physics: a ground box, a ragdoll lying at rest, 30 kinematic cars looping along
/// four lanes through 8 trigger zones. One benchmark op is one frame with one fixed step (1/50 s).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    GameHost _host = null!;
    PhysicsWorld _world = null!;
    int _entries;

    sealed class LoopingCar : SceneComponent
    {
        public float Speed;
        protected override void Update()
        {
            var p = Node.Position;
            // At 1/50 s a frame and speeds of 6 to 10, a car moves 0.12 to 0.2 units.
            p.Z += Speed * Host.Time.DeltaTime;
            if (p.Z > 60f) p.Z -= 120f;           // far jump: placed, not swept
            Node.Position = p;
        }
    }

    sealed class EntryCounter : SceneComponent
    {
        public PhysicsBench? Owner;
        protected override void OnTriggerEnter(SceneNode other) => Owner!._entries++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 7 });
        _world = PhysicsWorld.Install(_host);

        var ground = new SceneNode("Ground") { LocalPosition = new Vector3(0f, -0.5f, 0f) };
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
        _host.Add(ground);

        var man = new SceneNode("Man") { LocalPosition = new Vector3(30f, 0f, 0f) };
        _host.Add(man);
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());

        for (int i = 0; i < 8; i++)
        {
            // Zones share the cars' lanes at x = 0, 4, 8 and 12, two to a lane and 40 units apart:
            // zones 0 and 4 stand at z = -40 and 0.
            var zone = new SceneNode("Zone" + i) { LocalPosition = new Vector3((i % 4) * 4f, 1f, -40f + i * 10f) };
            zone.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 2f), IsTrigger = true });
            zone.AddComponent(new EntryCounter { Owner = this });
            _host.Add(zone);
        }
        for (int i = 0; i < 30; i++)
        {
            var car = new SceneNode("Car" + i) { LocalPosition = new Vector3((i % 4) * 4f, 0.6f, -60f + i * 4f) };
            car.AddComponent(new Rigidbody { IsKinematic = true });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 3.5f) });
            car.AddComponent(new LoopingCar { Speed = 6f + (i % 5) });
            _host.Add(car);
        }

        _host.Step(1f / 50f);
        doll.SetKinematic(false);
        doll.AddExplosionForce(600f, man.Position + new Vector3(0f, 1f, -0.5f), 2f);
        // Let the ragdoll settle and every pair and contact set reach its size.
        for (int i = 0; i < 50 * 30; i++) _host.Step(1f / 50f);
        // The loop above covers 30 seconds, in which even the slowest car travels 180 units, more
        // than a 120-unit lap. Failing here prevents timing a scene with a moving ragdoll or idle
        // triggers.
        if (!doll.IsSleeping) throw new InvalidOperationException("The ragdoll did not come to rest.");
        if (_entries == 0) throw new InvalidOperationException("No trigger entries: the scene is not what it should be.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithFixedStep() => _host.Step(1f / 50f);

    /// <summary>
    /// Casts down the lane at x = 4, where the ground's top lies 10 units below. The world is not
    /// stepped between casts, so each meets the same scene.
    /// </summary>
    [Benchmark]
    public bool Raycast() => _world.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, 100f, LayerMask.All, out _);
}
