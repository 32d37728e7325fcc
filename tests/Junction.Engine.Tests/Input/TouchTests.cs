/*
 * Checks how injected pointer events turn into per-frame touches with a finger id and a phase, and
 * how the input state limits its move axis. Injected events are queued and show in Touches after
 * the next Step, so each test injects, steps and then reads. Phases condenses the current touches
 * into one string, which lets a comparison cover count, order and phase together.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;

namespace Junction.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>
    /// Gives "id:phase" pairs joined by spaces in list order, and an empty string when no finger is
    /// listed.
    /// </summary>
    static string Phases(GameHost host)
    {
        var t = host.Input.Touches;
        var parts = new string[t.Count];
        for (int i = 0; i < t.Count; i++) parts[i] = $"{t[i].FingerId}:{t[i].Phase}";
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_then_drops_out()
    {
        using var host = new GameHost();
        var seen = new List<string>();
        void Frame(Action? inject = null)
        {
            inject?.Invoke();
            host.Step(1 / 60f);
            // Stored as text after each frame, because the touch list changes with the next one.
            seen.Add(Phases(host));
        }
        Frame(() => host.Input.InjectPointerDown(new Vector2(10, 10)));
        Frame();
        Frame(() => host.Input.InjectPointerMove(new Vector2(30, 15)));
        // The finger moved from (10, 10) to (30, 15), hence (20, 5). It is read before another
        // frame replaces the delta.
        Assert.Equal(new Vector2(20, 5), host.Input.Touches[0].DeltaPosition);
        Frame(() => host.Input.InjectPointerMove(new Vector2(30, 15)));   // no distance: still stationary
        // The release point differs from the last move, and the ended touch must report the
        // release point.
        Frame(() => host.Input.InjectPointerUp(new Vector2(40, 15)));
        Assert.Equal(new Vector2(40, 15), host.Input.Touches[0].Position);
        Frame();
        Assert.Equal(new[] { "0:Began", "0:Stationary", "0:Moved", "0:Stationary", "0:Ended", "" }, seen);
    }

    [Fact]
    public void A_tap_inside_one_frame_begins_there_and_ends_in_the_next()
    {
        using var host = new GameHost();
        // Both events fall in one frame, but a touch shows one phase per frame. The end is held
        // back to the next frame, so code that polls once a frame sees both.
        host.Input.InjectPointerDown(new Vector2(5, 5));
        host.Input.InjectPointerUp(new Vector2(5, 5));
        host.Step(1 / 60f);
        Assert.Equal("0:Began", Phases(host));
        host.Step(1 / 60f);
        Assert.Equal("0:Ended", Phases(host));
        host.Step(1 / 60f);
        Assert.Equal(0, host.Input.Touches.Count);
    }

    [Fact]
    public void Fingers_are_listed_in_pointer_order_and_a_canceled_finger_ignores_its_own_release()
    {
        using var host = new GameHost();
        // Finger 3 goes down first, yet finger 0 is listed before it: the order follows the id,
        // not the time of the press.
        host.Input.InjectPointerDown(new Vector2(1, 1), id: 3);
        host.Step(1 / 60f);
        host.Input.InjectPointerDown(new Vector2(2, 2), id: 0);
        host.Step(1 / 60f);
        Assert.Equal("0:Began 3:Stationary", Phases(host));
        // Two fingers are down, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.Touches[2]);

        host.Input.Touches.CancelAll();
        host.Step(1 / 60f);
        Assert.Equal("0:Canceled 3:Canceled", Phases(host));
        // The canceled finger is already finished, so its late release must not produce an Ended
        // phase.
        host.Input.InjectPointerUp(new Vector2(2, 2), id: 0);
        host.Step(1 / 60f);
        Assert.Equal("", Phases(host));
    }

    [Fact]
    public void Density_is_unknown_and_the_game_is_not_in_the_authoring_tool_by_default()
    {
        using var host = new GameHost();
        Assert.Equal(0f, host.Input.Dpi);
        Assert.False(host.Input.IsEditor);
    }

    /// <summary>
    /// (3, 4) has length 5 and is scaled to (3/5, 4/5), keeping its direction. Shorter input passes
    /// unchanged, and a NaN in one component zeroes both.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]           // longer than 1: cut to length 1
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void The_move_axis_is_at_most_length_one(float x, float y, float ex, float ey)
    {
        var input = new InputState { MoveAxis = new Vector2(x, y) };
        Assert.Equal(ex, input.MoveAxis.X, 5);
        Assert.Equal(ey, input.MoveAxis.Y, 5);
    }
}
