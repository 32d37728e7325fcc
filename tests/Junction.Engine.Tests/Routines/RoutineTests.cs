/*
 * Checks how coroutines written as IEnumerator methods advance with the frames of a GameHost. A
 * test starts a routine, directly on host.Routines or through an owning component, then calls
 * host.Step to move time on by hand. The iterators write frame numbers, times or words into lists
 * supplied by the test, so the assertions can tell when each part ran and not just that it ran.
 * Because Start already runs the first step, counts include one step made before the next frame.
 */
using System.Collections;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Routines;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Gives a routine a component to belong to and counts its steps, so a test can see whether it
    /// kept running after the owner changed.
    /// </summary>
    sealed class Owner : SceneComponent
    {
        public readonly List<string> Steps = new();
    }

    static IEnumerator Frames(List<int> seen, GameHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            seen.Add(host.Time.FrameCount);
            yield return null;
        }
        seen.Add(host.Time.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_yield_of_null_waits_one_frame()
    {
        using var host = new GameHost();
        var seen = new List<int>();
        // Moves the host to frame 1, so the first entry shows that Start ran in the current frame.
        host.Step(0.02f);
        var routine = host.Routines.Start(Frames(seen, host, 3));
        Assert.Equal([1], seen);

        // Three yields end the routine in the third of these frames, at frame 4; the other two
        // show that nothing runs afterwards.
        for (int i = 0; i < 5; i++) host.Step(0.02f);

        Assert.Equal([1, 2, 3, 4], seen);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Routines.Count);
    }

    static IEnumerator Wait(List<double> woke, GameHost host, WaitSeconds wait)
    {
        yield return wait;
        // Real time is recorded for both kinds of wait, which makes the two results comparable.
        woke.Add(host.Time.UnscaledTime);
    }

    [Fact]
    public void Waits_count_scaled_seconds_or_real_seconds()
    {
        using var host = new GameHost();
        host.Time.TimeScale = 0.5f;
        var scaled = new List<double>();
        var real = new List<double>();
        host.Routines.Start(Wait(scaled, host, new WaitSeconds(1f)));
        host.Routines.Start(Wait(real, host, WaitSeconds.Real(1f)));

        // At half speed a 0.02 s frame adds 0.01 scaled seconds, so the scaled wait ends after 100
        // frames, at 2 real seconds, and the real one after 50. The 150 frames leave room to
        // notice a second wake-up.
        for (int i = 0; i < 150; i++) host.Step(0.02f);

        Assert.Equal(2.0, Assert.Single(scaled), 6);
        Assert.Equal(1.0, Assert.Single(real), 6);
    }

    static IEnumerator Forever(Owner owner)
    {
        while (true)
        {
            owner.Steps.Add("step");
            yield return null;
        }
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("disable node")]
    [InlineData("destroy")]
    public void A_routine_stops_with_its_owner(string how)
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        var owner = node.AddComponent(new Owner());
        var routine = owner.StartRoutine(Forever(owner));
        host.Step(0.02f);
        // One step came from StartRoutine and one from the frame.
        Assert.Equal(2, owner.Steps.Count);

        switch (how)
        {
            // Switching off and on again between frames shows that the routine stops at once and
            // that enabling the owner does not resume it.
            case "disable component": owner.Enabled = false; owner.Enabled = true; break;
            case "disable node": node.SetActive(false); node.SetActive(true); break;
            default: host.Destroy(node); break;
        }
        for (int i = 0; i < 5; i++) host.Step(0.02f);

        Assert.False(routine.IsRunning);
        Assert.Equal(how == "destroy" ? 3 : 2, owner.Steps.Count); // a destroyed node lives to the end of its frame
    }

    static IEnumerator Outer(List<string> log, GameHost host, Func<bool> gate)
    {
        log.Add("outer start");
        yield return Inner(log);
        log.Add($"outer after inner, frame {host.Time.FrameCount}");
        yield return new WaitUntil(gate);
        log.Add($"gate open, frame {host.Time.FrameCount}");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner 1");
        yield return null;
        log.Add("inner 2");
    }

    [Fact]
    public void Nested_steps_run_inside_their_parent_and_a_condition_is_waited_for()
    {
        using var host = new GameHost();
        var log = new List<string>();
        bool open = false;
        host.Routines.Start(Outer(log, host, () => open));
        // The inner routine is started first, as the argument, and writes to a list of its own so
        // that its words stay out of the log.
        var waiter = host.Routines.Start(WaitFor(log, host.Routines.Start(Inner(new List<string>()))));

        host.Step(0.02f);
        host.Step(0.02f);
        open = true;
        host.Step(0.02f);

        // Inner ends in frame 1 and its parent continues in that same frame. The gate opens after
        // frame 2, so the wait ends in frame 3. "waited" has no frame number, so only its place in
        // the order is checked.
        Assert.Equal(["outer start", "inner 1", "inner 2", "outer after inner, frame 1", "waited", "gate open, frame 3"], log);
        Assert.False(waiter.IsRunning);
    }

    static IEnumerator WaitFor(List<string> log, Routine other)
    {
        yield return other;
        log.Add("waited");
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_owner_and_a_failing_step_is_logged()
    {
        using var host = new GameHost();
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        var node = host.CreateNode("n");
        var owner = node.AddComponent(new Owner());
        node.SetActive(false);

        // The refused start still returns a routine object, one that is not running, and the
        // iterator body has not been entered.
        var refused = owner.StartRoutine(Forever(owner));
        Assert.False(refused.IsRunning);
        Assert.Empty(owner.Steps);

        var failing = host.Routines.Start(Failing());
        host.Step(0.02f);
        Assert.False(failing.IsRunning);
        // Counts the errors of the whole test, the refused start included; only the text of the
        // thrown exception is checked.
        Assert.Equal(2, sink.Errors.Count());
        Assert.True(sink.Contains(LogLevel.Error, "routine boom"));
    }

    static IEnumerator Failing()
    {
        // Yielding first puts the throw inside host.Step rather than Start, and the test then
        // shows that Step does not let it escape.
        yield return null;
        throw new InvalidOperationException("routine boom");
    }
}
