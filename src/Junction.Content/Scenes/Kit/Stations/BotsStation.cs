/*
 * Sets up five bots that share one state graph, and the controls that direct them. Button presses
 * and floor taps reach BotCommander, which writes a bot's target data and then triggers a state on
 * its StateGraphRunner. AgentMotorDriver reads the NavAgent's destination in each fixed step and
 * moves the bot there through its CharacterMotor. BotCommander's Update also starts the game after
 * a delay, turns back bots that wander too far and refreshes the status text. CircleMover keeps
 * the ball moving, so following it never settles on a fixed point.
 */
using System.Numerics;
using System.Text;
using Junction.Engine.Animation;
using Junction.Engine.Input;
using Junction.Engine.Navigation;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.StateGraph;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.World.Bots;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Bots on their state graph: idle until the game starts, then wandering; sent to a point or after a target.</summary>
public sealed class BotsStation : KitStation
{
    public const string GraphFile = "bot.json";
    public const string StartButton = "BotsStartButton", FollowButton = "BotsFollowButton";
    public const int BotCount = 5;

    public override string Name => "Bots";
    public override string Caption => "Bots idle until the game starts (by itself after 3 s), then walk to random points within 10 units. Tap the floor to send them there; Follow sends them after the ball.";
    public override Vector3 CameraPosition => new(0f, 24f, -15f);
    public override Vector3 CameraTarget => new(0f, 0f, 2.5f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        var problems = new List<string>();
        // Load reports its problems through the list; they are logged and the build carries on
        // with whatever graph was returned.
        var graph = StateGraphAsset.Load(Path.Combine(context.ContentRoot, "graphs", GraphFile), problems);
        foreach (var p in problems) context.Host.Log.Error(p);

        var floor = KitParts.Ground(root, 44f, new Vector4(0.76f, 0.8f, 0.72f, 1f));
        // At the bots' centre height, so a follower can come within reach of it.
        var ball = KitParts.Sphere(root, "TargetBall", new Vector3(6, 0.9f, 0), 0.8f, KitParts.Yellow);
        ball.AddComponent(new CircleMover { radius = 6f, speed = 0.25f });

        // Needs at least BotCount colours, since the loop below indexes it by bot number.
        var colors = new[] { KitParts.Red, KitParts.Blue, KitParts.Green, KitParts.Purple, KitParts.Grey };
        var bots = new BotsStateData[BotCount];
        for (int i = 0; i < BotCount; i++)
        {
            // Spaces the bots evenly on a circle of radius 4: with five bots the step is 72
            // degrees, so the second stands at about x 1.24, z 3.80.
            float a = i * MathF.Tau / BotCount;
            bots[i] = Bot(root, $"Bot{i + 1}", new Vector3(MathF.Cos(a) * 4f, 0.9f, MathF.Sin(a) * 4f), colors[i], graph);
        }

        var status = KitParts.Label(context.Ui, "BotStates", new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(700, 300), "", 40);
        // Label returns the text itself; the background image sits on its parent node, so the
        // sprite is swapped there.
        status.Node.Parent!.GetComponent<UIImage>()!.Sprite = Junction.Content.Builders.Sprites.Get("panel");
        status.VerticalAlignment = TextAlignV.Top;
        var commander = root.AddComponent(new BotCommander { bots = bots, target = ball, status = status });
        floor.AddComponent(new FloorTap { commander = commander });
        KitParts.Button(context.Ui, StartButton, new Vector2(0.5f, 0f), new Vector2(-220, 220), new Vector2(400, 120),
            KitParts.Green, "Start game", 48, commander.StartGame);
        KitParts.Button(context.Ui, FollowButton, new Vector2(0.5f, 0f), new Vector2(220, 220), new Vector2(400, 120),
            KitParts.Blue, "Follow ball", 48, commander.Follow);
    }

    static BotsStateData Bot(SceneNode root, string name, Vector3 at, Vector4 color, StateGraphAsset graph)
    {
        var bot = KitParts.Node(root, name, at);
        // The motor sets the velocity every step; gravity would only make it jitter.
        bot.AddComponent(new Rigidbody { Mass = 60f, UseGravity = false });
        bot.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        bot.AddComponent(new CharacterMotor());
        // UpdatePosition is off because AgentMotorDriver moves the bot through its motor; two
        // movers would compete for the same position.
        var agent = bot.AddComponent(new NavAgent { Speed = 2.5f, UpdatePosition = false });
        // The visible shape is a child node, so the bobbing and turning below apply to it and
        // leave the node with the rigidbody and collider alone.
        var body = KitParts.Node(bot, "Body", Vector3.Zero);
        var look = KitParts.Paint(body, PrimitiveMesh.Capsule(0.8f, 1.8f), color);
        look.AddPart(PrimitiveMesh.Box(new Vector3(0.5f, 0.25f, 0.3f), new Vector3(0, 0.5f, 0.35f)));
        bot.AddComponent(new RotationFromNavAgent { rotationObject = body });
        var animator = bot.AddComponent(new Animator());
        // Running: the body bobs.
        animator.Bind("Run", (_, time, weight) => body.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(time * 10f)) * 0.15f * weight, 0));
        var data = bot.AddComponent(new BotsStateData { Main = bot, Agent = agent, Animator = animator });
        bot.AddComponent(new StateGraphRunner { Graph = graph });
        BotStateSet.AddTo(bot);
        bot.AddComponent(new AgentMotorDriver());
        return data;
    }
}

/// <summary>Drives the character motor towards the navigation agent's destination, stopping on arrival.</summary>
public sealed class AgentMotorDriver : SceneComponent
{
    const float Speed = 120f, TurnSpeed = 8f, Stop = 0.05f;
    NavAgent? _agent;
    CharacterMotor? _motor;

    protected override void Start()
    {
        _agent = GetComponent<NavAgent>();
        _motor = GetComponent<CharacterMotor>();
    }

    protected override void FixedUpdate()
    {
        // A bot lacking either component is left where it is.
        if (_agent is null || _motor is null) return;
        var to = _agent.Destination;
        // On the ground plane: the motor keeps the bot's height.
        to.Y = Node.Position.Y;
        // A true result counts as arrival, and the zero move then halts the bot. The destination
        // is read afresh each step, so a new one sets it moving again.
        if (_motor.MoveTo(to, Speed, TurnSpeed, Stop)) _motor.Move(Vector3.Zero, 0f, 0f);
    }
}

/// <summary>Sends the bots: starts the game, to a tapped point, after a target; shows their states.</summary>
public sealed class BotCommander : SceneComponent
{
    internal BotsStateData[] bots = Array.Empty<BotsStateData>();
    internal SceneNode target = null!;
    internal UIText status = null!;
    readonly StringBuilder _text = new(256);
    /// <summary>
    /// Sized by BotCount while the loops run over bots, so bots must not hold more entries than
    /// that.
    /// </summary>
    readonly string[] _shown = new string[BotsStation.BotCount];

    const float AutoStartSeconds = 3f;
    float _shownFor;
    bool _started;

    public void StartGame()
    {
        // Stops the automatic start in Update from firing as well; pressing the button again still
        // raises the event again.
        _started = true;
        EventManager.OnStartGame.Invoke();
    }

    public void SendTo(Vector3 point)
    {
        for (int i = 0; i < bots.Length; i++)
        {
            var b = bots[i];
            // Keeps each bot's own height. Bot 0 gets the exact point; bot 1 is offset by about
            // 0.24 in x and 0.87 in z. The position is written before the trigger, so the state
            // finds it on entry.
            b.PositionToMove = new Vector3(point.X, b.Main.Position.Y, point.Z) + Spread(i);
            b.GetComponent<StateGraphRunner>()?.TriggerState(nameof(MoveToPositionState));
        }
    }

    public void Follow()
    {
        foreach (var b in bots)
        {
            // Passes the node rather than a position, so the target can go on moving after the
            // command.
            b.TargetToMove = target;
            b.GetComponent<StateGraphRunner>()?.TriggerState(nameof(MoveToTargetState));
        }
    }

    /// <summary>A bot that picked a walk too far from the middle is sent back near it instead.</summary>
    void KeepInView()
    {
        for (int i = 0; i < bots.Length; i++)
        {
            var b = bots[i];
            // Only random walks are cut short; a bot sent by a tap or following the ball may go
            // beyond the leash.
            if (b.CurrentState != nameof(RandomWalkingState)) continue;
            var d = b.Agent.Destination;
            // Compares squares to avoid a root, measuring from the world origin on the ground
            // plane: a destination at x 6, z 6 gives 72, above 64, and is replaced, while x 5, z 6
            // gives 61 and stays.
            if (d.X * d.X + d.Z * d.Z <= Leash * Leash) continue;
            // A random point within 3 units of the origin; the circle's Y becomes the world's Z.
            var p = Host.Random.InsideUnitCircle() * 3f;
            b.PositionToMove = new Vector3(p.X, b.Main.Position.Y, p.Y);
            b.GetComponent<StateGraphRunner>()?.TriggerState(nameof(MoveToPositionState));
        }
    }

    const float Leash = 8f;

    // Side by side around the point, so they do not all push for the same spot.
    static Vector3 Spread(int i) => new(MathF.Cos(i * 1.3f) * 0.9f * (i > 0 ? 1 : 0), 0f, MathF.Sin(i * 1.3f) * 0.9f * (i > 0 ? 1 : 0));

    protected override void Update()
    {
        _shownFor += Host.Time.DeltaTime;
        if (!_started && _shownFor >= AutoStartSeconds) StartGame();
        KeepInView();
        bool changed = false;
        for (int i = 0; i < bots.Length; i++)
        {
            // A reference check is enough here: an equal name in a different string object merely
            // causes one extra rebuild. The text is rebuilt only after a change, which spares
            // building a string every frame.
            if (ReferenceEquals(_shown[i], bots[i].CurrentState)) continue;
            _shown[i] = bots[i].CurrentState;
            changed = true;
        }
        if (!changed) return;
        _text.Clear();
        for (int i = 0; i < bots.Length; i++) _text.Append(bots[i].Name).Append(": ").Append(_shown[i]).Append('\n');
        status.Text = _text.ToString().TrimEnd();
    }
}

/// <summary>A tap on the floor sends the bots to that point.</summary>
public sealed class FloorTap : SceneComponent
{
    internal BotCommander commander = null!;

    protected override void OnPointerDown(PointerEvent e)
    {
        var cam = Camera.GetMain(Host);
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(e.Position);
        // The mask has only this node's layer, which Ground sets to 8, so the ray passes through
        // things on other layers. A miss sends nobody.
        if (PhysicsWorld.Of(Host).Raycast(ray.Origin, ray.Direction, 500f, 1 << Node.Layer, out var hit)) commander.SendTo(hit.Point);
    }
}

/// <summary>Goes round in a circle about where it started.</summary>
public sealed class CircleMover : SceneComponent
{
    internal float radius = 5f, speed = 1f;
    Vector3 _centre;
    float _angle;

    /// <summary>
    /// The centre lies one radius to the left of the start, so angle 0 is the starting place and
    /// the first frame doesn't jump. The ball starts at x 6 with radius 6 and therefore circles x
    /// 0.
    /// </summary>
    protected override void Start() => _centre = Node.Position - new Vector3(radius, 0, 0);

    protected override void Update()
    {
        // Speed is in radians per second: the ball's 0.25 makes a full round in about 25 s.
        _angle += speed * Host.Time.DeltaTime;
        Node.Position = _centre + new Vector3(MathF.Cos(_angle) * radius, 0f, MathF.Sin(_angle) * radius);
    }
}
