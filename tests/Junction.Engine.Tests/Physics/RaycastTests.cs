/*
 * Casts rays through a small scene and checks which collider comes back, how far away it is and
 * what else the hit carries. Each test builds its own host and world through the helpers of
 * PhysicsKit, adds nodes with colliders, and then asks the world directly. Neither test calls for
 * a simulation step, so a ray has to see colliders as soon as their nodes are in the host.
 * Expected distances run from the start of the ray to the near face, not to the centre of the
 * collider.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class RaycastTests
{
    // Along +z from the origin: a trigger at z = 2 (layer 3), a box at z = 5 (layer 3), a box at z = 10 (layer 5).
    [Theory]
    [InlineData(LayerMask.All, false, 1000f, "Near", 4.5f)]
    [InlineData(1 << 5, false, 1000f, "Far", 9.5f)]
    [InlineData(1 << 3, true, 1000f, "Zone", 1.5f)]
    [InlineData(1 << 5 | 1 << 3, false, 4f, null, 0f)]      // too short
    [InlineData(1 << 7, false, 1000f, null, 0f)]            // nothing on that layer
    public void A_ray_hits_the_nearest_collider_on_its_layers(int mask, bool triggers, float maxDistance, string? expected, float distance)
    {
        using var host = NewHost(out var world);
        Box(host, "Zone", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true).Layer = 3;
        Box(host, "Near", new Vector3(0f, 0f, 5f), Vector3.One).Layer = 3;
        // The layer is set after the box has joined the host, so the mask has to be compared with
        // the node's current layer.
        Box(host, "Far", new Vector3(0f, 0f, 10f), Vector3.One).Layer = 5;

        // The direction has length 2 on purpose: distances still have to come back in world units,
        // so the box at z = 5 with half size 0.5 gives 4.5 and not 2.25.
        bool hitSomething = world.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), maxDistance, mask, out var hit, triggers);
        Assert.Equal(expected is not null, hitSomething);
        // After a miss there is no node to look at, so the checks on the hit stop here.
        if (expected is null) return;
        Assert.Equal(expected, hit.Node.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The hit has to name the very collider component found on the reported node, not an equal
        // copy.
        Assert.Same(hit.Node.GetComponent<Collider>(), hit.Collider);
    }

    /// <summary>
    /// All shapes stay in one scene, so each later ray starts beyond the earlier ones in z, where
    /// they can't be hit first.
    /// </summary>
    [Fact]
    public void Rays_skip_the_collider_they_start_in_and_respect_shape_axes_and_bodies()
    {
        using var host = NewHost(out var world);
        Box(host, "Near", new Vector3(0f, 0f, 5f), Vector3.One);
        Box(host, "Far", new Vector3(0f, 0f, 10f), Vector3.One);
        // The ray starts at the centre of Near, so Near is passed over and the next box along z is
        // the answer.
        Assert.True(world.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit));
        Assert.Equal("Far", hit.Node.Name);
        // A ray without a direction is answered with false rather than an exception.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _));

        // A capsule lying along x is hit off its centre line; one standing along y is not.
        var lying = new SceneNode("Lying") { LocalPosition = new Vector3(0f, 0f, 20f) };
        lying.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 4f, Direction = CapsuleAxis.X });
        host.Add(lying);
        var standing = new SceneNode("Standing") { LocalPosition = new Vector3(0f, 0f, 30f) };
        standing.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 4f });
        host.Add(standing);
        // At x = 1.5 the ray runs three radii off the centre, so it only meets the capsule if its
        // length lies along x. The surface is at z = 20 - 0.5 = 19.5, which is 4.5 from the start.
        Assert.True(world.Raycast(new Vector3(1.5f, 0f, 15f), Vector3.UnitZ, out hit));
        Assert.Equal("Lying", hit.Node.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        // The same offset in y meets a capsule whose Direction was left at its default, which
        // shows that the default is y.
        Assert.True(world.Raycast(new Vector3(0f, 1.5f, 25f), Vector3.UnitZ, out hit));
        Assert.Equal("Standing", hit.Node.Name);

        // A collider on a child of a body is placed with the child and reports the body.
        var car = new SceneNode("Car") { LocalPosition = new Vector3(0f, 0f, 40f) };
        var rb = car.AddComponent(new Rigidbody { IsKinematic = true });
        var model = new SceneNode("Model") { LocalPosition = new Vector3(3f, 0f, 0f) };
        model.AddComponent(new BoxCollider { Center = new Vector3(0f, 1f, 0f) });
        model.SetParent(car, false);
        host.Add(car);
        // The child stands at (3, 0, 40) and Center lifts its box to (3, 1, 40). The front face is
        // at z = 39.5, so the distance from 35 is 4.5.
        Assert.True(world.Raycast(new Vector3(3f, 1f, 35f), Vector3.UnitZ, out hit));
        Assert.Equal("Model", hit.Node.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
