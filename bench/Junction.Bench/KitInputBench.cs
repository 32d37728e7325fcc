/*
 * Measures the time and managed allocation of one frame under one of three loads. Build fills a
 * host with the chosen scene and returns a closure that feeds in that frame's input, if any, and
 * steps the host. The warm-up, the allocation count and the benchmark all call this one closure,
 * so each carries on from the frame where the last stopped. The swipe and game events are static
 * and outlive a host, so they are reset before a build and again at cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Junction.Engine.Hosting;
using Junction.Engine.Navigation;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.StateGraph;
using Junction.Game.Core;
using Junction.Game.Input;
using Junction.Game.World.Bots;

namespace Junction.Bench;

/// <summary>
/// The kit's input and bots per frame: swipe detection with a swipe every few frames, 50 bots wandering
/// on their state graph (agent, turning body, the five states), and 20 touch objects dragged every frame
/// (two raycasts each). Goal: no bytes allocated per steady frame.
/// </summary>
[MemoryDiagnoser]
public class KitInputBench
{
    const float Delta = 1f / 60f;

    public enum Load { Swipes, Bots, TouchObjects }

    [Params(Load.Swipes, Load.Bots, Load.TouchObjects)]
    public Load What;

    GameHost _host = null!;
    Action _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _frame) = Build(What);
        // By the time this returns the load has run 600 + 100 + 20,000 frames, which for swipes is
        // 5,175 releases.
        double bytes = MeasureAllocatedBytesPerFrame(_host, _frame, 20_000);
        Console.WriteLine($"// GC.GetAllocatedBytesForCurrentThread: {bytes:0.###} B per steady frame over 20000 frames ({What}; {Count} swipes seen)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        EventManager.Reset();
        SwipeInput.ResetProcessState();
    }

    [Benchmark]
    public void Frame() => _frame();

    public static (GameHost, Action) Build(Load what)
    {
        // Must come before the load method runs, since that method subscribes to or raises these
        // static events.
        EventManager.Reset();
        SwipeInput.ResetProcessState();
        var host = new GameHost(new HostOptions { Seed = 7 });
        Action frame = what switch
        {
            Load.Swipes => Swipes(host),
            Load.Bots => Bots(host),
            _ => TouchObjects(host),
        };
        // Ten simulated seconds of warm-up. 600 is a multiple of 4, so the swipe load stops
        // between swipes, not in the middle of one.
        for (int i = 0; i < 600; i++) frame();
        return (host, frame);
    }

    static void OnSwipe(Swipe direction, Vector2 velocity) => Count++;
    /// <summary>
    /// Runs on through warm-up and measuring, and Build does not set it back to zero.
    /// </summary>
    static int Count;

    /// <summary>A swipe in one of eight directions every four frames: press, two moves, release.</summary>
    static Action Swipes(GameHost host)
    {
        var n = new SceneNode("GameManager");
        n.AddComponent(new SwipeInput { useEightDirections = true });
        host.Add(n);
        SwipeInput.OnSwipeDetected += OnSwipe;
        int f = 0;
        var centre = new Vector2(540, 960);
        return () =>
        {
            // Frame 13 gives phase 1 and dir 3: a move halfway towards 135 degrees, where the
            // swipe ends near (328, 1172). All eight directions take 32 frames.
            int phase = f % 4, dir = f / 4 % 8;
            var to = centre + new Vector2(MathF.Cos(dir * MathF.PI / 4f), MathF.Sin(dir * MathF.PI / 4f)) * 300f;
            switch (phase)
            {
                case 0: host.Input.InjectPointerDown(centre); break;
                case 1: host.Input.InjectPointerMove(Vector2.Lerp(centre, to, 0.5f)); break;
                case 2: host.Input.InjectPointerMove(to); break;
                default: host.Input.InjectPointerUp(to); break;
            }
            // Polling as game code would, beside the event.
            SwipeInput.IsSwipingRight();
            host.Step(Delta);
            f++;
        };
    }

    static Action Bots(GameHost host)
    {
        // The transitions make bots alternate between selecting and walking once they leave idle;
        // none listed here leads to the last two states.
        var graph = new StateGraphAsset("bot",
            new[] { "IdleState", "SelectState", "RandomWalkingState", "MoveToPositionState", "MoveToTargetState" }, "IdleState",
            new[]
            {
                new GraphTransition("IdleState", "SelectState"),
                new GraphTransition("SelectState", "RandomWalkingState"),
                new GraphTransition("RandomWalkingState", "SelectState"),
            });
        for (int i = 0; i < 50; i++)
        {
            var bot = new SceneNode($"Bot{i}") { LocalPosition = new Vector3(i % 10 * 3, 0, i / 10 * 3) };
            var agent = bot.AddComponent(new NavAgent { Speed = 6f, Acceleration = 30f });
            var body = new SceneNode("Body");
            body.SetParent(bot, false);
            bot.AddComponent(new RotationFromNavAgent { rotationObject = body });
            var animator = bot.AddComponent(new Junction.Engine.Animation.Animator());
            bot.AddComponent(new BotsStateData { Main = bot, Agent = agent, Animator = animator });
            bot.AddComponent(new StateGraphRunner { Graph = graph });
            BotStateSet.AddTo(bot);
            host.Add(bot);
        }
        // Step first: a component that subscribes in its start pass would miss an event raised
        // before it.
        host.Step(Delta);
        EventManager.OnStartGame.Invoke();
        return () => host.Step(Delta);
    }

    /// <summary>Twenty objects on a touch zone, each dragged every frame after the finger.</summary>
    static Action TouchObjects(GameHost host)
    {
        PhysicsWorld.Install(host);
        var cam = new SceneNode("Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 20, 0), LocalRotation = EulerMath.FromEuler(90, 0, 0) };
        var camera = cam.AddComponent(new Camera());
        host.Add(cam);
        var zone = new SceneNode("Zone") { Layer = 8 };
        // The box's top face lies at y = 0, the plane the finger's path is on and the unit cubes
        // rest on.
        zone.AddComponent(new BoxCollider { Size = new Vector3(40, 0.2f, 40), Center = new Vector3(0, -0.1f, 0) });
        // The masks are bits of the layer numbers, so they must change together with Layer 8 here
        // and Layer 9 on the objects.
        zone.AddComponent(new TouchController { _layerTouchZone = 1 << 8, _layerTouchObject = 1 << 9, _allowed = true });
        var objects = new TouchObject[20];
        for (int i = 0; i < objects.Length; i++)
        {
            var o = new SceneNode($"Object{i}") { Layer = 9, LocalPosition = new Vector3(i % 5 * 2 - 4, 0.5f, i / 5 * 2 - 3) };
            o.AddComponent(new BoxCollider { Size = Vector3.One });
            objects[i] = o.AddComponent(new TouchObject { _chooseVector = (ChoosenVector)(i % 6), _movedVector = new Vector3(1, 0, 1), _speedMoved = 8f });
            o.SetParent(zone, false);
        }
        host.Add(zone);
        host.Step(Delta);
        int f = 0;
        return () =>
        {
            // A circle of radius 6, well inside the zone, with a lap of about 126 frames.
            var p = new Vector3(MathF.Cos(f * 0.05f) * 6f, 0f, MathF.Sin(f * 0.05f) * 6f);
            var s = camera.WorldToScreenPoint(p);
            host.Input.InjectPointerMove(new Vector2(s.X, s.Y));
            host.Step(Delta);
            // Called directly because this load injects moves but no press; one pointer position
            // serves all the objects.
            for (int i = 0; i < objects.Length; i++) objects[i].MouseDrag();
            f++;
        };
    }

    public static double MeasureAllocatedBytesPerFrame(GameHost host, Action frame, int frames)
    {
        for (int i = 0; i < 100; i++) frame();
        // Counts this thread only. The cast keeps fractions: a single 24-byte object over 20,000
        // frames still shows as 0.001.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }
}
