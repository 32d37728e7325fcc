/*
 * Checks how a Rigidbody answers to pushes, to settings made early, and to nodes that game code
 * moves. The tests add nodes to a fresh host, let it step so that the bodies take part in the
 * simulation, then push a body and read its velocity. A push on a body already in the world shows
 * in Velocity at once, while positions change only with a step. Control runs both ways: a dynamic
 * body moves its node, and a kinematic body follows its node.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Builds a small ball without gravity, so that its velocity comes only from what a test does
    /// to it. The components go on before the node joins the host, and the caller still has to step
    /// once to bring the body into the world.
    /// </summary>
    static Rigidbody FloatingBall(Junction.Engine.Hosting.GameHost host, string name, Vector3 position, float mass)
    {
        var node = new SceneNode(name) { LocalPosition = position };
        var rb = node.AddComponent(new Rigidbody { Mass = mass, UseGravity = false });
        node.AddComponent(new SphereCollider { Radius = 0.1f });
        host.Add(node);
        return rb;
    }

    /// <summary>
    /// Worked case: at distance 0.5 with radius 2 the factor is 1 - 0.25 = 0.75, and 5 * 0.75 gives
    /// 3.75. From the radius outwards the factor is zero and never negative.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 5.0f)]
    [InlineData(0.5f, 3.75f)]
    [InlineData(1.0f, 2.5f)]
    [InlineData(1.5f, 1.25f)]
    [InlineData(2.0f, 0f)]   // on the rim: nothing
    [InlineData(3.0f, 0f)]
    public void Explosion_falls_off_linearly_to_the_radius(float distance, float expectedSpeed)
    {
        using var host = NewHost(out _);
        var rb = FloatingBall(host, "Ball", new Vector3(distance, 0f, 0f), mass: 2f);
        // The body has to be in the world first; a push given earlier would be held back until the
        // first step and not show in Velocity below.
        host.Step(Dt);
        // Impulse 10 at the centre, mass 2: 5 units per second, scaled by 1 - d / r.
        rb.AddExplosionForce(10f, Vector3.Zero, radius: 2f, upwardsModifier: 0f, ForceMode.Impulse);
        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 4);
        // At distance 0 there is no direction away from the centre, and at speed 0 nothing to
        // normalize, so the direction is checked only in between.
        if (expectedSpeed > 0f && distance > 0f) Assert.Equal(Vector3.UnitX, Vector3.Normalize(rb.Velocity));
    }

    /// <summary>
    /// The four balls stand at distance 1 from the origin, so with radius 2 a push without lift is
    /// halved. No step runs between the pushes, which keeps those distances valid for the later
    /// ones.
    /// </summary>
    [Fact]
    public void Explosion_modes_lift_and_mass_scaling_of_joined_bodies()
    {
        using var host = NewHost(out _);
        var single = FloatingBall(host, "Single", new Vector3(1f, 0f, 0f), mass: 2f);
        var heavy = FloatingBall(host, "Heavy", new Vector3(0f, 0f, 1f), mass: 4f);
        var light = FloatingBall(host, "Light", new Vector3(0f, 0f, -1f), mass: 1f);
        var lifted = FloatingBall(host, "Lifted", new Vector3(-1f, 0f, 0f), mass: 2f);
        // The joint has to be attached before the pushes, since it is what makes both masses
        // count; the step and the check below see to that.
        var joint = light.Node.AddComponent(new BallSocketJoint { ConnectedBody = heavy, Anchor = new Vector3(0f, 0f, 1f) });
        host.Step(Dt);
        Assert.True(joint.IsAttached);

        // As a force it acts over one fixed step: 100 N * 0.02 s / 2 kg * (1 - 1/2) = 0.5.
        single.AddExplosionForce(100f, Vector3.Zero, 2f);
        Assert.Equal(0.5f, single.Velocity.X, 4);

        // Joined bodies get the same change of speed whatever their mass (total as for the mean mass).
        heavy.AddExplosionForce(10f, Vector3.Zero, 2f, 0f, ForceMode.Impulse);
        light.AddExplosionForce(10f, Vector3.Zero, 2f, 0f, ForceMode.Impulse);
        Assert.Equal(2f, heavy.Velocity.Length(), 4);    // 10 * 0.5 / mean mass 2.5
        Assert.Equal(2f, light.Velocity.Length(), 4);

        // The lift lowers the centre the push comes from: the body goes up as well as out.
        lifted.AddExplosionForce(10f, Vector3.Zero, 2f, upwardsModifier: 1f, ForceMode.Impulse);
        var v = lifted.Velocity;
        Assert.True(v.X < 0f && v.Y > 0f);
        // A modifier of 1 puts the centre at (0, -1, 0). From there to the ball at (-1, 0, 0) the
        // way is (-1, 1, 0), so the outward and upward speeds are equal.
        Assert.Equal(v.X, -v.Y, 4);

        // Kinematic bodies ignore pushes.
        single.IsKinematic = true;
        single.AddExplosionForce(100f, Vector3.Zero, 0f, 0f, ForceMode.VelocityChange);
        // The ball still had 0.5 along x from the first push when it became kinematic, and no step
        // had run since. The exact position below shows that this older speed doesn't move the
        // node either.
        host.Step(Dt);
        Assert.Equal(new Vector3(1f, 0f, 0f), single.Node.Position);
    }

    [Fact]
    public void Settings_given_before_the_body_enters_the_world_hold_and_forces_act_on_the_next_step()
    {
        using var host = NewHost(out var world);
        var node = new SceneNode("Puck") { LocalPosition = new Vector3(0f, 5f, 0f) };
        var rb = node.AddComponent(new Rigidbody { Mass = 2f, UseGravity = false, FreezeRotation = true });
        node.AddComponent(new BoxCollider());
        // Velocity and the impulse are both given while the node is outside the host, so the
        // component has to keep them until its body is created.
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Impulse);   // before it exists: kept for the first step
        host.Add(node);
        host.Step(Dt);
        Assert.Equal(1f, rb.Velocity.X, 2);
        // 50 / 2 kg = 25 units per second, on top of the sideways speed set before.
        Assert.Equal(25f, rb.Velocity.Z, 1);
        Assert.Equal(5f, node.Position.Y);

        // Clearing the speed lets the next push be read on its own.
        rb.Velocity = Vector3.Zero;
        // The force along z acts half a unit off the centre in x, which would turn a free body
        // about y.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), node.Position + new Vector3(0.5f, 0f, 0f));
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);                // frozen rotation: no spin
        Assert.Equal(1f, rb.Velocity.Z, 4);                           // 100 N * 0.02 s / 2 kg
        var before = node.Position.Z;
        host.Step(Dt);
        Assert.True(node.Position.Z > before);
        Assert.Equal(Quaternion.Identity, node.Rotation);
        Assert.Equal(1, world.RigidbodyCount);
    }

    [Fact]
    public void A_kinematic_body_driven_by_its_node_pushes_a_dynamic_one()
    {
        using var host = NewHost(out _);
        Ground(host);
        var crate = Box(host, "Crate", new Vector3(2f, 0.5f, 0f), Vector3.One, kinematic: false, mass: 1f);
        var pusher = Box(host, "Pusher", new Vector3(-1f, 0.5f, 0f), Vector3.One, kinematic: true);
        pusher.AddComponent<Mover>().Velocity = new Vector3(2f, 0f, 0f);
        // After 0.5 s the pusher has come from x = -1 to 0. It touches the crate only at x = 1, so
        // the speed read next comes purely from the movement of its node.
        Run(host, 0.5f);
        Assert.Equal(2f, pusher.GetComponent<Rigidbody>()!.Velocity.X, 3);
        Run(host, 2f);
        // The pusher ends at -1 + 2 * 2.5 = 4 with its front face at 4.5, so a crate in front of
        // it has its centre near 5 or beyond.
        Assert.True(crate.Position.X > 4f, $"the crate should have been pushed along, it is at {crate.Position.X}");
        Assert.Equal(4f, pusher.Position.X, 3);            // the node leads; physics never moves a kinematic node
    }

    [Fact]
    public void A_dynamic_node_moved_by_game_code_takes_its_body_along()
    {
        using var host = NewHost(out _);
        var rb = FloatingBall(host, "Ball", Vector3.Zero, 1f);
        rb.Velocity = new Vector3(0f, 0f, 1f);
        // The body moves on its own first, so the new node position has to win over one that
        // physics has already written.
        Run(host, 0.5f);
        rb.Node.Position = new Vector3(10f, 0f, 0f);
        host.Step(Dt);
        // Only x is compared, because the kept velocity goes on moving the ball along z during the
        // step.
        Assert.Equal(10f, rb.Position.X, 4);
        Assert.True(rb.Velocity.Z > 0.9f, "moving the node keeps the velocity");

        rb.IsKinematic = true;
        rb.Teleport(new Vector3(-10f, 0f, 0f), Quaternion.Identity);
        host.Step(Dt);
        // A kinematic body normally takes its speed from how far its node moved. Teleport must not
        // count as such a move, or this jump of 20 units would show up as a huge speed.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(-10f, rb.Position.X, 4);
    }
}
