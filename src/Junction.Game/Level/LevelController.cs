/*
 * Ties one level's scene objects to its state machine. Awake finds the player, registers the
 * states with their transitions, hands each state this controller and only then listens for the
 * global start event. That event runs StartGame, which enters the first state; from then on the
 * states drive the flow by calling Exit. They reach the scene through the properties here, and
 * button presses reach them through the three choice events. The win flag is the result that the
 * end state passes on.
 */
using Junction.Engine.Scene;
using Junction.Game.Core;
using Junction.Game.World;

namespace Junction.Game.Level;

/// <summary>
/// The machine of one level: holds the level's scene references, wires the seven states, starts on
/// the global start event and turns the decision buttons into the three decision events.
/// </summary>
public sealed class LevelController : StateMachineBase
{
    internal PlayerController _player = null!;
    internal CarObstacle _carObstacle = null!;
    internal CarObstacle _secondCarObstacle = null!;
    internal SceneNode? _roadObstacle;
    internal SceneNode? _canvas;
    /// <summary>
    /// Indexed by decision: the first, second and third mini games show and hide entries 0, 1 and
    /// 2, so the order matters and three entries are needed.
    /// </summary>
    internal SceneNode[] _eventButtons = Array.Empty<SceneNode>();
    internal SceneNode[] _waypoints = Array.Empty<SceneNode>();
    internal SceneNode? _playerCrashPosition;
    internal ManController man = null!;
    internal TrafficController[] _trafficControllers = Array.Empty<TrafficController>();
    internal TrafficLightController _trafficLightControllers = null!;
    /// <summary>
    /// Starts false, and the first and second decisions leave it alone, so their crash exits count
    /// as a loss.
    /// </summary>
    bool _isWin;

    /// <summary>The car that drives into the player after a wrong first choice.</summary>
    public SceneNode carCrush = null!;

    public event Action<bool>? OnFirstEventChoose;
    public event Action<bool>? OnSecondEventChoose;
    public event Action<bool>? OnThirdEventChoose;

    readonly Action _startGame;

    public LevelController() { _startGame = StartGame; }

    public ManController Man => man;
    public PlayerController Player => _player;
    public CarObstacle CarObstacle => _carObstacle;
    public CarObstacle SecondCarObstacle => _secondCarObstacle;
    public SceneNode? RoadObstacle => _roadObstacle;
    public SceneNode? PlayerCrashPosition => _playerCrashPosition;
    public SceneNode[] Waypoints => _waypoints;
    public SceneNode[] EventButtons => _eventButtons;
    public SceneNode? Canvas => _canvas;
    public TrafficController[] TrafficControllers => _trafficControllers;
    public TrafficLightController TrafficLightControllers => _trafficLightControllers;
    /// <summary>
    /// EndGameState reads this one second after it is entered, not on entry, so a value written
    /// during that second still decides the outcome.
    /// </summary>
    public bool IsWin { get => _isWin; set => _isWin = value; }

    protected override void Awake()
    {
        // Replaces whatever player the field held before Awake.
        _player = Host.FindFirst<PlayerController>()!;

        var start = new StartGameState();
        var first = new FirstMiniGameState();
        var preSecond = new PreSecondMiniGameState();
        var second = new SecondMiniGameState();
        var preThird = new PreThirdMiniGameState();
        var third = new ThirdMiniGameState();
        var end = new EndGameState();

        // Targets are plain keys and are not checked here, so a transition may name a state that
        // is added further down. A wrong key shows up only when the transition is taken.
        Add(StateName.StartLevelState, start)
            .AddTransition(TransitionName.ToFirstMiniGame, StateName.FirstMiniGameState);
        Add(StateName.FirstMiniGameState, first)
            .AddTransition(TransitionName.ToPreSecondMiniGame, StateName.PreSecondMiniGameState)
            .AddTransition(TransitionName.ToEndGame, StateName.EndGameState);
        Add(StateName.PreSecondMiniGameState, preSecond)
            .AddTransition(TransitionName.ToSecondMiniGame, StateName.SecondMiniGameState);
        Add(StateName.SecondMiniGameState, second)
            .AddTransition(TransitionName.ToPreThirdMiniGame, StateName.PreThirdMiniGameState)
            .AddTransition(TransitionName.ToEndGame, StateName.EndGameState);
        Add(StateName.PreThirdMiniGameState, preThird)
            .AddTransition(TransitionName.ToThirdMiniGame, StateName.ThirdMiniGameState);
        Add(StateName.ThirdMiniGameState, third)
            .AddTransition(TransitionName.ToEndGame, StateName.EndGameState);
        Add(StateName.EndGameState, end);

        // Has to follow the last Add: a state missed by this loop would have no levelController
        // when it is entered.
        foreach (var state in States.Values) state.Initialize(this);

        // Comes last, so the start event finds a complete table of initialized states.
        EventManager.OnStartGame.Subscribe(_startGame, 0);
    }

    /// <summary>
    /// A state subscribes when it is entered, so a press that comes before its decision has no
    /// listener and does nothing.
    /// </summary>
    public void FirstEventChoose(bool isRight) => OnFirstEventChoose?.Invoke(isRight);
    public void SecondEventChoose(bool isRight) => OnSecondEventChoose?.Invoke(isRight);
    public void ThirdEventChoose(bool isRight) => OnThirdEventChoose?.Invoke(isRight);

    /// <summary>Shows the player car's crash effect.</summary>
    public void MakeHitEffect()
    {
        // Either the player or its effect may be gone by the time a delayed crash callback gets
        // here; then nothing is shown.
        var effect = _player.IsAlive() ? _player.HitEffect : null;
        if (effect.IsAlive()) effect.Node.SetActive(true);
    }

    void StartGame()
    {
        // A level torn down with its scene may still sit on the global event until it is reset.
        if (!this.IsAlive()) return;
        // Set before the machine runs, because FirstMiniGameState drives the obstacle to this
        // point.
        _carObstacle.CrashMovePosition = _player.CrashPosition;
        Run(StateName.StartLevelState);
    }

    /// <summary>True while the level's node is live and active: late callbacks check it before they act.</summary>
    internal bool IsRunning => this.IsAlive() && Node.ActiveInHierarchy && !Node.IsDestroyPending;
}
