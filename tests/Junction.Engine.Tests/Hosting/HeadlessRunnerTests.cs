/*
 * Pins down how HeadlessRunner turns scripted input and time into whole frames. The pointer tests
 * attach a PointerWatcher, which records what a component sees during its Update, while the others
 * read the host or the runner after stepping. Frame lengths are fixed, so the expected frame
 * counts can be worked out by hand.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Logging;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Hosting;

public class HeadlessRunnerTests
{
    /// <summary>Writes what the primary pointer did in each frame.</summary>
    sealed class PointerWatcher : SceneComponent
    {
        public readonly List<string> Frames = new();
        public readonly List<Vector2> Deltas = new();

        protected override void Update()
        {
            var input = Host.Input;
            // Pressed is tested first, so a frame holding both a press and a release is written as
            // "pressed".
            string what = input.WasPointerPressed() ? "pressed" : input.WasPointerReleased() ? "released" : input.IsPointerDown() ? "held" : "-";
            Frames.Add($"{Host.Time.FrameCount}:{what}@{input.GetPointerPosition()}");
            foreach (var e in input.PointerEvents) Deltas.Add(e.Delta);
        }
    }

    /// <summary>
    /// The caller owns the runner and must dispose it.
    /// </summary>
    static (HeadlessRunner runner, PointerWatcher watcher) Start()
    {
        var runner = new HeadlessRunner(new HostOptions { Seed = 1 }, frameDelta: 0.02f);
        var node = runner.Host.CreateNode("watcher");
        var watcher = node.AddComponent(new PointerWatcher());
        return (runner, watcher);
    }

    [Fact]
    public void A_tap_presses_in_one_frame_and_releases_in_the_next()
    {
        var (runner, watcher) = Start();
        using var _ = runner;

        // Tap takes two frames of its own, so with a step on either side the total is four. The
        // last entry shows that the pointer keeps its position after the release.
        runner.Step().Tap(100, 200).Step();

        Assert.Equal(["1:-@<0, 0>", "2:pressed@<100, 200>", "3:released@<100, 200>", "4:-@<100, 200>"], watcher.Frames);
        Assert.Equal(4, runner.FramesStepped);
    }

    [Fact]
    public void A_drag_moves_evenly_and_its_deltas_add_up_to_the_whole_way()
    {
        var (runner, watcher) = Start();
        using var _ = runner;

        // One frame to press, four to move and one to release make six. Frame 3 is the second of
        // four moves, so it stands halfway, at (50, 25).
        runner.Drag(new Vector2(0, 0), new Vector2(100, 50), moveFrames: 4);

        Assert.Equal(6, watcher.Frames.Count);
        Assert.StartsWith("1:pressed", watcher.Frames[0]);
        Assert.Equal("3:held@<50, 25>", watcher.Frames[2]);
        Assert.StartsWith("6:released@<100, 50>", watcher.Frames[5]);
        Assert.Equal(new Vector2(100, 50), watcher.Deltas.Aggregate(Vector2.Zero, (a, d) => a + d));
        Assert.False(runner.Host.Input.IsPointerDown());
    }

    [Fact]
    public void Stepping_by_time_is_exact_on_either_clock()
    {
        using var runner = new HeadlessRunner(frameDelta: 0.01f);
        runner.Host.Time.TimeScale = 0.4f;

        // Without a basis, time scale is ignored: 3 s at 0.01 s a frame is 300 frames, though the
        // game clock gains just 1.2 s.
        runner.StepSeconds(3);
        Assert.Equal(300, runner.FramesStepped);

        // A frame now adds 0.01 * 0.4 = 0.004 s of game time, so 1.2 s takes another 300 frames
        // and the game clock ends at 600 * 0.004 = 2.4.
        runner.StepSeconds(1.2, TimeBasis.Game);
        Assert.Equal(600, runner.FramesStepped);
        Assert.Equal(2.4, runner.Host.Time.Time, 9);
    }

    [Fact]
    public void Stepping_until_a_condition_stops_on_it_or_gives_up_at_the_limit()
    {
        using var runner = new HeadlessRunner(frameDelta: 0.1f);
        var host = runner.Host;

        Assert.True(runner.StepUntil(() => host.Time.FrameCount == 7));
        Assert.Equal(7, runner.FramesStepped);

        // The limit of 2 s at 0.1 s a frame allows 20 more frames, and 7 + 20 = 27.
        Assert.False(runner.StepUntil(() => false, limitSeconds: 2));
        Assert.Equal(27, runner.FramesStepped);

        // Game time stands still at time scale 0; the wait still ends.
        host.Time.TimeScale = 0f;
        Assert.False(runner.StepUntil(() => false, limitSeconds: 1, TimeBasis.Game));

        // WaitFor throws where StepUntil returns false, and its message names what was awaited.
        var ex = Assert.Throws<TimeoutException>(() => runner.WaitFor(() => false, "the menu", limitSeconds: 0.5));
        Assert.Contains("the menu", ex.Message);
    }

    [Fact]
    public void Loading_a_scene_through_the_runner_builds_it_and_the_log_is_at_hand()
    {
        using var runner = new HeadlessRunner();
        runner.Host.RegisterScene(0, h =>
        {
            h.CreateNode("menu");
            h.Log.Info("scene built");
        });

        runner.LoadScene(0).Step();

        Assert.NotNull(runner.Host.FindNode("menu"));
        Assert.True(runner.LogSink.Has(LogLevel.Info, "scene built"));
        // No scene is registered under 5, and the load itself must fail rather than a later step.
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.LoadScene(5));
    }

    [Fact]
    public void Keys_last_one_frame_and_pointer_presses_are_per_frame()
    {
        using var runner = new HeadlessRunner();
        var input = runner.Host.Input;
        runner.PressAction("start");
        // The action is visible before any frame has run, and the next step ends it.
        Assert.True(input.WasPressed("start"));
        runner.Step();
        Assert.False(input.WasPressed("start"));

        // Pressed and released within one frame: both are seen, and the pointer ends up.
        runner.PointerDown(new Vector2(5, 5)).PointerUp(new Vector2(5, 5)).Step();
        // Read after Step, so the finished frame's events must stay readable until the next one
        // begins.
        Assert.True(input.WasPointerPressed());
        Assert.True(input.WasPointerReleased());
        Assert.False(input.IsPointerDown());
        Assert.Equal(2, input.PointerEvents.Count);
        Assert.Equal(PointerPhase.Down, input.PointerEvents[0].Phase);
        // A pointer id out of range is refused at injection, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.InjectPointerDown(Vector2.Zero, 99));
    }
}
