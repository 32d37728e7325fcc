/*
 * Plays decisions at chosen reaction times and judges the outcome by geometry. Run wraps a
 * GameFixture and calls the level's choice methods directly, while the tests sample GapTo after
 * every frame and keep the smallest value. Footprint and Gap turn two cars into flat rotated
 * rectangles and measure the space between them. A crash must bring that minimum near or below
 * zero, and a safe move must keep it positive. The pedestrian tests instead press the on-screen
 * buttons and read the ragdoll flag.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Game.Core;
using Junction.Game.Level;
using Junction.Game.World;

namespace Junction.Game.Tests.Level;

/// <summary>
/// Plays every shipped level template through each outcome and checks that the moves read right:
/// crashes really touch, safe moves really miss.
/// </summary>
public class LevelLayoutTests
{
    /// <summary>Every shipped template, in play order.</summary>
    public static TheoryData<int> Templates
    {
        // The count comes from the shipped content, so a theory using this property gains a case
        // with each added template. The InlineData rows elsewhere list templates 0 to 2 by hand
        // and don't grow with it.
        get
        {
            var data = new TheoryData<int>();
            int n = Junction.Content.Levels.LevelLoader.Load(ShippedContent.Root).Levels.Count;
            for (int i = 0; i < n; i++) data.Add(i);
            return data;
        }
    }

    /// <summary>A started level whose decisions are made by calling the level directly, at chosen moments.</summary>
    sealed class Run : IDisposable
    {
        readonly GameFixture _game;

        /// <summary>
        /// Order matters here: the fixture's constructor resets EventManager and loads the scene,
        /// so the start event can only be raised after it returns.
        /// </summary>
        public Run(int template)
        {
            _game = new GameFixture(template, seed: 7);
            EventManager.OnStartGame.Invoke();
        }

        public GameHost Host => _game.Host;
        public LevelController Level => _game.Level;
        public SceneNode Player => Level.Player.Node;

        /// <summary>Steps until the decision window <paramref name="group"/> is open, then <paramref name="wait"/> real seconds more.</summary>
        public void ToWindow(int group, double wait)
        {
            // A wait of zero rounds to no frames, so the choice then falls on the first frame at
            // which the window is seen open.
            _game.WaitForWindow(group);
            _game.StepSeconds(wait);
        }

        public void Steps(double realSeconds, Action? each = null) => _game.StepSeconds(realSeconds, each);
        public void Until(Func<bool> done, double limit, Action? each = null) => _game.Until(done, limit, each);
        public void Dispose() => _game.Dispose();
    }

    // A car's footprint on the ground: centre, half extents along its own x and z, and its yaw.
    static (Vector2 c, Vector2 half, Vector2 ax, Vector2 az) Footprint(SceneNode car, string kind)
    {
        var s = CarRecipe.ShapeOf(kind);
        // The yaw is taken from the Model child when there is one, because it can differ from the
        // yaw of the car's own node. The centre still comes from the car node.
        var model = car.FindChild("Model") ?? car;
        var fwd = model.Forward;
        var az = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        // Swapping the components and negating one gives the perpendicular: a car facing (0, 1)
        // gets the side axis (1, 0). In these vectors Y holds world Z.
        var ax = new Vector2(az.Y, -az.X);
        return (new Vector2(car.Position.X, car.Position.Z), new Vector2(s.Width / 2, s.Length / 2), ax, az);
    }

    /// <summary>Gap between two footprints along the axis that separates them most (negative: overlap).</summary>
    static float Gap((Vector2 c, Vector2 half, Vector2 ax, Vector2 az) a, (Vector2 c, Vector2 half, Vector2 ax, Vector2 az) b)
    {
        // For two rectangles, their four side directions are enough to find any separating line.
        // Take parallel cars 3 apart sideways, each with half width 0.9 and half length 2: the
        // side axis gives 3 - 0.9 - 0.9 = 1.2, the long axis 0 - 2 - 2 = -4, and the result is
        // 1.2. For cars apart at a diagonal the result can be less than the true corner distance,
        // never more, so a positive value does prove a miss.
        float best = float.NegativeInfinity;
        foreach (var axis in new[] { a.ax, a.az, b.ax, b.az })
        {
            // Half the length of the rectangle's shadow on this axis, which grows as the car turns
            // away from it.
            float ra = a.half.X * MathF.Abs(Vector2.Dot(a.ax, axis)) + a.half.Y * MathF.Abs(Vector2.Dot(a.az, axis));
            float rb = b.half.X * MathF.Abs(Vector2.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vector2.Dot(b.az, axis));
            float d = MathF.Abs(Vector2.Dot(b.c - a.c, axis)) - ra - rb;
            best = MathF.Max(best, d);
        }
        return best;
    }

    /// <summary>
    /// The kind selects the dimensions used for the footprint, so it has to match the car being
    /// measured. A node that is none of the three named cars is measured as a sedan.
    /// </summary>
    static string KindOf(LevelController level, SceneNode car) =>
        car == level.CarObstacle.Node ? "sedan" : car == level.carCrush ? "van" : car == level.SecondCarObstacle.Node ? "taxi" : "sedan";

    float GapTo(Run r, SceneNode other) => Gap(Footprint(r.Player, "sedan"), Footprint(other, KindOf(r.Level, other)));

    [Theory, MemberData(nameof(Templates))]
    public void First_decision_timeout_rams_the_car_that_pulled_across(int template)
    {
        using var r = new Run(template);
        r.ToWindow(0, 0);
        float minGap = float.MaxValue;
        // No choice is made, so the window has to run out by itself. The callback also runs after
        // the frame that enters EndGameState, so the moment of contact is included in the minimum.
        r.Until(() => r.Level.CurrentStateKey == StateName.EndGameState, 10, () => minGap = MathF.Min(minGap, GapTo(r, r.Level.CarObstacle.Node)));
        // The upper bound allows a sliver of 0.05 between the bodies at contact; the lower one
        // rejects a car that sinks more than 1.2 into the other.
        Assert.InRange(minGap, -1.2f, 0.05f);
    }

    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 2.6)]
    [InlineData(1, 0.0)] [InlineData(1, 2.6)]
    [InlineData(2, 0.0)] [InlineData(2, 2.6)]
    public void First_decision_right_turn_misses_every_car(int template, double reaction)
    {
        // Each template is tried with an immediate answer and with one 2.6 seconds, or 156 frames,
        // after the window opens, since the cars' positions at the turn depend on the delay.
        using var r = new Run(template);
        r.ToWindow(0, reaction);
        r.Level.FirstEventChoose(true);
        float minGap = float.MaxValue;
        r.Until(() => r.Level.CurrentStateKey == StateName.SecondMiniGameState, 10, () =>
        {
            // Both cars share one minimum, so coming too close to either fails the test.
            minGap = MathF.Min(minGap, GapTo(r, r.Level.CarObstacle.Node));
            minGap = MathF.Min(minGap, GapTo(r, r.Level.carCrush));
        });
        Assert.True(minGap > 0.1f, $"the right turn came within {minGap:0.00} of a car");
    }

    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 2.6)]
    [InlineData(1, 0.0)] [InlineData(1, 2.6)]
    [InlineData(2, 0.0)] [InlineData(2, 2.6)]
    public void First_decision_left_turn_meets_the_oncoming_car(int template, double reaction)
    {
        using var r = new Run(template);
        r.ToWindow(0, reaction);
        r.Level.FirstEventChoose(false);
        float minGap = float.MaxValue;
        // Only carCrush is measured, so ending the level through contact with a different car
        // would not satisfy the range below.
        r.Until(() => r.Level.CurrentStateKey == StateName.EndGameState, 10, () => minGap = MathF.Min(minGap, GapTo(r, r.Level.carCrush)));
        Assert.InRange(minGap, -1.5f, 0.05f);
    }

    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 2.2)]
    [InlineData(1, 0.0)] [InlineData(1, 2.2)]
    [InlineData(2, 0.0)] [InlineData(2, 2.2)]
    public void Third_decision_stop_waits_in_front_of_the_crossing_car(int template, double reaction)
    {
        using var r = new Run(template);
        // The first two decisions are answered safely after 18 frames each, which leaves the third
        // as the only thing that varies between cases.
        r.ToWindow(0, 0.3);
        r.Level.FirstEventChoose(true);
        r.ToWindow(1, 0.3);
        r.Level.SecondEventChoose(true);
        r.ToWindow(2, reaction);
        r.Level.ThirdEventChoose(true);
        var car = r.Level.SecondCarObstacle.Node;
        float minGap = float.MaxValue;
        bool passedInFront = false;
        // Taken straight after the choice, before another frame runs. The exact comparison at the
        // end therefore demands that the player doesn't move at all during the five seconds.
        var stopped = r.Player.Position;
        // A fixed span is used rather than a wait for a state, because the crossing car has to be
        // watched all the way past the player.
        r.Steps(5, () =>
        {
            minGap = MathF.Min(minGap, GapTo(r, car));
            // In front means a larger Z than the player's, with less than one unit between them in
            // X. Without this check a car that never arrived would also leave a wide gap and pass.
            if (MathF.Abs(car.Position.X - stopped.X) < 1f && car.Position.Z > stopped.Z) passedInFront = true;
        });
        Assert.True(r.Level.IsWin);
        Assert.True(passedInFront, "the crossing car never passed in front of the stopped player");
        Assert.True(minGap > 0.2f, $"the stopped car came within {minGap:0.00} of the crossing car");
        Assert.Equal(stopped, r.Player.Position);
    }

    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 2.2)] [InlineData(0, -1)]
    [InlineData(1, 0.0)] [InlineData(1, 2.2)] [InlineData(1, -1)]
    [InlineData(2, 0.0)] [InlineData(2, 2.2)] [InlineData(2, -1)]
    public void Third_decision_go_hits_the_crossing_car(int template, double reaction)
    {
        using var r = new Run(template);
        r.ToWindow(0, 0.3);
        r.Level.FirstEventChoose(true);
        r.ToWindow(1, 0.3);
        r.Level.SecondEventChoose(true);
        // A reaction of -1 stands for no answer: Max turns the wait into 0, the choice below is
        // skipped and the level runs on until the window times out.
        r.ToWindow(2, Math.Max(0, reaction));
        if (reaction >= 0) r.Level.ThirdEventChoose(false);
        var car = r.Level.SecondCarObstacle.Node;
        float minGap = float.MaxValue;
        r.Until(() => r.Level.CurrentStateKey == StateName.EndGameState, 10, () => minGap = MathF.Min(minGap, GapTo(r, car)));
        Assert.False(r.Level.IsWin);
        Assert.InRange(minGap, -1.5f, 0.05f);
    }
}

/// <summary>
/// Covers the second decision through real taps, so the buttons must be reachable as well as the
/// driving correct. Contact is read from Man.IsRagdoll instead of being measured, and the fixture's
/// default seed applies.
/// </summary>
public class PedestrianLayoutTests
{
    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 1.2)] [InlineData(0, 2.4)]
    [InlineData(1, 0.0)] [InlineData(1, 1.2)] [InlineData(1, 2.4)]
    [InlineData(2, 0.0)] [InlineData(2, 1.2)] [InlineData(2, 2.4)]
    public void Second_decision_left_turn_passes_behind_the_pedestrian(int template, double reaction)
    {
        using var g = new GameFixture(template);
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
        g.WaitForWindow(1);
        g.StepSeconds(reaction);
        g.Choose(1, safe: true);
        g.Until(() => g.Level.CurrentStateKey == StateName.ThirdMiniGameState, 15);
        // Another 120 frames run after the state changes, so that a late touch as the car leaves
        // the turn would still be caught.
        g.StepSeconds(2);
        Assert.False(g.Level.Man.IsRagdoll, "the pedestrian was run over on the safe path");
    }

    [Theory]
    [InlineData(0, 0.0)] [InlineData(0, 1.2)] [InlineData(0, 2.4)] [InlineData(0, -1)]
    [InlineData(1, 0.0)] [InlineData(1, 1.2)] [InlineData(1, 2.4)] [InlineData(1, -1)]
    [InlineData(2, 0.0)] [InlineData(2, 1.2)] [InlineData(2, 2.4)] [InlineData(2, -1)]
    public void Second_decision_straight_on_runs_into_the_pedestrian(int template, double reaction)
    {
        using var g = new GameFixture(template);
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
        g.WaitForWindow(1);
        // With -1 neither the wait nor the tap happens, and letting the window expire must end
        // like choosing to drive straight on.
        if (reaction >= 0)
        {
            g.StepSeconds(reaction);
            g.Choose(1, safe: false);
        }
        g.Until(() => g.Level.CurrentStateKey == StateName.EndGameState, 15);
        Assert.True(g.Level.Man.IsRagdoll, "the straight drive missed the pedestrian");
    }
}
