/*
 * Drives traffic streams in a stepped physics host and checks when cars appear, how fast they go,
 * when they obey a stop and where they vanish. StartGame steps one frame, raises the start event
 * and returns the time from which the tests count. The controller keeps its cars in CurrentCars,
 * in order of arrival, and the tests pick them by index. Road adds two trigger zones: in the light
 * zone a car stops being stoppable, and at the road's end it is destroyed.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Game.Core;
using Junction.Game.World;
using static Junction.Game.Tests.World.TrafficKit;

namespace Junction.Game.Tests.World;

public sealed class TrafficTests : IDisposable
{
    readonly WorldHost _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Adds the controllers' start hooks, then raises the game start in the frame after.</summary>
    double StartGame()
    {
        // The controllers subscribe to the start event during this frame, so it has to come before
        // the event.
        _w.Step();
        EventManager.OnStartGame.Invoke();
        return _w.Time;
    }

    /// <summary>
    /// The number of start cars is one less than startCars, and both 0 and 1 give none. Their
    /// factors count up from 1: a startCars of 4 gives 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new float[0])]
    [InlineData(3, new float[] { 1, 2 })]
    [InlineData(4, new float[] { 1, 2, 3 })]
    public void Start_cars_come_at_once_with_rising_speed_factors_then_one_per_period(int startCars, float[] factors)
    {
        var dir = new Vector3(-1f, 0f, 0f);
        var tc = Stream(_w, new Vector3(50f, 0f, 129f), dir, startCars, minPeriod: 1f, maxPeriod: 1f, rotation: new Vector3(0f, 270f, 0f));
        double t0 = StartGame();

        Assert.Equal(1f, tc.SpawnPeriod);
        // The factor is carried in the length of Direction, so factor 2 along -x gives (-2, 0, 0).
        Assert.Equal(factors.Select(f => dir * f), tc.CurrentCars.Select(c => Movement(c).Direction));
        foreach (var car in tc.CurrentCars)
        {
            // No frame has run since the start event, so the start cars still share the spawn
            // point; their different speeds pull them apart.
            Assert.Equal(new Vector3(50f, 0f, 129f), car.Position);
            Assert.Same(tc.Node, car.Parent);
            // The stream's rotation goes to the model only. The car node stays unturned.
            Assert.Equal(Quaternion.Identity, car.Rotation);
            Assert.Equal(270f, car.FindChild("Model")!.EulerAngles.Y, 3);
            Assert.Equal("Car", car.Tag);
        }

        // One frame of 0.02 s before the first timed car is due.
        _w.RunTo(t0 + 0.98);
        Assert.Equal(factors.Length, tc.CurrentCars.Count);
        _w.RunTo(t0 + 1.0);
        Assert.Equal(factors.Length + 1, tc.CurrentCars.Count);
        Assert.Equal(dir, Movement(tc.CurrentCars[^1]).Direction);
        _w.RunTo(t0 + 2.0);
        Assert.Equal(factors.Length + 2, tc.CurrentCars.Count);

        // The cars drive along the world axes at their speed times their factor.
        var first = tc.CurrentCars[^2];
        float x = first.Position.X;
        _w.Run(0.5);
        Assert.Equal(x - 5f * 0.5f, first.Position.X, 3);
    }

    [Fact]
    public void The_period_is_drawn_once_within_its_bounds_and_slowed_by_the_time_scale()
    {
        var tc = Stream(_w, Vector3.Zero, Vector3.UnitZ, minPeriod: 1f, maxPeriod: 3f);
        double t0 = StartGame();
        // Read once and reused for both cars, so the second arrival at 2 * p also shows that the
        // period is not drawn again.
        float p = tc.SpawnPeriod;
        Assert.InRange(p, 1f, 3f);
        _w.RunTo(t0 + p - 0.03);
        Assert.Empty(tc.CurrentCars);
        _w.RunTo(t0 + p + 0.001);
        Assert.Single(tc.CurrentCars);

        // Game time, not real time: at half speed the next car takes twice as long in frames.
        _w.Host.Time.TimeScale = 0.5f;
        // RunTo watches the game clock, which now needs twice the frames. A timer on real time
        // would be through after p / 2 of game time, and the next check would find two cars.
        _w.RunTo(t0 + 2 * p - 0.03);
        Assert.Single(tc.CurrentCars);
        _w.RunTo(t0 + 2 * p + 0.001);
        Assert.Equal(2, tc.CurrentCars.Count);
    }

    [Fact]
    public void Disabling_stops_new_cars_only_and_before_the_start_changes_nothing()
    {
        var early = Stream(_w, Vector3.Zero, Vector3.UnitZ, startCars: 2, minPeriod: 1f, maxPeriod: 1f);
        var late = Stream(_w, new Vector3(10f, 0f, 0f), Vector3.UnitZ, startCars: 2, minPeriod: 1f, maxPeriod: 1f);
        _w.Step();
        early.DisableCars();
        EventManager.OnStartGame.Invoke();
        double t0 = _w.Time;
        Assert.True(early.IsSpawning, "a stop before the start leaves the timer to start with the game");

        _w.RunTo(t0 + 1.5);
        // One start car and one timed car at 1 s.
        Assert.Equal(2, early.CurrentCars.Count);
        Assert.Equal(2, late.CurrentCars.Count);

        late.DisableCars();
        var car = late.CurrentCars[^1];
        float z = car.Position.Z;
        _w.RunTo(t0 + 4.5);
        Assert.Equal(2, late.CurrentCars.Count);
        Assert.False(late.IsSpawning);
        // Three seconds at 5 units/s make about 15 units, well over the 10 asked for.
        Assert.True(car.Position.Z > z + 10f, "cars on the road drive on");
        // The stream that was not stopped gained cars at 2, 3 and 4 s: 2 + 3 = 5.
        Assert.Equal(5, early.CurrentCars.Count);
    }

    /// <summary>One stream along +z at 5 units/s: a light zone at z = 12 and the road's end at z = 40.</summary>
    (TrafficController tc, SceneNode zone, SceneNode end) Road(int startCars, float period = 100f, float lightZ = 12f, float endZ = 40f)
    {
        var tc = Stream(_w, Vector3.Zero, Vector3.UnitZ, startCars, period, period);
        // The zone is 1 deep, so it spans z = 11.5 to 12.5 by default. A car reaches it with its
        // front, 2 units ahead of its position.
        var zone = _w.Zone("LightZone", new Vector3(0f, 0.75f, lightZ), new Vector3(4f, 1.5f, 1f), tag: "TrafficLights");
        var end = _w.Zone("RoadEnd", new Vector3(0f, 0.75f, endZ), new Vector3(4f, 1.5f, 2f));
        end.AddComponent<DestroyCars>();
        return (tc, zone, end);
    }

    [Fact]
    public void Cars_stop_at_red_unless_past_the_light_zone_and_vanish_at_the_road_end()
    {
        var (tc, _, _) = Road(startCars: 3);
        StartGame();
        var slow = tc.CurrentCars[0];   // 5 units/s
        var fast = tc.CurrentCars[1];   // 10 units/s
        // The slow car is now near z = 7.5 with its front at 9.5, short of the zone; the fast one
        // is near z = 15 and already through.
        _w.Run(1.5);
        Assert.True(Movement(slow).IsCanStopMove);
        Assert.False(Movement(fast).IsCanStopMove, "the fast car has driven into the light zone");

        tc.ChangeStateAllCars(false);
        float stoppedAt = slow.Position.Z;
        Assert.False(Moving(slow));
        Assert.True(Moving(fast));

        // The fast car touches the end zone at about z = 37, some 2.2 s from here.
        _w.RunUntil(() => !fast.IsAlive(), 5, "the fast car to reach the road's end");
        Assert.True(fast.IsDestroyed);
        Assert.Equal(stoppedAt, slow.Position.Z);

        // Green again: the standing car goes from where it stood; the gone one is passed over.
        tc.ChangeStateAllCars(true);
        Assert.True(Moving(slow));
        _w.Run(1.0);
        Assert.Equal(stoppedAt + 5f, slow.Position.Z, 2);
        _w.RunUntil(() => !slow.IsAlive(), 10, "the slow car to reach the road's end");
    }

    [Fact]
    public void A_car_gone_at_the_end_is_skipped_and_later_cars_still_obey()
    {
        // The road ends before the light zone, so the cars reach it still stoppable.
        var (tc, _, _) = Road(startCars: 0, period: 1f, lightZ: 60f, endZ: 20f);
        double t0 = StartGame();
        _w.RunTo(t0 + 2.0);
        var first = tc.CurrentCars[0];
        var second = tc.CurrentCars[1];
        // Stops the timer, so no further cars join while the first one drives to the end.
        tc.DisableCars();
        _w.RunUntil(() => !first.IsAlive(), 6, "the first car to reach the road's end");
        Assert.True(Movement(second).IsCanStopMove);

        // The controller meets the destroyed first car on its way to the second; tripping over it
        // would leave the second one driving.
        tc.ChangeStateAllCars(false);
        Assert.False(Moving(second));
        float z = second.Position.Z;
        _w.Run(1.0);
        Assert.Equal(z, second.Position.Z);
    }

    [Fact]
    public void Only_cars_vanish_at_the_road_end()
    {
        var end = _w.Zone("RoadEnd", new Vector3(0f, 0.75f, 10f), new Vector3(4f, 1.5f, 2f));
        end.AddComponent<DestroyCars>();
        // These cars have no CarMovement and differ in tag and lane only, so the tag decides which
        // one vanishes.
        var car = _w.Car("Car", new Vector3(0f, 0f, 0f));
        var bus = _w.Car("Untagged", new Vector3(1f, 0f, 0f));
        var player = _w.Car("Player", new Vector3(-1f, 0f, 0f));
        _w.Step();
        // Each tween ends at z = 10, the middle of the end zone, so all three boxes enter it.
        foreach (var n in new[] { car, bus, player }) _w.Host.Tweens.Move(n, n.Position + new Vector3(0f, 0f, 10f), 1f);
        _w.Run(1.5);
        Assert.True(car.IsDestroyed);
        Assert.True(bus.IsAlive());
        Assert.True(player.IsAlive());
        // The untagged car finishes its move, so the zone did not hold it up either.
        Assert.Equal(10f, bus.Position.Z, 3);
    }
}
