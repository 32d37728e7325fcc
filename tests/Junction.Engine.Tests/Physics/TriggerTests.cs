/*
 * Checks when trigger colliders report an entry, to which nodes, and how often. Each test places a
 * trigger and something to meet it, lets the host run for a set time, and reads the lists kept by
 * TriggerProbe or by the handler at the end of the class. An entry stands for the start of an
 * overlap, so staying inside adds nothing and coming back after leaving adds one more. A pair in
 * which neither side has a body is never reported.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class TriggerTests
{
    [Theory]
    [InlineData(false)] // kinematic car, static zone
    [InlineData(true)]  // kinematic car, kinematic zone
    public void A_kinematic_car_reports_one_entry_per_overlap_start_and_none_while_parked(bool kinematicZone)
    {
        using var host = NewHost(out _);
        // Passing null instead of false leaves the zone without a body, which is the static case.
        var zone = Box(host, "Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true, kinematic: kinematicZone ? true : null);
        var zoneProbe = zone.AddComponent<TriggerProbe>();
        var car = Box(host, "Car", new Vector3(-5f, 0f, 0f), Vector3.One, kinematic: true);
        var carProbe = car.AddComponent<TriggerProbe>();
        var mover = car.AddComponent<Mover>();
        var carBody = car.GetComponent<Rigidbody>()!;

        mover.Velocity = new Vector3(5f, 0f, 0f);
        // The car covers 5 units in this second, from x = -5 to 0. The zone reaches out to x = -1,
        // and with the car's half size of 0.5 the overlap starts at -1.5.
        Run(host, 1f);                       // x = 0: inside the zone
        Assert.Single(carProbe.Entered);
        Assert.Same(zone, carProbe.Entered[0]);
        Assert.Same(car, Assert.Single(zoneProbe.Entered));
        // Reported when the boxes first overlap (edges meet at x = -1.5), within a step or two.
        Assert.InRange(carProbe.EnteredAt[0].X, -1.5f, -1.2f);

        mover.Velocity = Vector3.Zero;
        bool slept = false;
        // Sleep may set in at any moment of the run, so the flag is gathered along the way instead
        // of being read once at the end.
        Run(host, 3f, () => slept |= carBody.IsSleeping);
        Assert.True(slept, "a parked kinematic body should fall asleep");
        // Falling asleep must not end the overlap, or the car would be reported again later
        // without having left.
        Assert.Single(carProbe.Entered);

        // Moving the node has to wake the sleeping car. Leaving the zone adds no entry, but it is
        // what lets the return count as a new one.
        mover.Velocity = new Vector3(5f, 0f, 0f);
        Run(host, 1f);                       // x = 5: out again
        Assert.Single(carProbe.Entered);
        mover.Velocity = new Vector3(-5f, 0f, 0f);
        Run(host, 1f);                       // back in
        Assert.Equal(2, carProbe.Entered.Count);
        Assert.Equal(2, zoneProbe.Entered.Count);

        // A trigger never pushes: both nodes are where their movers put them.
        Assert.Equal(Vector3.Zero, zone.Position);
        Assert.Equal(0f, car.Position.X, 3);
    }

    [Fact]
    public void A_dynamic_body_falls_through_a_trigger_exactly_as_without_it_and_enters_once()
    {
        // Runs the same drop in a host of its own and returns the ball's positions, so that the
        // zone is the only difference between the two calls. The probe can be read after the host
        // is disposed because its list is plain data.
        List<Vector3> Fall(bool withZone, out TriggerProbe? probe)
        {
            using var host = NewHost(out _);
            Ground(host);
            probe = null;
            if (withZone)
                probe = Box(host, "Zone", new Vector3(0f, 2f, 0f), new Vector3(3f, 4f, 3f), trigger: true).AddComponent<TriggerProbe>();
            var ball = new SceneNode("Ball") { LocalPosition = new Vector3(0.2f, 6f, 0.1f) };
            ball.AddComponent(new Rigidbody { Mass = 2f });
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            host.Add(ball);
            var path = new List<Vector3>();
            Run(host, 5f, () => path.Add(ball.Position));
            Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping, "the ball should come to rest on the ground");
            return path;
        }

        var free = Fall(false, out _);
        var through = Fall(true, out var probe);
        // The paths are compared value by value without tolerance, so even a tiny push or a
        // changed order of solving caused by the trigger would fail here.
        Assert.Equal(free, through);
        Assert.InRange(through[^1].Y, 0.47f, 0.51f);   // Jitter lets contacts sink about a centimetre
        // It rests (asleep) inside the zone: still only the one entry.
        Assert.Equal("Ball", Assert.Single(probe!.Entered).Name);
    }

    [Fact]
    public void Static_pairs_report_nothing_and_static_triggers_follow_their_node()
    {
        using var host = NewHost(out _);
        var zone = Box(host, "Zone", new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneProbe = zone.AddComponent<TriggerProbe>();
        var wall = Box(host, "Wall", Vector3.Zero, Vector3.One);   // static, no body: never reported
        var car = Box(host, "Car", new Vector3(0f, 0f, 5f), Vector3.One, kinematic: true);
        Run(host, 0.5f);

        // The zone has no body, so its collider has to follow the node when game code moves it.
        zone.Position = Vector3.Zero;                               // onto the wall
        Run(host, 0.5f);
        Assert.Empty(zoneProbe.Entered);

        zone.Position = new Vector3(0f, 0f, 5f);                    // onto the resting car
        Run(host, 0.5f);
        // The car never moved, so the entry is owed to the zone's movement alone. A single entry
        // also means that the wall went unreported.
        Assert.Same(car, Assert.Single(zoneProbe.Entered));
    }

    [Fact]
    public void Entries_go_to_the_collider_node_and_to_its_body_node_and_a_handler_may_destroy()
    {
        using var host = NewHost(out _);
        var zone = Box(host, "Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var destroyer = zone.AddComponent<CarDestroyer>();
        // The body sits on the car and the collider on its child, so one overlap concerns two
        // nodes, and each carries a probe.
        var car = new SceneNode("Car") { LocalPosition = new Vector3(-4f, 0f, 0f), Tag = "Car" };
        car.AddComponent(new Rigidbody { IsKinematic = true });
        var rootProbe = car.AddComponent<TriggerProbe>();
        var model = new SceneNode("Model") { Tag = "Car" };
        model.AddComponent(new BoxCollider());
        var modelProbe = model.AddComponent<TriggerProbe>();
        model.SetParent(car, false);
        car.AddComponent<Mover>().Velocity = new Vector3(5f, 0f, 0f);
        host.Add(car);

        // The overlap starts at x = -1.5, about half a second in, which leaves time for the entry
        // and the destruction within this run.
        Run(host, 1f);
        Assert.Same(zone, Assert.Single(rootProbe.Entered));
        Assert.Same(zone, Assert.Single(modelProbe.Entered));
        // The zone is told of the node that holds the collider, not of the one that holds the
        // body.
        Assert.Same(model, Assert.Single(destroyer.Seen));
        Assert.False(car.IsAlive());
        Assert.Equal(1, host.Service<PhysicsWorld>().BodyCount);    // only the zone is left
    }

    /// <summary>
    /// Destroys what enters while entries are still being handed out. The probes on the car and its
    /// child must have one entry each all the same.
    /// </summary>
    sealed class CarDestroyer : SceneComponent
    {
        public readonly List<SceneNode> Seen = new();
        protected override void OnTriggerEnter(SceneNode other)
        {
            Seen.Add(other);
            // The entry names the child with the collider, so the parent has to go for the whole
            // car to vanish. A node without a parent is destroyed itself.
            if (other.Tag == "Car") Host.Destroy(other.Parent ?? other);
        }
    }
}
