using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Navigation;
using Junction.Engine.Scene;
using Junction.Engine.StateGraph;

namespace Junction.Game.World.Bots;

/// <summary>What every state of a bot shares: where it is in its graph and the parts it moves.</summary>
public class StateData : SceneComponent
{
    /// <summary>The state last entered.</summary>
    public string CurrentState = "";
    /// <summary>The state last left.</summary>
    public string PrevState = "";
    /// <summary>The bot's body; its position is the bot's position.</summary>
    public SceneNode Main = null!;
    public NavAgent Agent = null!;
    /// <summary>The bot's animations; may be absent.</summary>
    public Animator? Animator;
}

/// <summary>The bots' data: the "Run" animation flag and the targets a commander hands over.</summary>
public class BotsStateData : StateData
{
    public static readonly int run = Animator.StringToHash("Run");

    /// <summary>Where <see cref="MoveToPositionState"/> goes; set by whoever commands the bot (not a designer field).</summary>
    public Vector3 PositionToMove;
    /// <summary>Whom <see cref="MoveToTargetState"/> follows; set by whoever commands the bot (not a designer field).</summary>
    public SceneNode? TargetToMove;
}

/// <summary>The class name of a state type, worked out once.</summary>
static class StateName<TState>
{
    public static readonly string Value = typeof(TState).Name;
}

/// <summary>
/// One state of a bot's graph: its class name is the name of its state there. The graph's enter, update
/// and exit events drive it; a change asked for while entering is carried out on the first update.
/// </summary>
public abstract class State<T> : SceneComponent where T : StateData
{
    internal string stateName = "";
    internal T data = null!;
    internal StateGraphRunner stateMachine = null!;
    internal int skipFramesCount = 10;
    internal int skipFramesTimer;
    internal bool isEntered;
    internal bool isChangedOnEnter;
    internal string? stateNameToChange;

    public string StateName => stateName;

    protected sealed override void Awake()
    {
        stateName = GetType().Name;
        data = GetComponent<T>()!;
        stateMachine = GetComponent<StateGraphRunner>()!;
        var state = stateMachine?.GetState(stateName);
        if (state is null)
        {
            Host.Log.Error("State " + stateName + " not found in state machine", this);
            return;
        }
        state.Entered.AddListener(Enter);
        state.Updated.AddListener(StateUpdate);
        state.Left.AddListener(Exit);
        AwakeState();
    }

    protected virtual void AwakeState() { }
    protected virtual void OnEnter() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnRareUpdate() { }
    protected virtual void OnExit() { }

    void Enter()
    {
        data.CurrentState = stateName;
        isEntered = false;
        isChangedOnEnter = false;
        OnEnter();
        skipFramesTimer = skipFramesCount;
    }

    void StateUpdate()
    {
        isEntered = true;
        if (isChangedOnEnter)
        {
            ChangeState(stateNameToChange!);
            return;
        }
        OnUpdate();
        skipFramesTimer--;
        if (skipFramesTimer <= 0)
        {
            OnRareUpdate();
            skipFramesTimer = skipFramesCount;
        }
    }

    void Exit()
    {
        data.PrevState = stateName;
        OnExit();
    }

    public void SetRareUpdateSkipFrames(int skipFramesCount) => this.skipFramesCount = skipFramesCount;

    public bool IsCurrent() => stateMachine is not null && stateMachine.CurrentStateName == stateName;

    public void ChangeState(string toStateName)
    {
        if (stateMachine is not null && stateMachine.TriggerState(toStateName)) return;
        if (isEntered)
        {
            Host.Log.Error("Transition from " + stateName + " to " + toStateName + " not found", this);
            return;
        }
        // Asked while entering: the graph takes no transition then, so try again on the first update.
        stateNameToChange = toStateName;
        isChangedOnEnter = true;
    }

    public void ChangeState<TState>() => ChangeState(StateName<TState>.Value);

    public bool IsFrom<TState>() => data.PrevState == StateName<TState>.Value;
}
