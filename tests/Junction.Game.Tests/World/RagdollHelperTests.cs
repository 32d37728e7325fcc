/*
 * Checks how RagdollHelper swaps a static model for its ragdoll and back. Rig builds two small
 * bone trees that differ on purpose, with the ragdoll switched off, and steps once so that the
 * helper has paired the bones. The tests then read Conformity and RagdollRigidbodies, or switch
 * between the models while the world runs. The first entry of RagdollRigidbodies is the hips,
 * which is also the main bone.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

public sealed class RagdollHelperTests : IDisposable
{
    readonly WorldHost _w = new();

    public void Dispose() => _w.Dispose();

    static SceneNode Bone(string name, SceneNode parent, Vector3 local, bool body = false)
    {
        var n = new SceneNode(name) { LocalPosition = local };
        if (body)
        {
            n.AddComponent(new Rigidbody { Mass = 2f });
            n.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        }
        // With worldPositionStays false the local position stays as written, so the numbers in Rig
        // are offsets from the parent bone.
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    /// <summary>
    /// Static: Hips / Spine / Head, Hips / Leg, Hips / Cape (no twin). Ragdoll (switched off, lying
    /// elsewhere): Hips / Spine / Head, Hips / Head (a later namesake), Hips / Leg; bodies on Hips, Spine, Leg.
    /// </summary>
    (RagdollHelper helper, SceneNode stat, SceneNode doll) Rig()
    {
        _w.Ground();
        var root = new SceneNode("Character");
        var stat = new SceneNode("Static") { LocalPosition = new Vector3(2f, 0f, 3f) };
        stat.SetParent(root, false);
        var hips = Bone("Hips", stat, new Vector3(0f, 1f, 0f));
        hips.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var spine = Bone("Spine", hips, new Vector3(0f, 0.4f, 0f));
        Bone("Head", spine, new Vector3(0f, 0.4f, 0.1f));
        Bone("Leg", hips, new Vector3(0.2f, -0.5f, 0f)).LocalEulerAngles = new Vector3(20f, 0f, 0f);
        Bone("Cape", hips, new Vector3(0f, 0f, -0.3f));

        // Far from the static model and posed differently, so that a matching pose after
        // activation can only come from the helper.
        var doll = new SceneNode("Ragdoll") { LocalPosition = new Vector3(-5f, 0f, 0f) };
        doll.SetParent(root, false);
        var rh = Bone("Hips", doll, new Vector3(0f, 0.3f, 0f), body: true);
        var rs = Bone("Spine", rh, new Vector3(0f, 0f, 0.4f), body: true);
        Bone("Head", rs, new Vector3(0f, 0f, 0.4f));
        // A second Head directly under Hips, added after Spine. Depth first, the search goes down
        // through Spine and meets the other Head before this one.
        Bone("Head", rh, new Vector3(1f, 0f, 0f));
        Bone("Leg", rh, new Vector3(0.2f, 0f, -0.5f), body: true);
        // Switched off before the host sees it, so the helper has to find bones and bodies in an
        // inactive tree.
        doll.SetActive(false);

        var helper = root.AddComponent(new RagdollHelper { staticModel = stat, ragdollModel = doll, ragdollMainBone = rh });
        _w.Host.Add(root);
        _w.Step();
        return (helper, stat, doll);
    }

    /// <summary>
    /// Climbs until the parent is one of the two model roots, which is left out, so twins give
    /// equal text. The head under the spine becomes "Hips/Spine/Head" in either model.
    /// </summary>
    static string Path(SceneNode n) => n.Parent is null || n.Parent.Name is "Static" or "Ragdoll" ? n.Name : Path(n.Parent) + "/" + n.Name;

    [Fact]
    public void Bones_pair_by_name_depth_first_and_bones_without_a_twin_are_left_out()
    {
        var (helper, _, _) = Rig();
        // Cape is missing since the ragdoll has no bone of that name, and the order is that of a
        // depth first walk through the static model.
        Assert.Equal(
            new[] { ("Hips", "Hips"), ("Hips/Spine", "Hips/Spine"), ("Hips/Spine/Head", "Hips/Spine/Head"), ("Hips/Leg", "Hips/Leg") },
            helper.Conformity.Select(p => (Path(p.staticNode), Path(p.ragdollNode))));
        // Found although the ragdoll waits switched off.
        Assert.Equal(new[] { "Hips", "Spine", "Leg" }, helper.RagdollRigidbodies.Select(b => b.Node.Name));
    }

    [Fact]
    public void Activating_puts_the_ragdoll_in_the_static_pose_at_rest_and_deactivating_leaves_the_model_where_it_lies()
    {
        var (helper, stat, doll) = Rig();
        helper.ActivateRagdoll();
        Assert.False(stat.ActiveSelf);
        Assert.True(doll.ActiveSelf);
        Assert.Equal(stat.Position, doll.Position);
        // Compared in world space, as the poses must coincide wherever the two roots stand. The
        // local offsets of the two trees were different before.
        foreach (var (s, r) in helper.Conformity)
        {
            Assert.True(Vector3.Distance(s.Position, r.Position) < 1e-5f, $"{Path(r)} at {r.Position}, its twin at {s.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(s.Rotation, r.Rotation)) > 0.99999f, $"{Path(r)} turned otherwise");
        }

        // Let it fall a while, then swap back: the static model goes to where the main bone lies.
        _w.Run(0.3);
        var bone = helper.RagdollRigidbodies[0].Node;
        Assert.True(helper.RagdollRigidbodies[0].Velocity.Y < -2f, "the ragdoll falls");
        helper.DeactivateRagdoll();
        Assert.True(stat.ActiveSelf);
        Assert.False(doll.ActiveSelf);
        // Just x and z come from the main bone. The height is 0, so the model stands on the ground
        // instead of at the height where the hips were.
        Assert.Equal(new Vector3(bone.Position.X, 0f, bone.Position.Z), stat.Position);

        // Back again while it was still falling: it starts from rest in the pose.
        helper.ActivateRagdoll();
        // The bodies were falling faster than 2 when switched off. Speed kept from then would show
        // here, and also after the next step, where the 0.5 leaves room for one step of gravity.
        Assert.All(helper.RagdollRigidbodies, b => Assert.Equal(Vector3.Zero, b.Velocity));
        _w.Step();
        Assert.All(helper.RagdollRigidbodies, b => Assert.True(b.Velocity.Length() < 0.5f));
    }

    [Fact]
    public void Freezing_switches_every_ragdoll_body_between_kinematic_and_free()
    {
        var (helper, _, _) = Rig();
        helper.ActivateRagdoll();
        helper.FreezeRagdoll(true);
        Assert.All(helper.RagdollRigidbodies, b => Assert.True(b.IsKinematic));
        var hips = helper.RagdollRigidbodies[0].Node;
        float y = hips.Position.Y;
        _w.Run(0.5);
        // Half a second without any drop shows that the frozen bodies ignore gravity. The same
        // half second after the release must lower the hips by more than 0.1.
        Assert.Equal(y, hips.Position.Y, 4);

        helper.FreezeRagdoll(false);
        Assert.All(helper.RagdollRigidbodies, b => Assert.False(b.IsKinematic));
        _w.Run(0.5);
        Assert.True(hips.Position.Y < y - 0.1f);
    }
}
