using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Scene;
using Junction.Engine.Tests.Support;
using Junction.Engine.Timers;
using R3;

namespace Junction.Engine.Tests.Timers;

public class TimerStreamTests
{
    [Theory]
    [InlineData(0.01f, 300)]
    [InlineData(1f / 60f, 180)]
    [InlineData(0.02f, 150)]
    public void At_time_scale_point_four_a_timer_of_1_2_s_fires_after_3_s_of_real_time(float frame, int expectedFrame)
    {
        using var host = new GameHost();
        host.Time.TimeScale = 0.4f;
        int firedIn = -1;
        host.Timers.After(1.2).Subscribe(_ => firedIn = host.Time.FrameCount);

        for (int i = 0; i < expectedFrame + 10 && firedIn < 0; i++) host.Step(frame);

        Assert.Equal(expectedFrame, firedIn);
        Assert.Equal(3.0, host.Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_long_frame_fires_every_missed_period_each_at_its_own_due_time()
    {
        using var host = new GameHost();
        var seen = new List<double>();
        host.Timers.Interval(0.1).Subscribe(_ => seen.Add(host.Timers.Scaled.Seconds));

        host.Step(0.05f);
        host.Step(0.3f);

        Assert.Equal([0.1, 0.2, 0.3], seen.Select(s => Math.Round(s, 6)));
        Assert.Equal(0.35, host.Timers.Scaled.Seconds, 6); // back to the frame's time after the pass
    }

    [Fact]
    public void A_stalled_frame_is_clamped_so_it_does_not_fire_a_flood_of_ticks()
    {
        using var host = new GameHost();
        int ticks = 0;
        host.Timers.Interval(0.01).Subscribe(_ => ticks++);

        host.Step(5f);

        Assert.Equal(host.Time.MaximumDeltaTime, host.Time.UnscaledDeltaTime);
        Assert.Equal(33, ticks);
    }

    [Fact]
    public void Zero_negative_and_unreal_periods_are_refused()
    {
        using var host = new GameHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.Interval(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.Interval(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.Interval(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.Interval(TimeSpan.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.After(-0.5));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.After(double.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Timers.AfterFrames(0));

        // Straight through R3, a zero period on the game clock means "once", never a frame that cannot end.
        int ticks = 0;
        Observable.Interval(TimeSpan.Zero, host.Timers.Scaled).Subscribe(_ => ticks++);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void A_callback_that_re_arms_a_zero_delay_at_once_waits_for_the_next_frame()
    {
        using var host = new GameHost();
        int fired = 0;
        void Arm() => host.Timers.After(0).Subscribe(_ => { fired++; Arm(); });
        Arm();

        host.Step(0.02f);
        host.Step(0.02f);

        Assert.Equal(2, fired);
    }

    [Fact]
    public void Frame_timers_count_from_the_frame_after_the_one_they_are_made_in()
    {
        using var host = new GameHost();
        var made = new List<(string what, int frame)>();
        var fired = new List<(string what, int frame)>();
        void Make(string what)
        {
            made.Add((what, host.Time.FrameCount));
            host.Timers.AfterFrames(2).Subscribe(_ => fired.Add((what, host.Time.FrameCount)));
        }
        Make("before any frame");
        var node = host.CreateNode("n");
        node.AddComponent(new OnUpdate { Action = () => { if (host.Time.FrameCount == 3) Make("in an update"); } });
        host.Timers.After(0.1).Subscribe(_ => Make("in a timer"));
        int everyFrameFirst = -1;
        host.Timers.After(0.05).Subscribe(_ =>
            host.Timers.EveryFrame().Take(1).Subscribe(_ => everyFrameFirst = host.Time.FrameCount));

        for (int i = 0; i < 10; i++) host.Step(0.02f);

        Assert.Equal([("before any frame", 0), ("in an update", 3), ("in a timer", 5)], made);
        Assert.Equal([("before any frame", 2), ("in an update", 5), ("in a timer", 7)], fired);
        Assert.Equal(4, everyFrameFirst); // subscribed in frame 3 (clock 0.06 passes 0.05)
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_timers_while_unscaled_ones_go_on()
    {
        using var host = new GameHost();
        bool scaled = false, unscaled = false;
        host.Timers.After(0.5).Subscribe(_ => scaled = true);
        host.Timers.After(0.5, unscaled: true).Subscribe(_ => unscaled = true);
        host.Time.TimeScale = 0f;

        for (int i = 0; i < 100; i++) host.Step(0.02f);

        Assert.True(unscaled);
        Assert.False(scaled);
        Assert.Equal(0.0, host.Time.Time);

        host.Time.TimeScale = 1f;
        for (int i = 0; i < 25; i++) host.Step(0.02f);
        Assert.True(scaled);
    }

    [Fact]
    public void A_stream_made_in_a_frame_counts_from_that_frames_time()
    {
        using var host = new GameHost();
        host.Step(0.25f); // clock 0.25
        double firedAt = -1;
        host.Timers.After(1).Subscribe(_ => firedAt = host.Time.Time);
        for (int i = 0; i < 8; i++) host.Step(0.25f);
        Assert.Equal(1.25, firedAt, 6);
    }

    [Fact]
    public void A_bound_stream_ends_when_its_node_is_disabled_and_its_finally_runs_once()
    {
        using var host = new GameHost();
        var node = host.CreateNode("owner");
        int ticks = 0, finals = 0;
        var sub = host.Timers.Interval(0.1).TakeUntilDisable(node).Finally(() => finals++).Subscribe(_ => ticks++);

        for (int i = 0; i < 5; i++) host.Step(0.1f);
        Assert.Equal(5, ticks);

        node.SetActive(false);
        Assert.Equal(1, finals);
        node.SetActive(true);
        for (int i = 0; i < 5; i++) host.Step(0.1f);
        sub.Dispose();

        Assert.Equal(5, ticks);
        Assert.Equal(1, finals);
        Assert.Equal(0, host.Timers.Scaled.ActiveTimerCount);
    }

    [Fact]
    public void A_bound_stream_ends_when_its_node_is_destroyed_or_a_parent_is_switched_off()
    {
        using var host = new GameHost();
        var parent = host.CreateNode("parent");
        var child = host.CreateNode("child", parent);
        var doomed = host.CreateNode("doomed");
        var ended = new List<string>();
        host.Timers.EveryFrame().TakeUntilDisable(child).Finally(() => ended.Add("child")).Subscribe();
        host.Timers.EveryFrame().TakeUntilDisable(doomed).Finally(() => ended.Add("doomed")).Subscribe();

        host.Step(0.02f);
        parent.SetActive(false);
        host.Destroy(doomed);
        Assert.Equal(["child"], ended);
        host.Step(0.02f);

        Assert.Equal(["child", "doomed"], ended);
        host.Step(0.02f); // ended work items leave the frame loop on its next run
        Assert.Equal(0, host.Timers.Frames.PendingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bound_to_an_inactive_node_a_stream_ends_at_once_and_every_finally_runs(bool finallyFirst)
    {
        using var host = new GameHost();
        var node = host.CreateNode("asleep");
        node.SetActive(false);
        int ticks = 0, finals = 0, completions = 0;

        var source = host.Timers.Interval(0.1);
        var stream = finallyFirst
            ? source.Finally(() => finals++).TakeUntilDisable(node)
            : source.TakeUntilDisable(node).Finally(() => finals++);
        stream.Subscribe(_ => ticks++, _ => completions++);
        for (int i = 0; i < 5; i++) host.Step(0.1f);

        Assert.Equal(0, ticks);
        Assert.Equal(1, finals);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Timers.Scaled.ActiveTimerCount);
    }

    [Fact]
    public void The_node_is_read_when_subscribing_not_when_the_stream_is_built()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        node.SetActive(false);
        var stream = host.Timers.EveryFrame().TakeUntilDisable(node);
        node.SetActive(true);
        int ticks = 0;
        stream.Subscribe(_ => ticks++);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Finally_runs_once_whether_the_stream_completes_is_cut_by_take_while_or_is_disposed()
    {
        using var host = new GameHost();
        int afterFinals = 0, whileFinals = 0, disposedFinals = 0, whileTicks = 0;
        host.Timers.After(0.1).Finally(() => afterFinals++).Subscribe();
        host.Timers.EveryFrame().TakeWhile(_ => ++whileTicks < 3).Finally(() => whileFinals++).Subscribe();
        var sub = host.Timers.EveryFrame().Finally(() => disposedFinals++).SubscribeTo(_ => { });

        for (int i = 0; i < 10; i++) host.Step(0.02f);
        sub.Dispose();
        sub.Dispose();

        Assert.Equal((1, 1, 1), (afterFinals, whileFinals, disposedFinals));
        Assert.Equal(3, whileTicks);
        Assert.True(sub.IsDisposed);
    }

    [Fact]
    public void A_failing_stream_callback_is_logged_and_the_other_timers_still_fire()
    {
        using var host = new GameHost();
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        bool other = false;
        host.Timers.After(0.1).Subscribe(_ => throw new InvalidOperationException("stream boom"));
        host.Timers.After(0.1).Subscribe(_ => other = true);

        host.Step(0.2f);

        Assert.True(other);
        Assert.True(sink.Contains(LogLevel.Error, "stream boom"));
    }

    [Fact]
    public void Plain_R3_timers_without_a_provider_count_game_time_on_the_frame_loop()
    {
        using var host = new GameHost();
        host.Time.TimeScale = 0.5f;
        int frame = -1;
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => frame = host.Time.FrameCount);
        for (int i = 0; i < 120 && frame < 0; i++) host.Step(0.02f);
        Assert.Equal(100, frame);
    }
}
