/*
 * Steps small scene behaviours in a test host and compares the result with values worked out by
 * hand. The trajectory tests go through Arc, which builds the markers and a ball; a test then
 * hands over the ball as MovingObject and follows CurrentIndex, where -1 means no ride. The other
 * tests cover spinning about local axes and swapping a renderer's materials for a see-through one
 * and back. Frames last 1/60 s, which is where the expected distances come from.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

public class TrajectoryTests
{
    static Template Marker() => new("Marker", () =>
    {
        var n = new SceneNode("Marker");
        n.AddComponent(new MeshRenderer()).AddPart(PrimitiveMesh.Sphere(1f));
        return n;
    });

    /// <summary>
    /// The caller owns the returned host and has to dispose of it. The ball is added but not yet
    /// handed to the trajectory, so each test decides when the ride begins.
    /// </summary>
    static (TestHost, Trajectory, SceneNode ball) Arc(Vector3 at, float speed = 1f)
    {
        var t = new TestHost();
        var tr = t.Add<Trajectory>("Arc", a => { a.TrajectoryObjectTemplate = Marker(); a.Height = 2f; a.Width = 5f; a.Speed = speed; });
        tr.Node.Position = at;
        var ball = new SceneNode("Ball");
        t.Host.Add(ball);
        // One frame lets the trajectory create its markers; the tests read Points straight after
        // this.
        t.Step();
        return (t, tr, ball);
    }

    [Fact]
    public void Eleven_markers_lie_on_the_arc_in_world_space_wherever_the_node_stands()
    {
        var (t, tr, _) = Arc(new Vector3(7, 3, 9));
        using var _t = t;
        // The heights follow 2 * (1 - (x / 5)^2): marker 1 at x = -4 gives 2 * (1 - 0.64) = 0.72.
        float[] heights = { 0, 0.72f, 1.28f, 1.68f, 1.92f, 2, 1.92f, 1.68f, 1.28f, 0.72f, 0 };
        Assert.Equal(11, tr.Points.Count);
        for (int i = 0; i < 11; i++)
        {
            var p = tr.Points[i].Position;
            Assert.Equal(i - 5f, p.X, 4);
            Assert.Equal(heights[i], p.Y, 4);
            Assert.Equal(0f, p.Z);
            // The markers are children of the node, yet their world positions ignore its place at
            // (7, 3, 9).
            Assert.Same(tr.Node, tr.Points[i].Parent);
            Assert.Equal(new Vector3(0.3f), tr.Points[i].LocalScale);
        }
        tr.Visible = false;
        t.Step();
        Assert.All(tr.Points, m => Assert.False(m.GetComponent<Renderer>()!.Enabled));
    }

    [Fact]
    public void The_ride_is_a_third_as_fast_at_the_top_and_ends_by_clearing_the_object()
    {
        var (t, tr, ball) = Arc(Vector3.Zero, speed: 3f);
        using var _t = t;
        ball.Position = new Vector3(0, 2, 0);
        tr.MovingObject = ball;
        tr._currentIndex = 5;               // heading for the apex marker, standing on it
        // Half a unit short of marker 5 at x = 0, so one slow step cannot overshoot it.
        ball.Position = new Vector3(-0.5f, 2f, 0);
        t.Step();
        // At height 2 a speed of 3 drops to 1 unit/s, which is 1/60 of a unit in one frame.
        Assert.Equal(-0.5f + 3f / 3f / 60f, ball.Position.X, 4);

        // Back to the idle index with the object still set, so the next step begins a whole ride
        // from marker 0.
        tr._currentIndex = -1;
        // The cap of 3600 frames, one minute of game time, keeps a ride that never ends from
        // hanging the test.
        int frames = 0;
        while (tr.MovingObject is not null && frames++ < 60 * 60) t.Step();
        Assert.Null(tr.MovingObject);
        Assert.Equal(-1, tr.CurrentIndex);
        Assert.Equal(5f, ball.Position.X, 1);
    }

    [Fact]
    public void An_overshooting_step_moves_in_full_then_heads_for_the_next_marker()
    {
        var (t, tr, ball) = Arc(Vector3.Zero, speed: 600f);
        using var _t = t;
        tr.MovingObject = ball;
        t.Step();
        // From marker 0 (on it) straight to marker 1: a step of 10 units, far past it.
        Assert.Equal(1, tr.CurrentIndex);
        // The first step only put the ball on marker 0; this one moves it 600 / 60 = 10 units,
        // though marker 1 is just about 1.23 away.
        t.Step();
        Assert.Equal(2, tr.CurrentIndex);
        Assert.True(Vector3.Distance(ball.Position, tr.Points[1].Position) > 1f);
    }

    [Fact]
    public void Clearing_the_object_mid_ride_resets_and_setting_it_again_starts_at_marker_0()
    {
        var (t, tr, ball) = Arc(Vector3.Zero);
        using var _t = t;
        tr.MovingObject = ball;
        t.Step(90);
        Assert.True(tr.CurrentIndex > 0);
        tr.MovingObject = null;
        t.Step();
        Assert.Equal(-1, tr.CurrentIndex);
        tr.MovingObject = ball;
        t.Step();
        // Exact equality holds because the first step of a ride places the ball without moving it
        // on.
        Assert.Equal(new Vector3(-5, 0, 0), ball.Position);
    }
}

public class RotateAndTransparentTests
{
    [Fact]
    public void RotateObject_spins_about_its_own_axes()
    {
        using var t = new TestHost();
        var r = t.Add<RotateObject>("Spinner", c => { c.rotateSpeed = 90f; c.rotateVector = new Vector3(0, 1, 0); });
        r.Node.LocalRotation = EulerMath.FromEuler(0, 0, 90);
        t.Step(60);
        // Sixty frames at 90 degrees/s make a quarter turn. Multiplying it on the right turns
        // about the node's own, already tilted y axis; the reverse order would mean the world
        // axis.
        var expected = EulerMath.FromEuler(0, 0, 90) * EulerMath.FromEuler(0, 90, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value; the bound
        // allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Node.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_default_materials_come_back_exactly_after_the_see_through_one()
    {
        using var t = new TestHost();
        var glass = new Material("Glass", new Vector4(1, 1, 1, 0.3f)) { Transparent = true };
        var node = new SceneNode("Crate");
        var renderer = node.AddComponent(new MeshRenderer());
        renderer.SharedMaterials = new[] { new Material("Wood"), new Material("Metal") };
        var tm = node.AddComponent(new TransparentMaterial { transparentMaterial = glass });
        t.Host.Add(node);
        t.Step();
        // Taken after the first step and compared by reference, so equal-looking copies would not
        // pass as the defaults.
        var before = new[] { renderer.GetSharedMaterial(0), renderer.GetSharedMaterial(1) };
        tm.SetTransparentMaterial();
        Assert.Same(glass, renderer.GetSharedMaterial(0));
        Assert.Same(glass, renderer.GetSharedMaterial(1));
        tm.SetDefaultMaterial();
        Assert.Same(before[0], renderer.GetSharedMaterial(0));
        Assert.Same(before[1], renderer.GetSharedMaterial(1));
    }
}
