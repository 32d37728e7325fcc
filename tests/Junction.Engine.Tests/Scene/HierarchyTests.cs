/*
 * Checks the scene tree: how a node's local and world placement follow from its parent, how Euler
 * angles map to rotations, and how parenting, activity, search, destruction and sibling order
 * behave. The placement tests build SceneNode objects directly, since the arithmetic needs no
 * host. Those about roots, component callbacks, scene-wide searches or destruction create nodes
 * through a GameHost, where Destroy is followed by Step before the result is checked. Vectors and
 * rotations are compared within a tolerance because they pass through floating-point trigonometry.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Tests.Support;

namespace Junction.Engine.Tests.Scene;

public class HierarchyTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component
    /// separately.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Two quaternions describe the same rotation (q and -q included).</summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Brings an angle into the range from 0 up to but not including 360: -20 becomes 340 and 360
    /// becomes 0. The second remainder is needed because % keeps the sign of a negative number.
    /// </summary>
    static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        var parent = new SceneNode("p") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        parent.LocalEulerAngles = new(0, 90, 0); // yaw: local +z points along world +x
        var child = new SceneNode("c") { LocalPosition = new(0, 0, 1) };
        child.SetParent(parent, worldPositionStays: false);

        // Scale comes first, then rotation, then translation: (0,0,1) doubles to (0,0,2), the yaw
        // turns it to (2,0,0), and the parent's position adds 10.
        Near(new(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new(0, 0, 1), parent.InverseTransformPoint(child.Position));

        child.Position = new(10, 4, 0);
        // The way back: (10,4,0) less the parent's position is (0,4,0), the yaw leaves the y axis
        // alone, and halving gives 2.
        Near(new(0, 2, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        // World rotation is the parent's times the local one, so a world identity needs the
        // parent's inverse as local rotation.
        SameRotation(Quaternion.Inverse(parent.Rotation), child.LocalRotation);
        Near(new(0, 0, 1), child.Forward);
    }

    /// <summary>
    /// Pitch stays between -90 and 90 in these rows because (x, y, z) and (180 - x, y + 180, z +
    /// 180) are the same rotation; beyond that range the other triple could come back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 350f, 10f)]
    [InlineData(80f, 200f, -170f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(45f, -135f, 0f)]
    public void Euler_angles_round_trip_in_degrees(float x, float y, float z)
    {
        var node = new SceneNode { EulerAngles = new(x, y, z) };
        var e = node.EulerAngles;

        Assert.InRange(e.X, 0f, 360f);
        // Both sides are wrapped because the setter accepts angles such as -20 or -170, while the
        // getter answers between 0 and 360.
        Near(new(Wrap(x), Wrap(y), Wrap(z)), new(Wrap(e.X + Eps / 10), Wrap(e.Y + Eps / 10), Wrap(e.Z + Eps / 10)), 1e-2f);
        SameRotation(EulerMath.FromEuler(x, y, z), EulerMath.FromEuler(e));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_gimbal_lock_keeps_the_rotation()
    {
        // A yaw of 90 turns forward (+z) to +x; a pitch of 90 turns it down (-y) in a y-up world.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 0, 0)));
        var q = EulerMath.FromEuler(10, 20, 30);
        // A quaternion product applies its right factor first, so this spells out roll, then
        // pitch, then yaw.
        SameRotation(EulerMath.FromEuler(0, 20, 0) * EulerMath.FromEuler(10, 0, 0) * EulerMath.FromEuler(0, 0, 30), q);

        // At a pitch of 90 yaw and roll turn about the same axis, so the angles 30 and 40 cannot
        // be recovered separately. Only the resulting rotation is compared.
        var locked = EulerMath.FromEuler(90, 30, 40);
        SameRotation(locked, EulerMath.FromEuler(EulerMath.ToEuler(locked)));
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new SceneNode("p") { LocalPosition = new(5, 1, -2), LocalScale = new(2, 2, 2) };
        parent.EulerAngles = new(0, 45, 0);
        var node = new SceneNode("n") { LocalPosition = new(1, 2, 3), LocalScale = new(1, 1, 1) };
        node.EulerAngles = new(0, 10, 0);

        // The default keeps the world placement, so the local values are recomputed: under a
        // parent scaled by 2 the local scale must become 0.5 for LossyScale to stay 1.
        node.SetParent(parent);
        Near(new(1, 2, 3), node.Position);
        Near(new(0, 10, 0), node.EulerAngles, 1e-3f);
        Near(Vector3.One, node.LossyScale);

        node.SetParent(null);
        Near(new(1, 2, 3), node.Position);

        // After the detach local and world position are equal. Now the local values are kept and
        // the node moves in the world instead.
        node.SetParent(parent, worldPositionStays: false);
        Near(new(1, 2, 3), node.LocalPosition);
        // The node is already a child of this parent, so the call would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(node));
    }

    [Fact]
    public void Reparenting_under_an_inactive_node_deactivates_and_moving_out_reactivates()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var off = host.CreateNode("off");
        off.SetActive(false);
        var node = host.CreateNode("n");
        node.AddComponent(new Probe(journal, "n"));

        node.SetParent(off);
        Assert.False(node.ActiveInHierarchy);
        node.SetParent(null);
        Assert.True(node.ActiveInHierarchy);
        // The last two entries come from the two moves. Awake appears once, so returning to an
        // active place enables the component without waking it again.
        Assert.Equal(["n.awake", "n.enable", "n.disable", "n.enable"], journal);
        Assert.Equal([off, node], host.Roots);
    }

    [Fact]
    public void Components_are_found_on_the_node_its_ancestors_its_descendants_and_in_the_scene()
    {
        using var host = new GameHost();
        var root = host.CreateNode("root");
        var rootMark = root.AddComponent(new Marker { Id = "root" });
        var mid = host.CreateNode("mid", root);
        var leaf = host.CreateNode("leaf", mid);
        var leafMark = leaf.AddComponent(new Marker { Id = "leaf" });
        // Created after the leaf but closer to the root, which lets the result order below tell a
        // depth-first search from a breadth-first one.
        var hidden = host.CreateNode("hidden", root);
        var hiddenMark = hidden.AddComponent(new Marker { Id = "hidden" });
        hidden.SetActive(false);

        Assert.Null(mid.GetComponent<Marker>());
        Assert.Same(rootMark, mid.GetComponentInParent<Marker>());
        Assert.Same(leafMark, leaf.GetComponentInParent<Marker>()); // the node itself first
        Assert.Same(leafMark, mid.GetComponentInChildren<Marker>());
        Assert.Same(rootMark, root.GetComponentInChildren<Marker>()); // the node itself first
        Assert.Equal(["root", "leaf"], root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(["root", "leaf", "hidden"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        // Null although the active root above carries a Marker: without includeInactive, a search
        // that starts on an inactive node does not get as far as its ancestors.
        Assert.Null(hidden.GetComponentInParent<Marker>());
        Assert.Same(hiddenMark, hidden.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(hiddenMark, hidden.GetComponent<Marker>()); // on the node itself activity does not matter

        Assert.Same(rootMark, host.FindFirst<Marker>());
        Assert.Equal(["root", "leaf"], host.FindAll<Marker>().Select(m => m.Id));
        Assert.Same(leaf, host.FindNode("leaf"));
        Assert.Same(leaf, root.FindDescendant("leaf"));
        // FindChild looks at direct children only, whereas FindDescendant above reached the leaf
        // two levels down.
        Assert.Null(root.FindChild("leaf"));
    }

    [Fact]
    public void A_destroyed_node_or_component_counts_as_absent_everywhere()
    {
        using var host = new GameHost();
        var root = host.CreateNode("root");
        var mark = root.AddComponent(new Marker { Id = "a" });
        var second = root.AddComponent(new Marker { Id = "b" });
        var child = host.CreateNode("child", root);
        SceneNode? nothing = null;

        // Works on a null reference because IsAlive is an extension method, so callers need no
        // separate null check.
        Assert.False(nothing.IsAlive());
        Assert.True(mark.IsAlive());

        host.Destroy(mark);
        host.Step(0.02f);
        Assert.False(mark.IsAlive());
        // With the first Marker gone, the lookup moves on to the next one on the same node.
        Assert.Same(second, root.GetComponent<Marker>());
        Assert.Equal(["b"], host.FindAll<Marker>().Select(m => m.Id));

        // Only the root is destroyed here; its child and remaining component must go with it.
        host.Destroy(root);
        host.Step(0.02f);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Null(host.FindFirst<Marker>());
        Assert.Null(host.FindNode("child"));
        Assert.Throws<InvalidOperationException>(() => root.AddComponent(new Marker()));
        host.Destroy(root); // a second destroy is harmless
        host.Step(0.02f);
    }

    [Fact]
    public void Sibling_order_can_be_changed_for_children_and_roots()
    {
        using var host = new GameHost();
        var a = host.CreateNode("a");
        var b = host.CreateNode("b");
        var c1 = host.CreateNode("c1", a);
        var c2 = host.CreateNode("c2", a);

        c2.SetSiblingIndex(0);
        // Roots have an order too, kept by the host, and the same call changes it for a node
        // without a parent.
        b.SetSiblingIndex(0);
        Assert.Equal([c2, c1], a.Children);
        Assert.Equal([b, a], host.Roots);
        c2.SetAsLastSibling();
        Assert.Equal(1, c2.SiblingIndex);
        Assert.Equal(["c1", "c2"], a.Descendants().Select(n => n.Name));
    }
}
