using System.Numerics;
using Junction.Game.Core;

namespace Junction.Game.World.Bots;

/// <summary>The five bot states as a set.</summary>
public static class BotStateSet
{
    /// <summary>Puts the five bot states on a bot's node (after its data and its graph runner).</summary>
    public static void AddTo(Junction.Engine.Scene.SceneNode bot)
    {
        bot.AddComponent(new IdleState());
        bot.AddComponent(new SelectState());
        bot.AddComponent(new RandomWalkingState());
        bot.AddComponent(new MoveToPositionState());
        bot.AddComponent(new MoveToTargetState());
    }
}

/// <summary>Shared moves of the bot states.</summary>
public abstract class BotState : State<BotsStateData>
{
    protected void SetRun(bool value) => data.Animator?.SetBool(BotsStateData.run, value);

    /// <summary>How far the agent's destination is from the bot's body.</summary>
    protected float DistanceToDestination() => Vector3.Distance(data.Agent.Destination, data.Main.Position);
}

/// <summary>Stands still until the game starts, then goes on to choose.</summary>
public sealed class IdleState : BotState
{
    readonly Action _onStartGame;

    public IdleState() { _onStartGame = OnStartGame; }

    protected override void Start() => EventManager.OnStartGame.Subscribe(_onStartGame, 0);

    protected override void OnDestroy() => EventManager.OnStartGame.Unsubscribe(_onStartGame);

    void OnStartGame()
    {
        if (IsCurrent()) ChangeState<SelectState>();
    }

    protected override void OnEnter()
    {
        data.Agent.Destination = data.Main.Position;
        SetRun(false);
    }
}

/// <summary>Picks what to do next: a random walk (unless the draw is exactly 0).</summary>
public sealed class SelectState : BotState
{
    /// <summary>The draw in [0, 1]; the game's random numbers unless a test gives its own.</summary>
    internal Func<float>? draw;

    protected override void OnEnter()
    {
        float value = draw is null ? Host.Random.Value : draw();
        if (value > 0f) ChangeState<RandomWalkingState>();
    }
}

/// <summary>Walks to a random point within <see cref="radius"/> of where the bot stands.</summary>
public sealed class RandomWalkingState : BotState
{
    public const float radius = 10f;

    protected override void OnEnter()
    {
        var p = Host.Random.InsideUnitCircle();
        data.Agent.Destination = data.Main.Position + new Vector3(p.X * radius, 0f, p.Y * radius);
        SetRun(true);
    }

    protected override void OnUpdate()
    {
        if (DistanceToDestination() < 0.5f) ChangeState<SelectState>();
    }
}

/// <summary>Walks to the commanded position.</summary>
public sealed class MoveToPositionState : BotState
{
    protected override void OnEnter()
    {
        data.Agent.Destination = data.PositionToMove;
        SetRun(true);
    }

    protected override void OnUpdate()
    {
        if (DistanceToDestination() < 0.1f) ChangeState<SelectState>();
    }
}

/// <summary>Follows the commanded target until it is reached.</summary>
public sealed class MoveToTargetState : BotState
{
    protected override void OnEnter() => SetRun(true);

    protected override void OnUpdate()
    {
        if (data.TargetToMove is { } target) data.Agent.Destination = target.Position;
        if (DistanceToDestination() < 0.1f) ChangeState<SelectState>();
    }
}
