/*
 * Builds the whole node tree of a level from its parsed file. Build wraps BuildNode in a template,
 * and BuildNode makes the static world first, then the actors, traffic, lights and decision
 * buttons, and last hands references to them to the LevelController on the root. The order
 * matters: lights look up their traffic stream by index, and the buttons call into the controller.
 * Cars, pedestrian, traffic lights and interface pieces come from the recipe classes and UiKit,
 * while this class places and connects them.
 */
using System.Numerics;
using Junction.Content.Levels;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Level;
using Junction.Game.UI.Screens;
using Junction.Game.World;
using static Junction.Content.Levels.LevelLoader;

namespace Junction.Content.Builders;

/// <summary>Turns a level file into a level template: road, actors, traffic, lights and decision buttons.</summary>
public static class LevelBuilder
{
    public const int GroundLayer = 0;

    /// <summary>
    /// Nothing is built here: the template gets a factory that runs BuildNode on the loaded data. A
    /// level without a name goes by its file instead.
    /// </summary>
    public static Template Build(LoadedLevel level) => new(level.Data.Name ?? level.File, () => BuildNode(level.Data));

    /// <summary>
    /// The file must hold the player, both obstacles, the crush car, the pedestrian and the lights,
    /// with at least three waypoints, two traffic streams and two lights; a missing one ends in an
    /// exception. Further waypoints, streams and lights are ignored. Look, roads, rows and scenery
    /// may be left out.
    /// </summary>
    public static SceneNode BuildNode(LevelFile f)
    {
        var root = new SceneNode($"Level {f.Name}");
        var controller = root.AddComponent(new LevelController());
        // Sky and fog are set in the initializer so that they are in place before the component
        // joins the node, as its Awake reads them. Either may be null, which leaves that part of
        // the look alone.
        root.AddComponent(new LevelLook { sky = SkyOf(f.Look), fog = FogOf(f.Look) });

        var world = Child(root, "World");
        // Ground, roads and scenery never move: drawn as a few merged meshes.
        world.AddComponent(new StaticGeometry());
        BuildGround(world, f);
        BuildRoads(world, f);
        BuildScenery(world, f);

        // The player's car.
        var pd = f.Player!;
        // One flag from the look decides the lights of every car built here; BuildScenery reads
        // the same flag for the street lamps.
        bool night = f.Look?.LightsOn ?? false;
        var player = CarRecipe.Car("PlayerCar", "Player", "sedan", ColorOr(pd.Color, new Vector4(0.9f, 0.22f, 0.27f, 1f)), lightsOn: night);
        player.SetParent(root, false);
        player.LocalPosition = V(pd.Position);
        var pc = player.AddComponent(new PlayerController());
        // A child of the car, so the file gives this point relative to the car and it travels
        // along.
        var crashMarker = Child(player, "CrashPosition");
        crashMarker.LocalPosition = V(pd.CrashMarker);
        var hit = Child(player, "HitEffect");
        // Just ahead of the nose: the sedan is 4.3 long, so its front is at 2.15.
        hit.LocalPosition = new Vector3(0, 0.9f, 2.2f);
        hit.AddComponent(new ParticleEffect { Count = 40, Speed = 6f, Lifetime = 0.9f, StartSize = 0.45f });
        hit.SetActive(false);
        pc._crashPosition = crashMarker;
        pc.hitEffect = hit.GetComponent<ParticleEffect>();
        player.AddComponent(new CameraTargetSetter());

        var waypoints = new SceneNode[3];
        var wpRoot = Child(root, "Waypoints");
        for (int i = 0; i < 3; i++)
        {
            waypoints[i] = Child(wpRoot, $"Waypoint{i + 1}");
            waypoints[i].LocalPosition = V(f.Waypoints![i]);
        }

        // The car that pulls across at the first decision.
        var o1 = f.FirstObstacle!;
        var ob1 = PlaceCar(root, "FirstObstacle", o1.Kind, ColorOr(o1.Color, new Vector4(0.11f, 0.21f, 0.34f, 1f)), o1.Position, o1.Yaw, night);
        var carObstacle = ob1.AddComponent(new CarObstacle());
        // One marker serves as the start, the move target and the player's crash point. The second
        // marker stands at the same spot and differs only in its yaw, CrashYaw in place of Yaw.
        carObstacle._startCrashPos = Marker(root, "FirstObstacleStart", V(o1.StartCrashPos), o1.Yaw);
        carObstacle._crashRotation = Marker(root, "FirstObstacleCrashRotation", V(o1.StartCrashPos), o1.CrashYaw);
        carObstacle._crashMovePosition = carObstacle._startCrashPos;
        carObstacle._playerCrashPosition = carObstacle._startCrashPos;

        // The oncoming car of the wrong first turn: its node faces +z and it drives backwards along it,
        // its body turned round so it reads as oncoming traffic.
        var cc = f.CarCrush!;
        var crush = new SceneNode("CarCrush");
        crush.SetParent(root, false);
        // Uses Model rather than Car, so this node gets no collider and no rigidbody from the
        // recipe. The half turn applies to the body only and leaves the node's own forward
        // direction as it is.
        CarRecipe.Model(crush, cc.Kind, ColorOr(cc.Color, new Vector4(0.43f, 0.35f, 0.48f, 1f)), 180f, night);
        crush.LocalPosition = V(cc.Position);
        crush.LocalRotation = EulerMath.FromEuler(0, cc.Yaw, 0);

        // The car that crosses at the light.
        var o2 = f.SecondObstacle!;
        var ob2 = PlaceCar(root, "SecondObstacle", o2.Kind, ColorOr(o2.Color, new Vector4(1f, 0.72f, 0.01f, 1f)), o2.Position, o2.Yaw, night);
        var second = ob2.AddComponent(new CarObstacle());
        second._startCrashPos = Marker(root, "SecondObstacleStart", V(o2.StartCrashPos), o2.Yaw);
        // This car has no crash yaw of its own: the start marker also gives the crash rotation, so
        // both are o2.Yaw.
        second._crashRotation = second._startCrashPos;
        second._crashMovePosition = second._startCrashPos;
        var hitPoint = Child(ob2, "PlayerCrashPosition");
        // Set through Position, with the offset added along the level's axes, so the car's yaw
        // does not turn it. The car must already be placed, which PlaceCar has done; from then on
        // the point follows the car as its child.
        hitPoint.Position = ob2.Position + V(o2.PlayerCrashOffset);
        second._playerCrashPosition = hitPoint;

        var man = BuildPedestrian(root, f.Pedestrian!);

        var traffic = new TrafficController[2];
        // Must run before BuildLights, which picks a light's controller out of this array by its
        // Stream index.
        for (int i = 0; i < 2; i++) traffic[i] = BuildTraffic(root, f.Traffic![i], i, night);
        var lights = BuildLights(root, f.Lights!, traffic);

        var canvas = UiKit.Canvas("LevelCanvas", 20);
        canvas.SetParent(root, false);
        var groups = BuildDecisionButtons(canvas, controller);

        // The controller was added first because the buttons bind to its methods, but its
        // references can only be filled in now that the nodes exist. A new actor that the
        // controller needs has to be connected here too.
        controller._carObstacle = carObstacle;
        controller._secondCarObstacle = second;
        controller.carCrush = crush;
        controller._waypoints = waypoints;
        controller._eventButtons = groups;
        controller._canvas = canvas;
        controller.man = man;
        controller._trafficControllers = traffic;
        controller._trafficLightControllers = lights;
        controller._playerCrashPosition = hitPoint;
        controller._roadObstacle = ob1;
        return root;
    }

    // ---- actors ---------------------------------------------------------------------------------

    static ManController BuildPedestrian(SceneNode root, PedestrianData p)
    {
        // Start, path and speed come straight from the file, and Path must be present. Only the
        // boom offset and the colours have defaults.
        var built = PedestrianRecipe.Build(V(p.Start), p.Path!.Select(V).ToList(), p.FacingYaw, p.Speed, p.Force,
            p.BoomOffset is null ? new Vector3(0, 1, -1.2f) : V(p.BoomOffset),
            ColorOr(p.Shirt, new Vector4(0.23f, 0.53f, 1f, 1f)),
            ColorOr(p.Trousers, new Vector4(0.17f, 0.18f, 0.26f, 1f)),
            ColorOr(p.Skin, new Vector4(0.88f, 0.67f, 0.41f, 1f)),
            Sprites.Get("emoji.fear"));
        built.Root.Name = "Pedestrian";
        built.Root.SetParent(root, false);
        return built.Man;
    }

    /// <summary>
    /// Makes one stream of traffic: spawn points, a template for each car style, and two trigger
    /// boxes, one at the light and one at the end of the road. The zones can notice the cars
    /// because CarRecipe.Car gives each a collider and a kinematic body.
    /// </summary>
    static TrafficController BuildTraffic(SceneNode root, TrafficData t, int index, bool night)
    {
        var node = Child(root, $"Traffic{index}");
        var tc = node.AddComponent(new TrafficController());
        tc._spawnPoint = t.SpawnPoints!.Select((p, k) =>
        {
            var sp = Child(node, $"Spawn{k}");
            sp.LocalPosition = V(p);
            return sp;
        }).ToArray();
        float yaw = t.ModelYaw;
        float speed = t.Speed;
        // Each style becomes a template whose factory makes the car together with its movement.
        // The body is found by the name "Model", which CarRecipe.Model gives it, so the two names
        // must stay the same.
        tc._carTemplates = t.Cars!.Select((style, k) => new Template($"TrafficCar{index}.{k}", () =>
        {
            var car = CarRecipe.Car("TrafficCar", "Car", style.Kind, ColorOr(style.Color, new Vector4(0.6f, 0.6f, 0.65f, 1f)), yaw, night);
            car.AddComponent(new CarMovement { _speed = speed, _model = car.FindChild("Model") });
            return car;
        })).ToArray();
        tc._minSpawnTimeout = t.MinPeriod;
        tc._maxSpawnTimeout = t.MaxPeriod;
        tc._numberCarsAtStart = t.StartCars;
        // Normalized so that the length written in the file does not matter; only a zero vector is
        // ruled out, as it has no direction and would give NaN.
        tc._direction = Vector3.Normalize(V(t.Direction));
        tc._rotation = new Vector3(0, yaw, 0);

        var zone = Child(node, "LightZone");
        // The tag, not the node's name, marks this zone, so it must match what other code compares
        // against.
        zone.Tag = "TrafficLights";
        zone.LocalPosition = V(t.LightZone!.Center);
        zone.AddComponent(new BoxCollider { Size = V(t.LightZone.Size), IsTrigger = true });
        var end = Child(node, "RoadEnd");
        end.LocalPosition = V(t.DestroyZone!.Center);
        end.AddComponent(new BoxCollider { Size = V(t.DestroyZone.Size), IsTrigger = true });
        end.AddComponent(new DestroyCars());
        return tc;
    }

    /// <summary>
    /// Builds the first two lights and one controller over both. Each light is tied to the traffic
    /// stream it governs, so ld.Stream has to be 0 or 1, a valid index into the traffic array.
    /// </summary>
    static TrafficLightController BuildLights(SceneNode root, LightsData l, TrafficController[] traffic)
    {
        var node = Child(root, "TrafficLights");
        var controller = node.AddComponent(new TrafficLightController { _trafficLightChangeTime = l.ChangeTime });
        var lights = new TrafficLights[2];
        for (int i = 0; i < 2; i++)
        {
            var ld = l.Lights![i];
            // A negative arm length is raised to 0 before it reaches the recipe.
            var light = TrafficLightRecipe.Build(V(ld.Position), ld.Yaw, TrafficLightMaterials.Default(),
                traffic[ld.Stream], l.GreenDelay, ld.Working, $"TrafficLight{i}", Math.Max(0f, ld.Arm));
            light.SetParent(node, false);
            // The search includes inactive nodes, so the component is found even if the recipe
            // leaves its node switched off.
            lights[i] = light.GetComponentInChildren<TrafficLights>(includeInactive: true)!;
        }
        controller._trafficLights = lights;
        return controller;
    }

    /// <summary>A thick white bar across the lane, square to the way the light faces.</summary>
    static void StopLine(SceneNode parent, string name, Vector3 center, float yaw, float length, Material paint)
    {
        var n = Child(parent, name);
        n.LocalPosition = center;
        n.LocalRotation = EulerMath.FromEuler(0, yaw, 0);
        var r = n.AddComponent(new MeshRenderer());
        // The road's material in the first slot, unused, ties the paint to it when a pattern swaps both.
        r.SharedMaterials = [paint.PaintedOn!, paint];
        // The bar is at least 0.5 long. Centred at 0.05 and 0.02 thick, it spans 0.04 to 0.06, so
        // it rests on the road surface, whose top is at 0.04.
        r.AddPart(PrimitiveMesh.Box(new Vector3(Math.Max(0.5f, length), 0.02f, 0.55f), new Vector3(0, 0.05f, 0)), 1);
    }

    /// <summary>Each choice its own colour and icon, whichever decision it belongs to.</summary>
    static readonly Dictionary<string, (Vector4 color, string icon)> ChoiceLooks = new()
    {
        ["ui.turn_left"] = (new Vector4(0.16f, 0.45f, 0.92f, 1f), "\u2190"),
        ["ui.turn_right"] = (new Vector4(0.96f, 0.55f, 0.1f, 1f), "\u2192"),
        ["ui.straight"] = (new Vector4(0.56f, 0.32f, 0.86f, 1f), "\u2191"),
        ["ui.stop"] = (new Vector4(0.88f, 0.2f, 0.22f, 1f), "\u25A0"),
        ["ui.go"] = (new Vector4(0.14f, 0.68f, 0.36f, 1f), "\u2191"),
    };

    /// <summary>
    /// Makes one hidden group for each of the three decisions, with two buttons and a time bar. A
    /// click passes true to the controller for the safe choice and false for the other.
    /// </summary>
    static SceneNode[] BuildDecisionButtons(SceneNode canvas, LevelController level)
    {
        // In the table below, leftSafe says whether the left button is the safe one. In the second
        // row it is true, so turning left calls SecondEventChoose(true) and going straight calls
        // SecondEventChoose(false).
        var groups = new SceneNode[3];
        (string left, string right, bool leftSafe, float window)[] layout =
        {
            ("ui.turn_left", "ui.turn_right", false, FirstMiniGameState.Window),
            ("ui.turn_left", "ui.straight", true, SecondMiniGameState.Window),
            ("ui.stop", "ui.go", true, ThirdMiniGameState.Window),
        };
        for (int i = 0; i < 3; i++)
        {
            int decision = i;
            var g = UiKit.Rect(canvas, $"Decision{i + 1}", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1000, 330));
            var (left, right, leftSafe, window) = layout[i];
            Action<bool> choose = decision switch
            {
                0 => level.FirstEventChoose,
                1 => level.SecondEventChoose,
                _ => level.ThirdEventChoose,
            };
            // The handlers capture choose and leftSafe, which are declared inside the loop, so
            // each pair keeps its own values. Moved outside the loop, they would leave all the
            // buttons with the last decision's.
            var l = ChoiceButton(g, "Left", new Vector2(0f, 0.5f), new Vector2(10, 0), left, () => choose(leftSafe));
            l.Node.AddComponent(new DecisionChoice { Decision = decision, IsSafe = leftSafe });
            var r = ChoiceButton(g, "Right", new Vector2(1f, 0.5f), new Vector2(-10, 0), right, () => choose(!leftSafe));
            r.Node.AddComponent(new DecisionChoice { Decision = decision, IsSafe = !leftSafe });

            // The window's time left, over the buttons.
            var track = UiKit.Rect(g, "TimeTrack", new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(940, 26));
            UiKit.Image(track, "pill", new Vector4(0.05f, 0.06f, 0.12f, 0.6f));
            // Slightly smaller than its track, 930 by 18 in 940 by 26, which leaves a rim of 5 at
            // the ends and 4 above and below.
            var bar = UiKit.Rect(track, "TimeBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(930, 18));
            var fill = UiKit.Image(bar, null, new Vector4(1f, 0.86f, 0.3f, 1f));
            fill.FillMethod = FillMethod.Horizontal;
            g.AddComponent(new DecisionFx { buttons = [l, r], timeBar = fill, window = window });
            // Hidden only after the buttons and DecisionFx are in place; the controller receives
            // the groups through _eventButtons.
            g.SetActive(false);
            groups[i] = g;
        }
        // Comes after the loop because the veil is given the finished groups.
        BuildSlowMotionVeil(canvas, groups);
        return groups;
    }

    /// <summary>
    /// The key does two jobs: it looks up colour and icon in ChoiceLooks, where a missing key
    /// throws, and in square brackets it becomes the caption. A new choice needs an entry there
    /// first.
    /// </summary>
    static UIButton ChoiceButton(SceneNode group, string name, Vector2 anchor, Vector2 offset, string key, Action onClick)
    {
        var (color, icon) = ChoiceLooks[key];
        var b = UiKit.Button(group, name, anchor, offset, new Vector2(470, 300), color, $"[{key}]", 58, onClick);
        b.PressedColor = new Vector4(0.72f, 0.72f, 0.72f, 1f);
        // Relies on UiKit.Button making a child named "Caption" with a UIRect. The caption is then
        // kept to the lower half so that the icon fits above it.
        var caption = b.Node.FindChild("Caption")!.GetComponent<UIRect>()!;
        caption.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0.5f));
        caption.SizeDelta = new Vector2(-20, 0);
        caption.AnchoredPosition = new Vector2(0, 24);
        var iconNode = UiKit.Rect(b.Node, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(300, 140));
        UiKit.Text(iconNode, icon, 120, UiKit.White);
        return b;
    }

    /// <summary>Slow motion shows: a cool tint over the picture and its edges darkened while a window is open.</summary>
    static void BuildSlowMotionVeil(SceneNode canvas, SceneNode[] groups)
    {
        var veil = UiKit.Fill(canvas, "SlowMotionVeil");
        // The veil is created after the decision groups, so it is moved to the front of the
        // canvas's children to lie behind the buttons.
        veil.SetSiblingIndex(0);
        // Collects the tint and then the 32 bands, 8 steps of 4 edges, so that SlowMotionVeil can
        // handle them together.
        var images = new List<UIImage> { UiKit.Image(veil, null, new Vector4(0.25f, 0.4f, 0.85f, 0.12f)) };
        // Nested edge bands: darker towards the edges, a vignette of plain rectangles.
        for (int k = 0; k < 8; k++)
        {
            // Widths go from 36 to 246 in steps of 30, all measured from the edge, so the
            // outermost 36 lie under all eight bands. At 0.055 alpha each, eight layers cover
            // about 36 percent there, and the shade thins out inwards.
            float w = 36f + 30f * k;
            foreach (var (anchorMin, anchorMax, size, pivot) in new (Vector2, Vector2, Vector2, Vector2)[]
            {
                (new(0, 0), new(0, 1), new(w, 0), new(0, 0.5f)),
                (new(1, 0), new(1, 1), new(w, 0), new(1, 0.5f)),
                (new(0, 1), new(1, 1), new(0, w), new(0.5f, 1)),
                (new(0, 0), new(1, 0), new(0, w), new(0.5f, 0)),
            })
            {
                var band = new SceneNode("Edge");
                band.SetParent(veil, false);
                var rect = band.AddComponent(new UIRect());
                rect.SetAnchors(anchorMin, anchorMax);
                // The pivot sits on the screen edge the band is anchored to, so the band grows
                // inwards only. Along the edge the anchors stretch it, which is why that side of
                // its size is 0.
                rect.Pivot = pivot;
                rect.SizeDelta = size;
                rect.AnchoredPosition = Vector2.Zero;
                images.Add(UiKit.Image(band, null, new Vector4(0.02f, 0.03f, 0.1f, 0.055f)));
            }
        }
        veil.AddComponent(new SlowMotionVeil { groups = groups, images = images.ToArray() });
    }

    // ---- the world around --------------------------------------------------------------------

    static void BuildGround(SceneNode world, LevelFile f)
    {
        var ground = Child(world, "Ground");
        ground.Layer = GroundLayer;
        // With the 700 by 900 plane centred here, the ground reaches from -350 to 550 along z and
        // 350 to either side.
        ground.LocalPosition = new Vector3(0, 0, 100);
        var r = ground.AddComponent(new MeshRenderer());
        r.SharedMaterials = new[] { new Material("ground", ColorOr(f.Look?.Ground, new Vector4(0.5f, 0.7f, 0.42f, 1f))) };
        r.AddPart(PrimitiveMesh.Plane(700, 900));
        // The box is 1 thick and centred half a unit down, so its top lies level with the visible
        // plane at y = 0.
        ground.AddComponent(new BoxCollider { Size = new Vector3(700, 1, 900), Center = new Vector3(0, -0.5f, 0) });
    }

    static void BuildRoads(SceneNode world, LevelFile f)
    {
        // Roads share this one material, and both paints refer to it through PaintedOn, so they
        // must be given this same instance.
        var asphalt = new Material("road", ColorOr(f.Look?.Road, new Vector4(0.29f, 0.31f, 0.34f, 1f)));
        // Paint fades into the asphalt where it gets too thin on screen to hold still.
        var paint = new Material("road.marking", ColorOr(f.Look?.Marking, new Vector4(0.95f, 0.95f, 0.95f, 1f))) { PaintedOn = asphalt };
        var stopPaint = new Material("road.stopline", new Vector4(0.97f, 0.97f, 0.97f, 1f)) { PaintedOn = asphalt };
        // Stop lines lie on the road with the rest of the paint, in the merged static world.
        var lights = f.Lights?.Lights;
        // Takes at most two lights, the number BuildLights builds, and skips those without a stop
        // line. It runs before the check for roads, so a level without a road list still gets its
        // stop lines.
        for (int i = 0; lights is not null && i < Math.Min(2, lights.Count); i++)
            if (lights[i]?.StopLine is { } stop) StopLine(world, $"StopLine{i}", V(stop.Center), lights[i].Yaw, stop.Length, stopPaint);
        if (f.Roads is null) return;
        for (int i = 0; i < f.Roads.Count; i++)
        {
            var rd = f.Roads[i];
            var from = V(rd.From);
            var to = V(rd.To);
            var node = Child(world, rd.Crossing ? $"Crossing{i}" : $"Road{i}");
            var r = node.AddComponent(new MeshRenderer());
            r.SharedMaterials = new[] { asphalt, paint };
            if (rd.Crossing)
            {
                // Zebra stripes across the road at one point.
                node.LocalPosition = from;
                // Stripes start 0.6 in from one side and repeat every 1.3 along x. A width of 8
                // gives six, at -3.4, -2.1, -0.8, 0.5, 1.8 and 3.1. The node is not turned, and To
                // plays no part in a crossing.
                for (float x = -rd.Width * 0.5f + 0.6f; x < rd.Width * 0.5f; x += 1.3f)
                    r.AddPart(PrimitiveMesh.Box(new Vector3(0.65f, 0.02f, 3.2f), new Vector3(x, 0.05f, 0)), 1);
                continue;
            }
            // A road is a box along its own z, placed at the midpoint and turned to face from From
            // to To. From (0, 0, 0) to (10, 0, 0) gives length 10, midpoint (5, 0, 0) and, as
            // Atan2 takes X before Z, a yaw of 90 degrees.
            var d = to - from;
            float length = d.Length();
            node.LocalPosition = (from + to) * 0.5f;
            node.LocalRotation = EulerMath.FromEuler(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
            // The slab's top is at 0.04, and markings are set from that height up. Dashes begin 2
            // in from the end and come every 7: a road 20 long gets three, at -8, -1 and 6.
            r.AddPart(PrimitiveMesh.Box(new Vector3(rd.Width, 0.04f, length), new Vector3(0, 0.02f, 0)), 0);
            // Dashed centre line.
            for (float z = -length * 0.5f + 2f; z < length * 0.5f - 2f; z += 7f)
                r.AddPart(PrimitiveMesh.Box(new Vector3(0.16f, 0.01f, 2.6f), new Vector3(0, 0.045f, z)), 1);
        }
    }

    static readonly Material LampGlow = new("lamp.glow", new Vector4(1f, 0.9f, 0.6f, 0.3f)) { EmissiveColor = new Vector3(1f, 0.9f, 0.6f), Transparent = true };
    static readonly Material LampPool = new("lamp.pool", new Vector4(1f, 0.85f, 0.45f, 0.2f)) { EmissiveColor = new Vector3(0.7f, 0.6f, 0.4f), Transparent = true };

    static void BuildScenery(SceneNode world, LevelFile f)
    {
        bool night = f.Look?.LightsOn ?? false;
        // The layout of props is part of the level, not of the run: a fixed seed per level.
        var rng = new Random(StableHash(f.Name ?? ""));
        var trunk = new Material("tree.trunk", new Vector4(0.42f, 0.29f, 0.18f, 1f));
        var leaves = new Material("tree.leaves", new Vector4(0.24f, 0.52f, 0.25f, 1f));
        var pole = new Material("lamp.pole", new Vector4(0.35f, 0.37f, 0.4f, 1f));
        var bulb = new Material("lamp.bulb", new Vector4(1f, 0.94f, 0.7f, 1f)) { EmissiveColor = new Vector3(0.9f, 0.8f, 0.5f) };
        var roof = new Material("building.roof", new Vector4(0.3f, 0.3f, 0.33f, 1f));
        // Counts on across the rows, so no two row props share a number in their names.
        int n = 0;
        foreach (var row in f.Rows ?? new List<RowData>())
        {
            // An empty or missing colour list gives a single grey wall, so the random pick below
            // has at least one material to choose from.
            var colors = (row.Colors is { Count: > 0 } ? row.Colors : new List<string> { "#c8c8c8" })
                .Select(c => new Material("building.wall", ColorOr(c, Vector4.One))).ToArray();
            var min = row.MinSize is null ? new Vector3(8, 6, 8) : V(row.MinSize);
            // Without a MaxSize the largest size equals the smallest, and the row's buildings come
            // out the same size.
            var max = row.MaxSize is null ? min : V(row.MaxSize);
            // Both ends are included: from 0 to 30 with a spacing of 10 places four props. Spacing
            // must be above zero for the loop to reach ToZ.
            for (float z = row.FromZ; z <= row.ToZ; z += row.Spacing)
            {
                var node = Child(world, $"{row.Kind}{n++}");
                node.LocalPosition = new Vector3(row.X, 0, z);
                var r = node.AddComponent(new MeshRenderer());
                switch (row.Kind)
                {
                    case "building":
                    {
                        // One random number sets width and depth together, a second sets the
                        // height on its own, and a third picks the wall. Between (8, 6, 8) and
                        // (12, 20, 12), draws of 0.5 and 0.25 give 10 by 9.5 by 10. Adding,
                        // removing or reordering draws changes the later buildings and trees of
                        // the level as well.
                        var size = Vector3.Lerp(min, max, (float)rng.NextDouble());
                        size.Y = min.Y + (max.Y - min.Y) * (float)rng.NextDouble();
                        r.SharedMaterials = new[] { colors[rng.Next(colors.Length)], roof };
                        r.AddPart(PrimitiveMesh.Box(size, new Vector3(0, size.Y * 0.5f, 0)), 0);
                        r.AddPart(PrimitiveMesh.Box(new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), new Vector3(0, size.Y + 0.25f, 0)), 1);
                        break;
                    }
                    case "tree":
                    {
                        // One draw scales trunk and crown alike, from 0.8 up to just under 1.3, so
                        // the crown keeps its seat on the trunk.
                        float s = 0.8f + 0.5f * (float)rng.NextDouble();
                        r.SharedMaterials = new[] { trunk, leaves };
                        r.AddPart(PrimitiveMesh.Cylinder(0.35f * s, 2.4f * s, new Vector3(0, 1.2f * s, 0)), 0);
                        r.AddPart(PrimitiveMesh.Sphere(2.8f * s, new Vector3(0, 3.2f * s, 0)), 1);
                        break;
                    }
                    // Any other kind, null included, becomes a street lamp. It draws no random
                    // number, so lamps do not disturb the layout of other props.
                    default:
                        // Slots 2 and 3 exist only at night, so the parts that use them must stay
                        // under the same condition.
                        r.SharedMaterials = night ? new[] { pole, bulb, LampGlow, LampPool } : new[] { pole, bulb };
                        r.AddPart(PrimitiveMesh.Cylinder(0.18f, 5.5f, new Vector3(0, 2.75f, 0)), 0);
                        r.AddPart(PrimitiveMesh.Box(new Vector3(0.5f, 0.25f, 0.9f), new Vector3(-0.3f, 5.5f, 0)), 1);
                        if (night)
                        {
                            // A halo round the bulb and the pool of light under it.
                            r.AddPart(PrimitiveMesh.Sphere(1.5f, new Vector3(-0.3f, 5.35f, 0)), 2);
                            r.AddPart(PrimitiveMesh.Cylinder(6f, 0.02f, new Vector3(-1.2f, 0.08f, 0)), 3);
                        }
                        break;
                }
            }
        }
        foreach (var prop in f.Scenery ?? new List<PropData>())
        {
            var node = Child(world, prop.Kind ?? "prop");
            node.LocalPosition = V(prop.Position);
            node.LocalRotation = EulerMath.FromEuler(0, prop.Yaw, 0);
            var size = prop.Size is null ? Vector3.One : V(prop.Size);
            var r = node.AddComponent(new MeshRenderer());
            r.SharedMaterials = new[] { new Material(prop.Kind ?? "prop", ColorOr(prop.Color, new Vector4(0.8f, 0.8f, 0.8f, 1f))) };
            // Raised by half its height so that the prop stands on its position instead of being
            // centred on it.
            r.AddPart(PrimitiveMesh.Box(size, new Vector3(0, size.Y * 0.5f, 0)));
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------

    static SceneNode Child(SceneNode parent, string name)
    {
        var n = new SceneNode(name);
        n.SetParent(parent, false);
        return n;
    }

    /// <summary>
    /// Here yaw turns the root, collider included, whereas CarRecipe's modelYaw turns only the body
    /// within it. "Untagged" keeps these cars apart from the player's and the traffic's tags.
    /// </summary>
    static SceneNode PlaceCar(SceneNode root, string name, string? kind, Vector4 paint, float[]? position, float yaw, bool night)
    {
        var car = CarRecipe.Car(name, "Untagged", kind, paint, lightsOn: night);
        car.SetParent(root, false);
        car.LocalPosition = V(position);
        car.LocalRotation = EulerMath.FromEuler(0, yaw, 0);
        return car;
    }

    /// <summary>
    /// An empty node that only carries a position and a heading for other components to read.
    /// </summary>
    static SceneNode Marker(SceneNode parent, string name, Vector3 position, float yaw)
    {
        var n = Child(parent, name);
        n.LocalPosition = position;
        n.LocalRotation = EulerMath.FromEuler(0, yaw, 0);
        return n;
    }

    /// <summary>
    /// Spreads the colours evenly in file order: three land at 0, 0.5 and 1. Fewer than two give
    /// null, since one colour would divide by zero here, and LevelLook then leaves the camera's sky
    /// alone.
    /// </summary>
    static ColorGradient? SkyOf(LookData? look)
    {
        if (look?.Sky is not { Count: >= 2 } sky) return null;
        var stops = sky.Select((c, i) => new GradientStop(i / (float)(sky.Count - 1), ColorOr(c, Vector4.One)));
        return new ColorGradient(stops);
    }

    /// <summary>
    /// Any look at all switches fog on, with a default only for its colour; without a look the null
    /// result leaves the render settings untouched.
    /// </summary>
    static RenderSettingsValues? FogOf(LookData? look)
    {
        if (look is null) return null;
        return new RenderSettingsValues
        {
            Fog = true,
            FogColor = ColorOr(look.FogColor, new Vector4(0.8f, 0.86f, 0.92f, 1f)),
            FogStart = look.FogStart,
            FogEnd = look.FogEnd,
        };
    }

    /// <summary>
    /// Stands in for string.GetHashCode, which in .NET differs from one process to the next and
    /// would reshuffle the scenery on every run. Overflow wraps on purpose. "A" gives 23 * 31 + 65
    /// = 778, and changing the formula or renaming a level changes its layout.
    /// </summary>
    static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
