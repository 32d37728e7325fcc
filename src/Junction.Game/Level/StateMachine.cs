/*
 * Moves a level from state to state by string keys. Run enters the first state; when a state calls
 * Exit, its event brings the exit key to State_OnExit, which looks up the target in that state's
 * own transition table and enters it. The machine listens to the current state only, attaching
 * before Enter and detaching on exit. States and transitions must be added before they are needed.
 */
using Junction.Engine.Scene;

namespace Junction.Game.Level;

/// <summary>A machine of text-keyed states whose exits lead through text-keyed transitions.</summary>
public class StateMachineBase : SceneComponent
{
    readonly Dictionary<string, StateBase> _states = new();
    readonly Dictionary<string, StateTransitions> _transitions = new();
    string _currentStateKey = "";
    readonly Action<string> _onExit;

    public StateMachineBase() { _onExit = State_OnExit; }

    public string CurrentStateKey => _currentStateKey;
    /// <summary>The state entered before the current one; empty until the second state.</summary>
    public string PreviousStateKey { get; private set; } = "";
    /// <summary>
    /// Null while the key matches no registered state, as with the empty key before Run.
    /// </summary>
    public StateBase? CurrentState => _states.TryGetValue(_currentStateKey, out var s) ? s : null;
    public IReadOnlyDictionary<string, StateBase> States => _states;

    /// <summary>Registers a state; its transitions chain onto the returned table.</summary>
    public StateTransitions Add(string key, StateBase state)
    {
        // Adding the same key twice throws, so a state cannot be silently replaced.
        _states.Add(key, state);
        var t = new StateTransitions();
        _transitions.Add(key, t);
        return t;
    }

    public void Run(string startStateKey) => EnterState(startStateKey);

    void EnterState(string stateKey)
    {
        _currentStateKey = stateKey;
        var state = _states[stateKey];
        // Attached before Enter, because a state may call Exit from within OnEnter and the machine
        // would otherwise miss it.
        state.OnExitEvent += _onExit;
        state.Enter();
    }

    void State_OnExit(string exitKey)
    {
        var current = _states[_currentStateKey];
        // Once detached, a late second Exit from the state just left no longer moves the machine.
        current.OnExitEvent -= _onExit;
        // An exit key with no transition from this state throws here, before either state key
        // changes.
        var next = _transitions[_currentStateKey][exitKey];
        PreviousStateKey = _currentStateKey;
        _currentStateKey = next;
        EnterState(next);
    }

    public sealed class StateTransitions
    {
        readonly Dictionary<string, string> transitions = new();

        public StateTransitions AddTransition(string transitionKey, string stateKey)
        {
            transitions.Add(transitionKey, stateKey);
            return this;
        }

        /// <summary>A transition under the empty key.</summary>
        public StateTransitions AddTransition(string stateKey) => AddTransition("", stateKey);

        /// <summary>
        /// Throws KeyNotFoundException for an unknown key.
        /// </summary>
        public string this[string transitionKey] => transitions[transitionKey];

        public IReadOnlyDictionary<string, string> All => transitions;
    }
}

/// <summary>A state of a level: a plain object entered by the machine, left through <see cref="Exit"/>.</summary>
public abstract class StateBase
{
    /// <summary>
    /// Null until Initialize, so OnEnter may use it but a constructor may not.
    /// </summary>
    protected LevelController levelController = null!;

    /// <summary>Set by the decision states once the player has decided; never reset.</summary>
    protected bool isState;

    public event Action<string>? OnExitEvent;

    public LevelController LevelController => levelController;
    public bool IsDecided => isState;

    public void Initialize(LevelController level) => levelController = level;

    public void Enter() => OnEnter();

    protected virtual void OnEnter() { }
    protected virtual void OnExit(string exitKey) { }

    protected void Exit(string exitKey)
    {
        // The hook runs first, so a state can drop its subscriptions before the next one is
        // entered. The event then enters that next state within this same call, so code after Exit
        // runs when its OnEnter has already returned.
        OnExit(exitKey);
        OnExitEvent?.Invoke(exitKey);
    }
}

public static class StateName
{
    public const string StartLevelState = nameof(StartLevelState);
    public const string FirstMiniGameState = nameof(FirstMiniGameState);
    public const string PreSecondMiniGameState = nameof(PreSecondMiniGameState);
    public const string SecondMiniGameState = nameof(SecondMiniGameState);
    public const string PreThirdMiniGameState = nameof(PreThirdMiniGameState);
    public const string ThirdMiniGameState = nameof(ThirdMiniGameState);
    public const string EndGameState = nameof(EndGameState);
}

/// <summary>
/// Keys are looked up per source state, so ToEndGame can serve all three decisions.
/// </summary>
public static class TransitionName
{
    public const string ToFirstMiniGame = nameof(ToFirstMiniGame);
    public const string ToPreSecondMiniGame = nameof(ToPreSecondMiniGame);
    public const string ToSecondMiniGame = nameof(ToSecondMiniGame);
    public const string ToPreThirdMiniGame = nameof(ToPreThirdMiniGame);
    public const string ToThirdMiniGame = nameof(ToThirdMiniGame);
    public const string ToEndGame = nameof(ToEndGame);
}
