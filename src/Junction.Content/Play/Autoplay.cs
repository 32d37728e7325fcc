using Junction.Engine.Hosting;
using Junction.Game.Level;

namespace Junction.Content.Play;

public sealed record LevelOutcome(long ShownLevel, int Template, bool Won, int LostAtDecision, double RealSeconds, bool Restarted = false)
{
    public override string ToString() =>
        Won ? $"level {ShownLevel} template {Template}: won" : $"level {ShownLevel} template {Template}: lost at decision {LostAtDecision}";
}

/// <summary>
/// Plays levels through the controls, as a player with keys would: one look at the screen per frame
/// (<see cref="Advance"/>, before the frame is stepped), so whoever runs the frames keeps the loop.
/// </summary>
public sealed class Autoplay
{
    enum Phase { WaitLevel, Start, Playing, EndScreen }

    readonly GameHost _host;
    readonly Controls _controls;
    Choice[] _choices;
    readonly Random _rng;

    Phase _phase;
    LevelController? _level;
    int _scenes, _template, _lastDecision;
    long _shown;
    double _levelStart, _endShownAt, _waitSince = -1;
    readonly double[] _shownAt = new double[3];
    readonly bool[] _pressed = new bool[3];
    readonly Choice[] _now = new Choice[3];
    LevelOutcome? _pendingOutcome;

    public Autoplay(GameHost host, Choice[] choices, int seed = 0)
    {
        if (choices.Length != 3) throw new ArgumentException("Autoplay needs one choice per decision.", nameof(choices));
        _host = host;
        _controls = Controls.Of(host) ?? Controls.Install(host);
        _choices = choices;
        _rng = new Random(seed);
    }

    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>The choice for each of the three decisions, from the next level on.</summary>
    public Choice[] Choices
    {
        get => _choices;
        set => _choices = value is { Length: 3 } ? value : throw new ArgumentException("Autoplay needs one choice per decision.", nameof(value));
    }
    /// <summary>Real seconds between a button group showing and the press.</summary>
    public double ReactionSeconds { get; set; } = 0.6;
    /// <summary>Real seconds the start screen and the end screens stay before the autoplay goes on.</summary>
    public double StartDelaySeconds { get; set; }
    public double EndScreenSeconds { get; set; }
    /// <summary>Real seconds a level may take before the autoplay gives up.</summary>
    public double LimitSeconds { get; set; } = 180;
    /// <summary>Levels to play; then <see cref="IsDone"/>.</summary>
    public int LevelsToPlay { get; set; } = int.MaxValue;
    public int LevelsPlayed { get; private set; }
    public bool IsDone => LevelsPlayed >= LevelsToPlay;
    public LevelOutcome? LastOutcome { get; private set; }
    /// <summary>Raised when a level is over and the next scene has loaded.</summary>
    public event Action<LevelOutcome>? LevelEnded;
    /// <summary>Called once per frame while a level plays (the soak presses restart from here).</summary>
    public Action<GameHost, LevelController>? OnFrame { get; set; }

    double Now => _host.Time.UnscaledTime;

    /// <summary>One look at the screen and at most one press; call it once per frame, before the step.</summary>
    public void Advance()
    {
        if (IsDone) return;
        switch (_phase)
        {
            case Phase.WaitLevel: FindLevel(); break;
            case Phase.Start:
                Guard("the start control");
                if (Now - _levelStart >= StartDelaySeconds && _controls.Press(GameAction.Start)) _phase = Phase.Playing;
                break;
            case Phase.Playing: Play(); break;
            case Phase.EndScreen:
                if (_host.LoadedSceneCount != _scenes) { Finish(_pendingOutcome!); break; }
                Guard("a way on from the end screen");
                if (Now - _endShownAt >= EndScreenSeconds) _controls.Press(GameAction.WayOn);
                break;
        }
    }

    void FindLevel()
    {
        // The scene's start hooks make the level: wait for a frame that has one.
        if (_waitSince < 0) _waitSince = Now;
        if (_host.IsSceneLoadPending || _host.FindFirst<LevelController>() is not { } level || _host.FindFirst<LevelManager>() is not { } manager)
        {
            if (Now - _waitSince > LimitSeconds) throw new TimeoutException($"Autoplay waited more than {LimitSeconds} s for a level.");
            return;
        }
        _waitSince = -1;
        _level = level;
        _scenes = _host.LoadedSceneCount;
        _shown = manager.ShownLevel;
        _template = manager.PlayedTemplateIndex;
        _levelStart = Now;
        _lastDecision = 0;
        for (int i = 0; i < 3; i++)
        {
            _now[i] = _choices[i] == Choice.Random ? (Choice)_rng.Next(3) : _choices[i];
            _shownAt[i] = 0;
            _pressed[i] = false;
        }
        _phase = Phase.Start;
    }

    void Play()
    {
        var level = _level!;
        if (_host.LoadedSceneCount != _scenes)
        {
            Finish(new LevelOutcome(_shown, _template, false, _lastDecision, Now - _levelStart, Restarted: true));
            return;
        }
        Guard("the level to end");
        OnFrame?.Invoke(_host, level);
        if (_host.IsSceneLoadPending) return;
        for (int i = 0; i < 3; i++)
        {
            var group = level.EventButtons[i];
            if (!group.ActiveInHierarchy) { _shownAt[i] = 0; continue; }
            _lastDecision = Math.Max(_lastDecision, i + 1);
            if (_shownAt[i] == 0) _shownAt[i] = Now;
            if (_pressed[i] || _now[i] == Choice.None) continue;
            if (Now - _shownAt[i] < ReactionSeconds) continue;
            if (_controls.ChoiceFor(safe: _now[i] == Choice.Safe) is { } action && _controls.Press(action)) _pressed[i] = true;
        }
        bool won = IsShown(UiNames.WinMenu);
        if (!won && !IsShown(UiNames.LoseMenu)) return;
        int decision = DecisionOf(level.PreviousStateKey);
        _pendingOutcome = new LevelOutcome(_shown, _template, won, won ? 0 : decision, Now - _levelStart);
        _endShownAt = Now;
        _phase = Phase.EndScreen;
    }

    void Finish(LevelOutcome outcome)
    {
        LastOutcome = outcome;
        LevelsPlayed++;
        _phase = Phase.WaitLevel;
        _level = null;
        LevelEnded?.Invoke(outcome);
    }

    /// <summary>Plays the level of the loaded scene 0 and goes on to the next scene load.</summary>
    public LevelOutcome PlayLevel(double limitSeconds = 180)
    {
        LimitSeconds = limitSeconds;
        int played = LevelsPlayed;
        if (IsDone) LevelsToPlay = LevelsPlayed + 1;
        while (LevelsPlayed == played)
        {
            Advance();
            _host.Step(FrameDelta);
        }
        _host.Step(FrameDelta);
        return LastOutcome!;
    }

    public static int DecisionOf(string stateKey) => stateKey switch
    {
        StateName.FirstMiniGameState => 1,
        StateName.SecondMiniGameState => 2,
        StateName.ThirdMiniGameState => 3,
        _ => 0,
    };

    bool IsShown(string nodeName) => _host.FindNode(nodeName) is { ActiveInHierarchy: true };

    void Guard(string what)
    {
        if (Now - _levelStart > LimitSeconds)
            throw new TimeoutException($"Autoplay waited more than {LimitSeconds} s for {what}.");
    }
}
