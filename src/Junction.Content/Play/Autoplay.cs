using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Level;

namespace Junction.Content.Play;

public sealed record LevelOutcome(long ShownLevel, int Template, bool Won, int LostAtDecision, double RealSeconds, bool Restarted = false)
{
    public override string ToString() =>
        Won ? $"level {ShownLevel} template {Template}: won" : $"level {ShownLevel} template {Template}: lost at decision {LostAtDecision}";
}

/// <summary>
/// Plays levels by pressing the real on-screen buttons at their centres, through the same pointer
/// path a player's finger takes.
/// </summary>
public sealed class Autoplay
{
    public const string StartControl = "TapToStart";
    public static readonly string[] WayOnButtons = { "NoThanksButton", "ContinueButton", "LoseNextButton" };

    readonly GameHost _host;
    Choice[] _choices;
    readonly Random _rng;

    public Autoplay(GameHost host, Choice[] choices, int seed = 0)
    {
        if (choices.Length != 3) throw new ArgumentException("Autoplay needs one choice per decision.", nameof(choices));
        _host = host;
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
    /// <summary>Called once per frame while a level plays (the soak presses restart from here).</summary>
    public Action<GameHost, LevelController>? OnFrame { get; set; }

    UISystem Ui => UISystem.Of(_host) ?? throw new InvalidOperationException("The UI system is not installed.");

    /// <summary>Plays the level of the loaded scene 0 and goes on to the next scene load.</summary>
    public LevelOutcome PlayLevel(double limitSeconds = 180)
    {
        double start = _host.Time.UnscaledTime;
        int scenesBefore = _host.LoadedSceneCount;
        var levelManager = _host.FindFirst<LevelManager>() ?? throw new InvalidOperationException("Scene 0 has no level manager.");
        // Let the scene start so the level exists and the menus are laid out.
        Step();
        long shown = levelManager.ShownLevel;
        int template = levelManager.PlayedTemplateIndex;
        var level = _host.FindFirst<LevelController>() ?? throw new InvalidOperationException("No level was created.");
        var choices = _choices.Select(c => c == Choice.Random ? (Choice)_rng.Next(3) : c).ToArray();

        Press(StartControl, start, limitSeconds);

        var shownAt = new double[3];
        var pressed = new bool[3];
        int lastDecision = 0;
        bool? won = null;
        while (won is null)
        {
            Guard(start, limitSeconds, "the level to end");
            Step();
            if (_host.LoadedSceneCount != scenesBefore)
                return new LevelOutcome(shown, template, false, lastDecision, _host.Time.UnscaledTime - start, Restarted: true);
            OnFrame?.Invoke(_host, level);
            if (_host.IsSceneLoadPending) continue;
            for (int i = 0; i < 3; i++)
            {
                var group = level.EventButtons[i];
                if (!group.ActiveInHierarchy) { shownAt[i] = 0; continue; }
                lastDecision = Math.Max(lastDecision, i + 1);
                if (shownAt[i] == 0) shownAt[i] = _host.Time.UnscaledTime;
                if (pressed[i] || choices[i] == Choice.None) continue;
                if (_host.Time.UnscaledTime - shownAt[i] < ReactionSeconds) continue;
                var button = group.GetComponentsInChildren<DecisionChoice>()
                    .FirstOrDefault(d => d.IsSafe == (choices[i] == Choice.Safe))?.Node.GetComponent<UIButton>();
                if (button is not null && Ui.CanTap(button))
                {
                    Tap(UISystem.ScreenCenterOf(button.Node)!.Value);
                    pressed[i] = true;
                }
            }
            if (IsShown("EndGameWinMenu")) won = true;
            else if (IsShown("EndGameLoseMenu")) won = false;
        }
        var decision = DecisionOf(level.PreviousStateKey);
        var outcome = new LevelOutcome(shown, template, won.Value, won.Value ? 0 : decision, _host.Time.UnscaledTime - start);

        // Go on: whichever way-on button the end screen offers.
        while (_host.LoadedSceneCount == scenesBefore)
        {
            Guard(start, limitSeconds, "a way on from the end screen");
            var next = WayOnButtons.Select(n => Ui.FindButton(n)).FirstOrDefault(b => b is not null && Ui.CanTap(b));
            if (next is not null) Tap(UISystem.ScreenCenterOf(next.Node)!.Value);
            else Step();
        }
        Step();
        return outcome;
    }

    public static int DecisionOf(string stateKey) => stateKey switch
    {
        StateName.FirstMiniGameState => 1,
        StateName.SecondMiniGameState => 2,
        StateName.ThirdMiniGameState => 3,
        _ => 0,
    };

    bool IsShown(string nodeName) => _host.FindNode(nodeName) is { ActiveInHierarchy: true };

    void Press(string nodeName, double start, double limit)
    {
        while (true)
        {
            Guard(start, limit, $"the control '{nodeName}'");
            var node = _host.FindNode(nodeName);
            if (node is { ActiveInHierarchy: true } && UISystem.ScreenCenterOf(node) is Vector2 p && Ui.Raycast(p)?.Node == node)
            {
                Tap(p);
                return;
            }
            Step();
        }
    }

    void Tap(Vector2 p)
    {
        _host.Input.InjectPointerDown(p);
        Step();
        _host.Input.InjectPointerUp(p);
        Step();
    }

    void Step() => _host.Step(FrameDelta);

    void Guard(double start, double limit, string what)
    {
        if (_host.Time.UnscaledTime - start > limit)
            throw new TimeoutException($"Autoplay waited more than {limit} s for {what}.");
    }
}
