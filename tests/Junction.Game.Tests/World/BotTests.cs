/*
 * Runs the bot's state components on a stepped test host and checks which state each situation
 * leads to. AddBot puts the shared BotsStateData, the agent, the runner and the states on one
 * node, and the tests drive it with steps, the OnStartGame event or TriggerState. Entering a state
 * is immediate, but a change that the new state asks for on entering waits for its first update,
 * so many checks need a step in between. A second class covers the motor and the helper that turns
 * the body.
 */
using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Logging;
using Junction.Engine.Navigation;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Engine.StateGraph;
using Junction.Game.Core;
using Junction.Game.World.Bots;

namespace Junction.Game.Tests.World;

public class BotTests
{
    static StateGraphAsset ShippedGraph()
    {
        var problems = new List<string>();
        // Load reports through the list, so checking it here makes a faulty graph fail at once
        // instead of as a puzzling wrong state later.
        var g = StateGraphAsset.Load(Path.Combine(ShippedContent.Root, "graphs", "bot.json"), problems);
        Assert.Empty(problems);
        return g;
    }

    /// <summary>
    /// Knows five states and starts in IdleState, but has just the arrows passed in.
    /// Graph(("IdleState", "SelectState")) lets a bot leave idle and then strands it, since
    /// SelectState has no way out.
    /// </summary>
    static StateGraphAsset Graph(params (string From, string To)[] arrows) => new("test",
        new[] { "IdleState", "SelectState", "RandomWalkingState", "MoveToPositionState", "MoveToTargetState" },
        "IdleState", arrows.Select(a => new GraphTransition(a.From, a.To)));

    sealed record Bot(SceneNode Node, BotsStateData Data, StateGraphRunner Runner, NavAgent Agent)
    {
        public string? State => Runner.CurrentStateName;
        /// <summary>
        /// The "!" hides a missing component: for a bot built with animator: false,
        /// Get&lt;Animator&gt;() returns null.
        /// </summary>
        public T Get<T>() where T : class => Node.GetComponent<T>()!;
    }

    /// <summary>
    /// The node joins the host after the last component is attached, so the states find the data,
    /// the agent and the runner beside them. A null draw leaves SelectState with no fixed number to
    /// choose by.
    /// </summary>
    static Bot AddBot(TestHost t, StateGraphAsset graph, Vector3 at, bool animator = true, Func<float>? draw = null)
    {
        var node = new SceneNode("Bot") { LocalPosition = at };
        var agent = node.AddComponent(new NavAgent { Speed = 4f, Acceleration = 40f });
        var anim = animator ? node.AddComponent(new Animator()) : null;
        var data = node.AddComponent(new BotsStateData { Main = node, Agent = agent, Animator = anim });
        var runner = node.AddComponent(new StateGraphRunner { Graph = graph });
        node.AddComponent(new IdleState());
        node.AddComponent(new SelectState { draw = draw });
        node.AddComponent(new RandomWalkingState());
        node.AddComponent(new MoveToPositionState());
        node.AddComponent(new MoveToTargetState());
        t.Host.Add(node);
        return new Bot(node, data, runner, agent);
    }

    [Fact]
    public void A_bot_idles_until_the_game_starts_then_wanders_within_ten_units_picking_new_points()
    {
        using var t = new TestHost();
        var bot = AddBot(t, ShippedGraph(), new Vector3(3, 0, 3));
        t.Step(30);
        Assert.Equal("IdleState", bot.State);
        Assert.False(bot.Get<Animator>().GetBool("Run"));
        EventManager.OnStartGame.Invoke();
        // No step has run since the event, so the change out of idle must happen inside Invoke.
        Assert.Equal("SelectState", bot.State);
        t.Step();                       // the change asked for on entering comes on the first update
        Assert.Equal("RandomWalkingState", bot.State);
        Assert.Equal("SelectState", bot.Data.PrevState);
        Assert.True(bot.Get<Animator>().GetBool("Run"));
        var first = bot.Agent.Destination;
        Assert.InRange(Vector3.Distance(first, new Vector3(3, 0, 3)), 0f, 10f);
        // Counts entries into the walking state, not steps spent in it. The walk already under way
        // is left out because last starts as that state, so three counted walks mean at least four
        // in all.
        int walks = 0;
        string? last = bot.State;
        for (int i = 0; i < 60 * 30; i++)
        {
            t.Step();
            if (bot.State == "RandomWalkingState" && last != "RandomWalkingState") walks++;
            last = bot.State;
        }
        Assert.True(walks >= 3, $"{walks} walks");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_start_of_the_game_while_not_idle_changes_nothing()
    {
        using var t = new TestHost();
        var bot = AddBot(t, ShippedGraph(), Vector3.Zero);
        t.Step();
        EventManager.OnStartGame.Invoke();
        t.Step();
        Assert.Equal("RandomWalkingState", bot.State);
        EventManager.OnStartGame.Invoke();
        t.Step();
        Assert.Equal("RandomWalkingState", bot.State);
    }

    [Fact]
    public void A_draw_of_exactly_zero_keeps_the_bot_choosing_for_good()
    {
        using var t = new TestHost();
        // A constant draw makes the choice repeatable. After 120 steps the bot must still be in
        // SelectState, and the empty error list shows that it was not held there by a refused
        // transition.
        var bot = AddBot(t, ShippedGraph(), Vector3.Zero, draw: () => 0f);
        t.Step();
        EventManager.OnStartGame.Invoke();
        t.Step(120);
        Assert.Equal("SelectState", bot.State);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_missing_transition_asked_for_on_entering_is_retried_and_reported_every_update()
    {
        using var t = new TestHost();
        var bot = AddBot(t, Graph(("IdleState", "SelectState")), Vector3.Zero);
        t.Step();
        EventManager.OnStartGame.Invoke();
        // Entering SelectState has only noted the wish for RandomWalkingState. The failed lookup
        // comes with the updates, so three steps give three equal errors.
        Assert.Empty(t.Errors);
        t.Step(3);
        Assert.Equal("SelectState", bot.State);
        var errors = t.Errors.Select(e => e.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, m => Assert.Equal("Transition from SelectState to RandomWalkingState not found", m));
    }

    [Fact]
    public void A_state_that_the_graph_lacks_says_so_and_stays_inert()
    {
        using var t = new TestHost();
        // RandomWalkingState is left out of the graph although its component sits on the node.
        // That mismatch must give a single error and leave the component never current, while the
        // other two states match.
        var graph = new StateGraphAsset("small", new[] { "IdleState", "SelectState" }, "IdleState", new[] { new GraphTransition("IdleState", "SelectState") });
        var node = new SceneNode("Bot");
        var agent = node.AddComponent(new NavAgent());
        node.AddComponent(new BotsStateData { Main = node, Agent = agent });
        node.AddComponent(new StateGraphRunner { Graph = graph });
        node.AddComponent(new IdleState());
        node.AddComponent(new SelectState());
        var walking = node.AddComponent(new RandomWalkingState());
        t.Host.Add(node);
        t.Step();
        Assert.True(t.Log.Has(LogLevel.Error, "State RandomWalkingState not found in state machine"));
        Assert.Single(t.Errors);
        Assert.False(walking.IsCurrent());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Commanded_bots_go_to_a_position_or_follow_a_target_with_or_without_an_animator(bool animator)
    {
        using var t = new TestHost();
        var bot = AddBot(t, ShippedGraph(), Vector3.Zero, animator);
        t.Step();
        EventManager.OnStartGame.Invoke();
        t.Step();
        // Set before the trigger, so the position is in place when the state is entered.
        bot.Data.PositionToMove = new Vector3(2, 0, 0);
        Assert.True(bot.Runner.TriggerState("MoveToPositionState"));
        Assert.Equal("RandomWalkingState", bot.Data.PrevState);
        // The loop ends as soon as the bot leaves the state. The 120 steps are just an upper
        // limit, and a bot that never arrives fails the next check.
        for (int i = 0; i < 120 && bot.State == "MoveToPositionState"; i++) t.Step();
        Assert.Equal("SelectState", bot.State);
        Assert.True(Vector3.Distance(bot.Node.Position, new Vector3(2, 0, 0)) < 0.1f);
        t.Step();

        var target = new SceneNode("Target") { LocalPosition = new Vector3(-3, 0, 1) };
        t.Host.Add(target);
        bot.Data.TargetToMove = target;
        // The step above may leave the bot in SelectState, as the change to a walk needs an update
        // of its own. One more step gets it out before the trigger.
        if (bot.State == "SelectState") t.Step();
        Assert.True(bot.Runner.TriggerState("MoveToTargetState"), bot.State);
        // Moved after the trigger, so ending near z = 4 instead of z = 1 shows that the state
        // follows the node and not the place it had at the start.
        target.Position = new Vector3(-3, 0, 4);
        for (int i = 0; i < 180 && bot.State == "MoveToTargetState"; i++) t.Step();
        Assert.Equal("SelectState", bot.State);
        Assert.True(Vector3.Distance(bot.Node.Position, new Vector3(-3, 0, 4)) < 0.1f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_rare_update_comes_every_tenth_update_after_entering()
    {
        using var t = new TestHost();
        // A graph of one state without arrows keeps CountingState current throughout, so its
        // counters are never disturbed by a re-entry.
        var graph = new StateGraphAsset("one", new[] { nameof(CountingState) }, nameof(CountingState), Array.Empty<GraphTransition>());
        var node = new SceneNode("Bot");
        node.AddComponent(new BotsStateData { Main = node });
        node.AddComponent(new StateGraphRunner { Graph = graph });
        var s = node.AddComponent(new CountingState());
        t.Host.Add(node);
        t.Step(35);
        Assert.Equal(35, s.Updates);
        // RareAt stores the value of Updates at each rare update. Reading 10 and not 9 shows that
        // OnUpdate runs before OnRareUpdate within the same step.
        Assert.Equal(new[] { 10, 20, 30 }, s.RareAt);
    }

    sealed class CountingState : State<BotsStateData>
    {
        public int Updates;
        public readonly List<int> RareAt = new();
        protected override void OnUpdate() => Updates++;
        protected override void OnRareUpdate() => RareAt.Add(Updates);
    }
}

public class BotHelperTests
{
    [Fact]
    public void The_motor_takes_a_frictionless_material_freezes_rotation_and_stops_exactly_at_the_stop_distance()
    {
        using var t = new TestHost();
        PhysicsWorld.Install(t.Host);
        var node = new SceneNode("Motor") { LocalPosition = new Vector3(0, 1, 0) };
        var rb = node.AddComponent(new Rigidbody());
        var col = node.AddComponent(new CapsuleCollider());
        var motor = node.AddComponent(new CharacterMotor());
        t.Host.Add(node);
        Assert.Same(rb, motor.Rb);
        Assert.Same(col, motor.Col);
        Assert.Equal(RigidbodyInterpolation.Interpolate, rb.Interpolation);
        Assert.True(rb.FreezeRotation);
        var m = col.Material;
        // The collider was given no material, so these values come from the motor. Compared as one
        // tuple, a failure shows all six together.
        Assert.Equal(("Frictionless", 0.1f, 0.1f, 0f, PhysicsMaterialCombine.Multiply, PhysicsMaterialCombine.Multiply),
            (m.Name, m.DynamicFriction, m.StaticFriction, m.Bounciness, m.FrictionCombine, m.BounceCombine));

        // From (0, 1, 0) to (3, 1, 4) is (3, 0, 4), a length of 5. With a stop distance of 5 that
        // already counts as arrived, so the limit is inclusive and the velocity stays zero.
        Assert.True(motor.MoveTo(new Vector3(3, 1, 4), 100f, 10f, 5f));
        Assert.Equal(5f, motor.DistanceToTarget);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        Assert.False(motor.MoveTo(new Vector3(3, 1, 4), 100f, 10f, 1f));
        // The same offset divided by its length 5 gives the direction (0.6, 0, 0.8), which is then
        // scaled by the speed 100 and the fixed time step.
        Assert.Equal(new Vector3(0.6f, 0, 0.8f) * 100f * t.Host.Time.FixedDeltaTime, rb.Velocity);
    }

    [Fact]
    public void A_collider_with_its_own_material_keeps_it()
    {
        using var t = new TestHost();
        PhysicsWorld.Install(t.Host);
        var node = new SceneNode("Motor");
        node.AddComponent(new Rigidbody());
        var col = node.AddComponent(new CapsuleCollider());
        col.Material = new PhysicsMaterial("Ice") { DynamicFriction = 0f };
        node.AddComponent(new CharacterMotor());
        t.Host.Add(node);
        Assert.Equal("Ice", col.Material.Name);
    }

    [Fact]
    public void The_body_turns_towards_the_agent_destination_unless_it_is_there()
    {
        using var t = new TestHost();
        var node = new SceneNode("Bot");
        // With UpdatePosition off the agent does not carry the node along, so the direction to the
        // destination stays the same while the body turns.
        var agent = node.AddComponent(new NavAgent { UpdatePosition = false });
        var body = new SceneNode("Body");
        body.SetParent(node, false);
        node.AddComponent(new RotationFromNavAgent { rotationObject = body });
        t.Host.Add(node);
        t.Step();
        agent.Destination = new Vector3(0, 0, 0.05f);
        t.Step();
        Assert.Equal(Quaternion.Identity, body.Rotation);
        agent.Destination = new Vector3(5, 0, 0);
        t.Step();
        // One step covers a fraction of FixedDeltaTime * 15 of the remaining turn. The body
        // therefore closes in on +X gradually, and the 60 further steps below bring it within the
        // tolerance.
        var expected = Rotations.Slerp(Quaternion.Identity, Rotations.LookRotation(Vector3.UnitX), t.Host.Time.FixedDeltaTime * 15f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.Rotation)) > 0.99999f);
        t.Step(60);
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Forward) < 1e-3f);
    }
}
