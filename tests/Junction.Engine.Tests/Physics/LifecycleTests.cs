/*
 * Checks that the physics world's bodies, colliders and joints keep in step with the scene as
 * nodes are disabled, moved, reparented, destroyed or reloaded. The tests change nodes or
 * components and then compare BodyCount and JointCount, or cast a ray, to see what the world
 * holds. A static collider counts as a body of its own, while colliders under an enabled Rigidbody
 * share one. Some changes are checked at once and others after a Step, and that difference is part
 * of what is tested.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class LifecycleTests
{
    /// <summary>
    /// Casts straight down from height 10 at x = 0. The name is read only when the ray has hit
    /// something.
    /// </summary>
    static bool Hits(PhysicsWorld world, float z) =>
        world.Raycast(new Vector3(0f, 10f, z), -Vector3.UnitY, out var hit) && hit.Node.Name == "Box";

    [Fact]
    public void Disabling_enabling_and_destroying_colliders_adds_and_removes_their_bodies()
    {
        using var host = NewHost(out var world);
        var box = Box(host, "Box", Vector3.Zero, Vector3.One);
        var collider = box.GetComponent<Collider>()!;
        Assert.True(Hits(world, 0f));
        Assert.Equal(1, world.BodyCount);

        box.SetActive(false);
        // No frame runs in between: deactivating the node takes the body out of the world at once.
        Assert.Equal(0, world.BodyCount);
        Assert.False(Hits(world, 0f));
        box.SetActive(true);
        Assert.True(Hits(world, 0f));

        collider.Enabled = false;
        Assert.Equal(0, world.BodyCount);
        collider.Enabled = true;
        Assert.True(Hits(world, 0f));

        // The unit box now spans z = 2.5 to 3.5, so the ray at z = 0 misses it. The query sees the
        // new place without a Step.
        box.Position = new Vector3(0f, 0f, 3f);      // a static collider follows its node
        Assert.False(Hits(world, 0f));
        Assert.True(Hits(world, 3f));

        host.Destroy(box);
        host.Step(Dt);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(0, world.ColliderCount);
    }

    [Fact]
    public void Colliders_move_between_their_body_and_static_when_the_body_comes_and_goes()
    {
        using var host = NewHost(out var world);
        // Body, collider and child are put together before the node joins the host, so the world
        // meets the finished tree.
        var node = new SceneNode("Box") { LocalPosition = new Vector3(0f, 5f, 0f) };
        var rb = node.AddComponent(new Rigidbody());
        node.AddComponent(new BoxCollider());
        var child = new SceneNode("Child") { LocalPosition = new Vector3(2f, 0f, 0f) };
        child.AddComponent(new SphereCollider());
        child.SetParent(node, false);
        host.Add(node);
        host.Step(Dt);
        Assert.Equal(1, world.BodyCount);                        // one compound body
        // The child has no Rigidbody of its own; its collider belongs to the one on its parent.
        Assert.Same(rb, child.GetComponent<Collider>()!.AttachedRigidbody);

        rb.Enabled = false;
        host.Step(Dt);
        Assert.Equal(2, world.BodyCount);                        // two static colliders
        Assert.Null(child.GetComponent<Collider>()!.AttachedRigidbody);
        float y = node.Position.Y;
        Run(host, 0.5f);
        // Exact equality is meant here: a static collider must not move at all.
        Assert.Equal(y, node.Position.Y);                        // static: nothing falls

        rb.Enabled = true;
        Run(host, 0.5f);
        Assert.Equal(1, world.BodyCount);
        Assert.True(node.Position.Y < y - 0.5f);                 // falling again

        // A static collider put under the body joins it.
        var crate = Box(host, "Crate", node.Position + new Vector3(0f, 0f, 3f), Vector3.One);
        host.Step(Dt);
        // The compound body and the crate, which is still static, make two.
        Assert.Equal(2, world.BodyCount);
        // The crate keeps its place in the world; only its owner changes, so its separate static
        // body disappears and the count returns to one.
        crate.SetParent(node, worldPositionStays: true);
        host.Step(Dt);
        Assert.Same(rb, crate.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void Scene_loads_leave_no_stale_bodies_and_the_world_goes_with_the_host()
    {
        // There is no using here, because the test disposes the host itself and inspects the world
        // afterwards.
        var host = NewHost(out var world);
        host.RegisterScene(0, h =>
        {
            Ground(h);
            var man = h.CreateNode("Man");
            RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        });
        host.LoadSceneNow(0);
        host.Step(Dt);
        int bodies = world.BodyCount, joints = world.JointCount;
        Assert.Equal(11, bodies);                               // ground + ten parts
        // Every part except the root hangs on its parent by one joint, so ten parts have nine.
        Assert.Equal(9, joints);
        for (int i = 0; i < 3; i++)
        {
            host.LoadScene(0);
            host.Step(Dt);
            host.Step(Dt);
            // Bodies left over from the previous scene would raise the count by 11 with each load,
            // to 22 after the first.
            Assert.Equal(bodies, world.BodyCount);
            Assert.Equal(joints, world.JointCount);
        }
        host.Dispose();
        Assert.True(world.IsDisposed);
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Joints_come_apart_with_either_body_and_rejoin_when_it_returns()
    {
        using var host = NewHost(out var world);
        var man = host.CreateNode("Man");
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        host.Step(Dt);
        var forearm = doll.Find("ForearmL")!;
        Assert.True(forearm.Joint!.IsAttached);

        doll.Find("UpperArmL")!.Node.SetActive(false);          // takes the forearm with it
        Assert.False(forearm.Joint.IsAttached);
        // The forearm's node sits below the upper arm's, so two of the ten bodies leave, and the
        // joint comes apart without a Step.
        Assert.Equal(8, world.BodyCount);
        doll.Find("UpperArmL")!.Node.SetActive(true);
        // Rejoining is checked after a frame, unlike the separation above.
        host.Step(Dt);
        Assert.True(forearm.Joint.IsAttached);
        Assert.Equal(10, world.BodyCount);

        // Only the Rigidbody goes off while the nodes stay active, so the head keeps its own body
        // but its joint has nothing to hold on to at the other end.
        doll.Find("Torso")!.Body.Enabled = false;              // its colliders turn static; the joints wait
        host.Step(Dt);
        Assert.False(doll.Find("Head")!.Joint!.IsAttached);
        doll.Find("Torso")!.Body.Enabled = true;
        host.Step(Dt);
        Assert.True(doll.Find("Head")!.Joint!.IsAttached);
        Assert.Equal(10, world.BodyCount);
    }
}
