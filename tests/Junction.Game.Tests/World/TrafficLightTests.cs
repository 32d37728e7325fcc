/*
 * Runs two traffic lights and their car streams under one controller and checks lamps and cars at
 * chosen moments. Crossing builds the scene, steps one frame and raises the game start; the tests
 * then advance the clock to times counted from _t0. A switch turns one light red at once and the
 * other green after a delay, and each light stops or releases the cars of its own stream. Lamps
 * are compared by material reference through Shown, which looks past the renderer's own copies.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Rendering;
using Junction.Game.Core;
using Junction.Game.World;
using static Junction.Game.Tests.World.Lamps;
using static Junction.Game.Tests.World.TrafficKit;

namespace Junction.Game.Tests.World;

public sealed class TrafficLightTests : IDisposable
{
    /// <summary>
    /// The change time and the green delay in seconds. D is shorter than T, so a pending green
    /// arrives before the next switch: red at 2.0, the other green at 2.5, the next red at 4.0.
    /// </summary>
    const float T = 2f, D = 0.5f;

    readonly WorldHost _w = new();
    readonly TrafficLightMaterials _m = TrafficLightMaterials.Default();
    readonly TrafficController[] _streams = new TrafficController[2];
    readonly TrafficLights[] _lights = new TrafficLights[2];
    readonly MeshRenderer[] _renderers = new MeshRenderer[2];
    TrafficLightController _controller = null!;
    double _t0;

    public void Dispose() => _w.Dispose();

    /// <summary>Two streams of one car each, their two lights and the controller; started at _t0.</summary>
    void Crossing(bool working = true)
    {
        for (int i = 0; i < 2; i++)
        {
            // A startCars of 2 yields one car, and the default period of 100 s adds no second one
            // during these runs. CarsMoving relies on this, because Single throws for any other
            // count.
            _streams[i] = Stream(_w, new Vector3(i * 10f, 0f, 0f), Vector3.UnitZ, startCars: 2);
            var node = TrafficLightRecipe.Build(new Vector3(i * 10f + 5f, 0f, 20f), 0f, _m, _streams[i], D, working, $"Light{i}");
            _w.Host.Add(node);
            _lights[i] = node.GetComponent<TrafficLights>()!;
            _renderers[i] = node.GetComponent<MeshRenderer>()!;
        }
        var c = new Junction.Engine.Scene.SceneNode("Lights");
        _controller = c.AddComponent(new TrafficLightController { _trafficLights = _lights, _trafficLightChangeTime = T });
        _w.Host.Add(c);
        // The components need a frame to hook up to the start event; raised earlier, it would pass
        // them by.
        _w.Step();
        _t0 = _w.Time;
        EventManager.OnStartGame.Invoke();
    }

    bool CarsMoving(int stream) => Moving(_streams[stream].CurrentCars.Single());

    void AssertRed(int light)
    {
        Assert.Same(_m.GreenOff, Shown(_renderers[light], TrafficLights.GreenSlot));
        Assert.Same(_m.Red, Shown(_renderers[light], TrafficLights.RedSlot));
    }

    void AssertGreen(int light)
    {
        Assert.Same(_m.Green, Shown(_renderers[light], TrafficLights.GreenSlot));
        Assert.Same(_m.RedOff, Shown(_renderers[light], TrafficLights.RedSlot));
    }

    /// <summary>
    /// The state before any switch: green is lit on both lights at once, so the first switch has to
    /// turn one of them red.
    /// </summary>
    void AssertAuthored(int light)
    {
        Assert.Same(_m.Housing, Shown(_renderers[light], 0));
        Assert.Same(_m.Green, Shown(_renderers[light], TrafficLights.GreenSlot));
        Assert.Same(_m.YellowOff, Shown(_renderers[light], TrafficLights.YellowSlot));
        Assert.Same(_m.RedOff, Shown(_renderers[light], TrafficLights.RedSlot));
    }

    [Fact]
    public void The_lights_alternate_red_at_once_and_green_after_the_delay()
    {
        Crossing();
        var car0 = _streams[0].CurrentCars.Single();
        float z = car0.Position.Z;

        // A margin of 0.05 s is two and a half frames of 1/50 s, close enough to catch a switch
        // that comes early.
        _w.RunTo(_t0 + T - 0.05);
        AssertAuthored(0);
        AssertAuthored(1);
        Assert.True(CarsMoving(0) && CarsMoving(1));
        Assert.True(car0.Position.Z > z, "cars drive before the first switch");

        _w.RunTo(_t0 + T);
        AssertRed(0);
        Assert.False(CarsMoving(0));
        AssertAuthored(1);
        // Light 1 is already green as built, so only the pending flag shows that its delay has
        // begun.
        Assert.True(_lights[1].IsGreenPending);
        z = car0.Position.Z;

        _w.RunTo(_t0 + T + D - 0.05);
        AssertAuthored(1);
        // Exact equality: a stopped car does not creep at all.
        Assert.Equal(z, car0.Position.Z);

        _w.RunTo(_t0 + T + D);
        AssertGreen(1);
        Assert.True(CarsMoving(1));
        AssertRed(0);

        // The reverse half: light 1 red at 2T, light 0 (red since T) green only at 2T + D.
        _w.RunTo(_t0 + 2 * T);
        AssertRed(1);
        Assert.False(CarsMoving(1));
        AssertRed(0);
        _w.RunTo(_t0 + 2 * T + D - 0.05);
        AssertRed(0);
        Assert.False(CarsMoving(0));
        _w.RunTo(_t0 + 2 * T + D);
        AssertGreen(0);
        Assert.True(CarsMoving(0));
        Assert.True(_controller.IsAlternating);
        // A working light leaves its yellow lamp alone.
        Assert.Same(_m.YellowOff, Shown(_renderers[0], TrafficLights.YellowSlot));
        Assert.Equal(0, _w.Host.Log.ErrorCount);
    }

    [Fact]
    public void Stopping_between_a_red_and_its_green_keeps_both_red_for_good()
    {
        Crossing();
        // At 2.25 s, light 0 has been red since 2.0 and light 1 is due to turn green at 2.5.
        _w.RunTo(_t0 + T + D / 2);
        Assert.True(_lights[1].IsGreenPending);

        // Has to cancel the pending green as well as the cycle; otherwise light 1 would release
        // its cars a quarter of a second later.
        _controller.StopChangeState();
        AssertRed(0);
        AssertRed(1);
        Assert.False(CarsMoving(0) || CarsMoving(1));
        Assert.False(_lights[1].IsGreenPending);
        Assert.False(_controller.IsAlternating);

        var car1 = _streams[1].CurrentCars.Single();
        float z = car1.Position.Z;
        // Runs to 10 s, past the switches that a live cycle would make at 4, 6 and 8 s.
        _w.RunTo(_t0 + 5 * T);
        AssertRed(0);
        AssertRed(1);
        Assert.False(CarsMoving(0) || CarsMoving(1));
        Assert.Equal(z, car1.Position.Z);
    }

    [Fact]
    public void Stopping_before_the_first_switch_also_holds()
    {
        Crossing();
        _controller.StopChangeState();
        _w.RunTo(_t0 + 4 * T);
        AssertRed(0);
        AssertRed(1);
        Assert.False(CarsMoving(0) || CarsMoving(1));
    }

    [Fact]
    public void A_light_out_of_order_blinks_yellow_starting_dark_and_still_obeys()
    {
        Crossing(working: false);
        var seen = new List<(double t, Material? yellow)>();
        // The callback runs after each frame, so the list holds the yellow lamp's material for
        // every frame up to 2.5 s.
        _w.RunTo(_t0 + 2.5, () => seen.Add((_w.Time - _t0, Shown(_renderers[0], TrafficLights.YellowSlot))));

        // Takes the last sample not later than t; the small tolerance absorbs rounding in the
        // summed frame times.
        Material? At(double t) => seen.Last(s => s.t <= t + 1e-6).yellow;
        Assert.Same(_m.YellowOff, At(0.55));   // as authored
        Assert.Same(_m.YellowOff, At(0.6));    // first blink: dark
        Assert.Same(_m.Yellow, At(1.2));
        Assert.Same(_m.Yellow, At(1.75));
        Assert.Same(_m.YellowOff, At(1.8));
        Assert.Same(_m.Yellow, At(2.4));
        // Between the blinks nothing changes: exactly one switch every 0.6 s.
        int switches = seen.Zip(seen.Skip(1)).Count(p => !ReferenceEquals(p.First.yellow, p.Second.yellow));
        // The blink at 0.6 s sets the lamp dark while it is dark already, so only those at 1.2,
        // 1.8 and 2.4 s show as changes.
        Assert.Equal(3, switches);
        // The lamp blinking is no excuse: the cycle still reaches it.
        AssertRed(0);
        Assert.False(CarsMoving(0));
    }

    [Fact]
    public void A_light_without_four_material_slots_is_reported_and_still_switches_its_cars()
    {
        var stream = Stream(_w, Vector3.Zero, Vector3.UnitZ, startCars: 2);
        var node = new Junction.Engine.Scene.SceneNode("BrokenLight");
        // Two materials leave the yellow and red slots missing.
        node.AddComponent(new MeshRenderer { SharedMaterials = [_m.Housing, _m.Green] });
        var light = node.AddComponent(new TrafficLights { _trafficController = stream, _greenOffMaterial = _m.GreenOff, _redMaterial = _m.Red });
        _w.Host.Add(node);
        _w.Step();
        EventManager.OnStartGame.Invoke();
        Assert.Equal(1, _w.Host.Log.ErrorCount);

        light.ChangeTrafficState(false);
        Assert.False(Moving(stream.CurrentCars.Single()));
        // The renderer keeps its two slots, so switching did not add the missing ones.
        Assert.Equal(2, node.GetComponent<MeshRenderer>()!.MaterialCount);
    }
}
