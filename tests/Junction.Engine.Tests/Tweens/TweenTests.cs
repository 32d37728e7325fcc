using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Tweens;

namespace Junction.Engine.Tests.Tweens;

public class TweenTests
{
    const float Frame = 0.01f;

    sealed class Rect : SceneComponent, IAnchoredPosition
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    static void Steps(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(Frame);
    }

    [Fact]
    public void A_move_lands_exactly_on_its_target_after_its_duration_with_the_default_easing()
    {
        using var host = new GameHost();
        var node = host.CreateNode("car");
        int completedIn = -1, updates = 0;
        var tween = host.Tweens.Move(node, new Vector3(10, 0, 20), 0.5f)
            .OnUpdate(() => updates++)
            .OnComplete(() => completedIn = host.Time.FrameCount);

        Steps(host, 25);
        // Out-quad at half time: three quarters of the way.
        Near(new Vector3(7.5f, 0, 15), node.Position);
        Steps(host, 30);

        Assert.Equal(50, completedIn);
        Assert.Equal(50, updates);
        Assert.Equal(new Vector3(10, 0, 20), node.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        Assert.Equal(Ease.OutQuad, TweenEngine.DefaultEase);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Easings_shape_the_progress_and_keep_the_ends(Ease ease, float atHalf)
    {
        Assert.Equal(atHalf, Easing.Apply(ease, 0.5f), 4);
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
    }

    [Fact]
    public void Rotate_turns_the_shortest_way_to_world_euler_angles()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        node.EulerAngles = new(0, 350, 0);
        host.Tweens.Rotate(node, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        var yaws = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.Step(Frame);
            float y = node.EulerAngles.Y;
            yaws.Add(y > 180 ? y - 360 : y);
        }

        Assert.All(yaws, y => Assert.InRange(y, -10.01f, 10.01f));
        Assert.Equal(0f, yaws[49], 2);
        Assert.Equal(10f, yaws[^1], 3);
    }

    [Fact]
    public void Scale_anchored_position_and_float_tweens_reach_their_ends()
    {
        using var host = new GameHost();
        var node = host.CreateNode("ui");
        var rect = node.AddComponent(new Rect { AnchoredPosition = new(0, -100) });
        var values = new List<float>();
        host.Tweens.Scale(node, new Vector3(2, 3, 4), 0.2f);
        host.Tweens.AnchorPos(rect, new Vector2(50, 0), 0.2f);
        host.Tweens.Float(1f, 0.4f, 0.2f, values.Add).SetEase(Ease.Linear);

        Steps(host, 20);

        Assert.Equal(new Vector3(2, 3, 4), node.LocalScale);
        Assert.Equal(new Vector2(50, 0), rect.AnchoredPosition);
        Assert.Equal(20, values.Count);
        Assert.Equal(0.4f, values[^1]);
        Assert.Equal(0.97f, values[0], 4);
    }

    [Fact]
    public void A_single_axis_move_drives_that_coordinate_alone()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        node.Position = new(1, 2, 3);
        host.Tweens.MoveZ(node, 18f, 0.3f);
        host.Tweens.MoveX(node, -4f, 0.3f);

        Steps(host, 10);
        node.Position = node.Position with { Y = 7 }; // someone else moves y meanwhile
        Steps(host, 20);

        Assert.Equal(new Vector3(-4, 7, 18), node.Position);
    }

    [Fact]
    public void The_tween_started_later_prevails_on_its_coordinates_and_the_older_one_still_completes()
    {
        using var host = new GameHost();
        var node = host.CreateNode("car");
        var completed = new List<string>();
        var drive = host.Tweens.Move(node, new Vector3(10, 5, 10), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("drive"));
        Steps(host, 10);
        var straight = host.Tweens.MoveZ(node, -20f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed.Add("straight"));

        Steps(host, 50);
        Assert.Equal(-20f, node.Position.Z, 4); // z followed the later tween
        Assert.Equal(6f, node.Position.X, 3);    // x and y still follow the drive
        Assert.Equal(TweenChannels.PosX | TweenChannels.PosY, drive.DrivenChannels);

        Steps(host, 40);
        Assert.Equal(new Vector3(10, 5, -20), node.Position);
        Assert.Equal(["straight", "drive"], completed);
        Assert.Equal(TweenChannels.PosZ, straight.DrivenChannels);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_and_never_calls_its_completion()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        var other = host.CreateNode("other");
        bool completed = false, floatCompleted = false, otherCompleted = false;
        var tween = host.Tweens.Move(node, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        host.Tweens.Float(0, 1, 1f, _ => { }).LinkTo(node).OnComplete(() => floatCompleted = true);
        host.Tweens.Move(other, Vector3.One, 1f).OnComplete(() => otherCompleted = true);
        Steps(host, 30);
        var stoppedAt = node.Position;

        Assert.Equal(2, host.Tweens.Kill(node));
        Steps(host, 100);

        Assert.False(completed);
        Assert.False(floatCompleted);
        Assert.True(otherCompleted);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.Equal(stoppedAt, node.Position);
        Assert.Equal(0, host.Tweens.TweenCount(node));
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_completes_once()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        int completions = 0;
        var tween = host.Tweens.Move(node, new Vector3(3, 0, 0), 1f).OnComplete(() => completions++);
        host.Step(Frame);

        tween.Kill(complete: true);
        Steps(host, 10);

        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(3, 0, 0), node.Position);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_read_when_it_begins()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        int updates = 0;
        host.Tweens.Move(node, new Vector3(0, 0, 10), 0.1f).SetDelay(0.2f).SetEase(Ease.Linear).OnUpdate(() => updates++);

        Steps(host, 10);
        node.Position = new(0, 0, 5); // moved during the delay: the tween starts from here
        Steps(host, 9);
        Assert.Equal(0, updates);
        host.Step(Frame); // the delay is over: the tween begins at its start value
        Assert.Equal(1, updates);
        Assert.Equal(new Vector3(0, 0, 5), node.Position);

        Steps(host, 5);
        Near(new Vector3(0, 0, 7.5f), node.Position);
        Steps(host, 5);
        Assert.Equal(new Vector3(0, 0, 10), node.Position);
        Assert.Equal(11, updates);
    }

    [Fact]
    public void Restart_plays_again_from_the_first_start_value()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        int completions = 0;
        var tween = host.Tweens.MoveX(node, 4f, 0.1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Steps(host, 10);
        Assert.Equal(4f, node.Position.X);

        tween.Restart();
        Assert.Equal(0f, node.Position.X);
        Steps(host, 5);
        Assert.Equal(2f, node.Position.X, 4);
        Steps(host, 5);

        Assert.Equal(4f, node.Position.X);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_tween_whose_node_is_destroyed_dies_silently()
    {
        using var host = new GameHost();
        var node = host.CreateNode("doomed");
        int calls = 0;
        var move = host.Tweens.Move(node, Vector3.One, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        var linked = host.Tweens.Float(0, 1, 1f, _ => calls++).LinkTo(node).OnComplete(() => calls += 100);
        Steps(host, 10);
        Assert.Equal(20, calls);

        host.Destroy(node);
        host.Step(Frame); // still alive during this frame: one more step each
        Steps(host, 200);

        Assert.Equal(22, calls);
        Assert.True(move.IsKilled);
        Assert.True(linked.IsKilled);
        Assert.Equal(0, host.Tweens.ActiveCount);

        var late = host.Tweens.Move(node, Vector3.Zero, 1f);
        Assert.True(late.IsKilled);
        Assert.False(late.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_holds_a_scaled_tween_while_an_unscaled_one_goes_on()
    {
        using var host = new GameHost();
        var a = host.CreateNode("a");
        var b = host.CreateNode("b");
        host.Tweens.MoveX(a, 1f, 0.5f);
        host.Tweens.MoveX(b, 1f, 0.5f).SetUnscaled();
        host.Time.TimeScale = 0f;

        Steps(host, 60);

        Assert.Equal(0f, a.Position.X);
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_own_tween()
    {
        using var host = new GameHost();
        var sink = new Junction.Engine.Logging.MemoryLogSink();
        host.Log.AddSink(sink);
        var node = host.CreateNode("n");
        var bad = host.Tweens.Float(0, 1, 0.1f, _ => throw new InvalidOperationException("tween boom"));
        host.Tweens.MoveX(node, 1f, 0.1f);

        Steps(host, 10);

        Assert.True(bad.IsKilled);
        Assert.Equal(1f, node.Position.X);
        Assert.Single(sink.Errors);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Tweens.MoveX(node, 1f, -1f));
    }
}
