/*
 * Tests swipe detection from the angle arithmetic up to whole drags. DirectionOf is checked alone
 * with vectors of known angle; the other tests use Rig, which injects a press, a move and a
 * release, one per frame, and records what OnSwipeDetected reports. SwipePoller covers the other
 * way to read a swipe, by asking in each update. Direction, velocity and the event are static
 * members of SwipeInput, so they are read through the class and not through the rig's component.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Game.Tests.Input;

/// <summary>Polls a direction in its update, as game code would.</summary>
sealed class SwipePoller : SceneComponent
{
    public readonly List<bool> Results = new();
    public int CallsPerFrame = 1;
    protected override void Update()
    {
        // Asking several times in one frame shows whether an earlier call uses up the result for a
        // later one.
        for (int i = 0; i < CallsPerFrame; i++) Results.Add(SwipeInput.IsSwipingRight());
    }
}

public class SwipeInputTests
{
    static float Deg(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>A unit vector at an angle from straight up, clockwise.</summary>
    static Vector2 At(float degrees) => new(MathF.Sin(Deg(degrees)), MathF.Cos(Deg(degrees)));

    /// <summary>
    /// With four directions, up and down win within 60 degrees of their axis, leaving left and
    /// right only 60 degrees each. With eight, a direction reaches about 25 degrees, since cos 25
    /// is about 0.906. Neighbours 45 degrees apart then overlap, and the straight one wins: 65.5 is
    /// 20.5 from the diagonal but still counts as right.
    /// </summary>
    [Theory]
    [InlineData(0f, false, Swipe.Up)]
    [InlineData(59f, false, Swipe.Up)]
    [InlineData(61f, false, Swipe.Right)]
    [InlineData(119f, false, Swipe.Right)]
    [InlineData(121f, false, Swipe.Down)]
    [InlineData(180f, false, Swipe.Down)]
    [InlineData(270f, false, Swipe.Left)]
    [InlineData(301f, false, Swipe.Up)]
    [InlineData(45f, false, Swipe.Up)]
    [InlineData(45f, true, Swipe.UpRight)]
    [InlineData(24.5f, true, Swipe.Up)]
    [InlineData(25.5f, true, Swipe.UpRight)]
    [InlineData(64.5f, true, Swipe.UpRight)]
    [InlineData(65.5f, true, Swipe.Right)]
    [InlineData(135f, true, Swipe.DownRight)]
    [InlineData(225f, true, Swipe.DownLeft)]
    [InlineData(315f, true, Swipe.UpLeft)]
    [InlineData(90f, true, Swipe.Right)]
    public void Sectors_for_four_and_eight_directions(float degrees, bool eight, Swipe expected) =>
        Assert.Equal(expected, SwipeInput.DirectionOf(At(degrees) * 40f, eight));

    [Fact]
    public void The_thresholds_are_strict()
    {
        // Normalised, these lie exactly on the thresholds with straight up.
        var onFour = new Vector2(0.8660254f, 0.5f);
        // X is worked out from Y so that the vector has length 1 and normalising does not move it
        // off the threshold.
        var onEight = new Vector2(MathF.Sqrt(1f - 0.906f * 0.906f), 0.906f);
        // Guards the test itself: if rounding shifted these values, the cases below would no
        // longer test the exact boundary.
        Assert.Equal(0.5f, Vector2.Normalize(onFour).Y);
        Assert.Equal(0.906f, Vector2.Normalize(onEight).Y);
        // A dot product of exactly 0.5 is not enough for up, so the swipe falls through to the
        // side it leans to.
        Assert.Equal(Swipe.Right, SwipeInput.DirectionOf(onFour, false));
        Assert.Equal(Swipe.Left, SwipeInput.DirectionOf(onFour with { X = -onFour.X }, false));
        Assert.Equal(Swipe.UpRight, SwipeInput.DirectionOf(onEight, true));
        Assert.Equal(Swipe.None, SwipeInput.DirectionOf(Vector2.Zero, false));
    }

    sealed class Rig : IDisposable
    {
        public readonly TestHost T;
        public readonly SwipeInput Swipe;
        public readonly List<(Swipe, Vector2)> Events = new();

        /// <summary>
        /// Density and editor mode are set before SwipeInput is added, so it sees them from its
        /// first frame. With subscribe off, the event has no listener from this rig.
        /// </summary>
        public Rig(float dpi = 0f, bool editor = false, bool subscribe = true, Action<SwipeInput>? configure = null)
        {
            T = new TestHost();
            T.Host.Input.Dpi = dpi;
            T.Host.Input.IsEditor = editor;
            Swipe = T.Add<SwipeInput>("GameManager", configure);
            if (subscribe) SwipeInput.OnSwipeDetected += (d, v) => Events.Add((d, v));
            T.Step();
        }

        /// <summary>Down, one move half way, up: three frames.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            T.Host.Input.InjectPointerDown(from);
            T.Step();
            T.Host.Input.InjectPointerMove((from + to) * 0.5f);
            T.Step();
            T.Host.Input.InjectPointerUp(to);
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_screen_without_a_density_counts_as_72_dpi_and_a_swipe_of_exactly_the_minimum_counts()
    {
        using var rig = new Rig(dpi: 0f);
        Assert.Equal(72f / 2.54f, SwipeInput.Dpcm);
        // The minimum is half a centimetre: 72 / 2.54 is about 28.35 pixels per centimetre, so
        // about 14.17 pixels.
        float px = 0.5f * SwipeInput.Dpcm;
        rig.Drag(Vector2.Zero, new Vector2(px, 0));
        Assert.Equal(new[] { Swipe.Right }, rig.Events.Select(e => e.Item1));
        // The next smaller float must be refused, so the list still holds only the first swipe.
        // Both drags start at zero, so subtracting the start adds no rounding.
        rig.Drag(Vector2.Zero, new Vector2(MathF.BitDecrement(px), 0));
        Assert.Single(rig.Events);
    }

    [Fact]
    public void The_velocity_is_the_pixel_vector_times_the_duration()
    {
        using var rig = new Rig(dpi: 160f);
        rig.Drag(new Vector2(100, 100), new Vector2(100, 400));
        var (dir, velocity) = Assert.Single(rig.Events);
        Assert.Equal(Swipe.Up, dir);
        // The release comes two frames after the press, so 300 pixels times 2/60 s gives 10.
        // Taking longer over the same distance therefore gives a larger value.
        Assert.Equal(300f * (2f / 60f), velocity.Y, 3);
        Assert.Equal(velocity, SwipeInput.swipeVelocity);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_tap_is_no_swipe_and_says_so_only_inside_the_authoring_tool(bool editor, bool logged)
    {
        using var rig = new Rig(editor: editor);
        // One pixel is far below the default minimum of about 14 at this density.
        rig.Drag(new Vector2(300, 300), new Vector2(301, 300));
        Assert.Empty(rig.Events);
        Assert.Equal(logged, rig.T.Log.Has(Engine.Logging.LogLevel.Info, SwipeInput.NotLongEnough));
        Assert.Equal(Swipe.None, SwipeInput.SwipeDirection);
    }

    [Fact]
    public void With_no_minimum_a_tap_is_accepted_with_no_direction()
    {
        // With the minimum at zero, even a drag of no length passes, so listeners must be ready to
        // receive Swipe.None.
        using var rig = new Rig(configure: s => s.minSwipeLength = 0f);
        rig.T.Host.Input.InjectPointerDown(new Vector2(50, 50));
        rig.T.Step();
        rig.T.Host.Input.InjectPointerUp(new Vector2(50, 50));
        rig.T.Step();
        Assert.Equal(Swipe.None, Assert.Single(rig.Events).Item1);
    }

    [Fact]
    public void Polling_is_true_for_every_call_in_the_release_frame_only_and_the_event_fires_once()
    {
        using var rig = new Rig();
        var poller = rig.T.Add<SwipePoller>("Poller", p => p.CallsPerFrame = 3);
        rig.Drag(new Vector2(100, 500), new Vector2(600, 500));
        // Three calls in each of three frames: the six from the press and the move are false, and
        // the three in the release frame are all true.
        Assert.Equal(new[] { false, false, false, false, false, false, true, true, true }, poller.Results);
        Assert.Single(rig.Events);
        rig.T.Step();
        // Skips the nine results of the drag; the frame after the release must be false again.
        Assert.All(poller.Results.Skip(9), Assert.False);
    }

    [Fact]
    public void Without_a_subscriber_nothing_is_detected_unless_a_direction_is_polled()
    {
        using var rig = new Rig(subscribe: false);
        rig.Drag(new Vector2(100, 500), new Vector2(600, 500));
        // Nobody was listening or asking when the pointer was released, so asking afterwards finds
        // no swipe.
        Assert.False(SwipeInput.IsSwiping());
        var poller = rig.T.Add<SwipePoller>("Poller");
        rig.Drag(new Vector2(100, 500), new Vector2(600, 500));
        // One call per frame, so the last three results are the press, the move and the release of
        // the second drag.
        Assert.Equal(new[] { false, false, true }, poller.Results.TakeLast(3));
        Assert.True(SwipeInput.IsSwiping());
    }
}
