using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Level;

namespace Junction.Content.Play;

/// <summary>What a player can ask for with a key, a gamepad button or the autoplay.</summary>
public enum GameAction
{
    Start,
    ChoiceLeft,
    ChoiceRight,
    Restart,
    WayOn,
    Pause,
    NextStation,
    PreviousStation,
    Back,
    FullScreen,
    Settings,
    FocusUp,
    FocusDown,
}

/// <summary>
/// Turns named actions into presses on the named UI, through the same pointer path a finger takes (so a
/// key can do nothing a tap could not). Keys, the gamepad, the autoplay and tests all press through here.
/// </summary>
public sealed class Controls : IFrameSystem
{
    /// <summary>The action names a front end or a test injects as keys (<c>Input.InjectKey</c>).</summary>
    public static readonly IReadOnlyDictionary<GameAction, string> Names = new Dictionary<GameAction, string>
    {
        [GameAction.Start] = "start",
        [GameAction.ChoiceLeft] = "choice.left",
        [GameAction.ChoiceRight] = "choice.right",
        [GameAction.Restart] = "restart",
        [GameAction.WayOn] = "wayon",
        [GameAction.Pause] = "pause",
        [GameAction.NextStation] = "station.next",
        [GameAction.PreviousStation] = "station.previous",
        [GameAction.Back] = "back",
        [GameAction.FullScreen] = "fullscreen",
        [GameAction.Settings] = "settings",
        [GameAction.FocusUp] = "focus.up",
        [GameAction.FocusDown] = "focus.down",
    };

    static readonly GameAction[] All = Enum.GetValues<GameAction>();

    readonly GameHost _host;
    readonly List<DecisionChoice> _choices = new(4);
    Vector2? _tap;
    long _tapQueuedAt;

    Controls(GameHost host) { _host = host; }

    public static Controls Install(GameHost host)
    {
        var controls = new Controls(host);
        host.AddSystem(controls);
        host.SetService(controls);
        return controls;
    }

    public static Controls? Of(GameHost host) => host.GetService<Controls>();

    /// <summary>The game's pause, shared with the pause button.</summary>
    public GamePause Pause { get; } = new();

    /// <summary>A tap is on its way (pressed, not yet released).</summary>
    public bool IsTapping => _tap is not null;

    UISystem? Ui => UISystem.Of(_host);

    /// <summary>Does the action now; answers whether it pressed something (or paused, or resumed).</summary>
    public bool Press(GameAction action)
    {
        switch (action)
        {
            case GameAction.Pause:
                Pause.Toggle();
                return true;
            case GameAction.FullScreen:
                return false; // the window's own
            case GameAction.FocusUp or GameAction.FocusDown when !Pause.IsPaused:
                // The highlight in an open panel: a key's own thing, no tap.
                return SettingsPanel()?.MoveFocus(action == GameAction.FocusUp ? -1 : 1) == true;
        }
        if (Pause.IsPaused)
        {
            // Paused, only a way back to the game works.
            if (action != GameAction.Back) return false;
            Pause.IsPaused = false;
            return true;
        }
        return Target(action) is Vector2 p && Tap(p);
    }

    /// <summary>Where the action would press now (engine screen pixels), or null when it would press nothing.</summary>
    public Vector2? Target(GameAction action)
    {
        if (Pause.IsPaused) return null;
        // An open settings panel takes the keys: the highlighted row's buttons.
        if (SettingsPanel() is { IsOpen: true } panel) return SettingsTarget(panel, action);
        return action switch
        {
            GameAction.Start => StartControlPoint() ?? CenterOf(FirstTappable(UiNames.WayOnButtons)),
            GameAction.WayOn => CenterOf(FirstTappable(UiNames.WayOnButtons)) ?? StartControlPoint(),
            GameAction.Restart => CenterOf(FirstTappable(UiNames.RestartButtons)),
            GameAction.ChoiceLeft => CenterOf(DecisionButton(right: false)),
            GameAction.ChoiceRight => CenterOf(DecisionButton(right: true)),
            GameAction.Pause => CenterOf(FirstTappable(UiNames.PauseButton)),
            GameAction.NextStation => CenterOf(FirstTappable(UiNames.NextStationButton)),
            GameAction.PreviousStation => CenterOf(FirstTappable(UiNames.PreviousStationButton)),
            GameAction.Back => CenterOf(FirstTappable(UiNames.BackButton)),
            GameAction.Settings => CenterOf(FirstTappable(UiNames.SettingsButton)),
            _ => null,
        };
    }

    Junction.Game.UI.Screens.SettingsPanel? SettingsPanel() => _host.FindFirst<Junction.Game.UI.Screens.SettingsPanel>();

    Vector2? SettingsTarget(Junction.Game.UI.Screens.SettingsPanel panel, GameAction action)
    {
        var button = action switch
        {
            GameAction.Start or GameAction.WayOn => panel.KeyButton(0),
            GameAction.ChoiceLeft => panel.KeyButton(-1),
            GameAction.ChoiceRight => panel.KeyButton(1),
            GameAction.Back or GameAction.Settings => FirstTappable(UiNames.SettingsCloseButton),
            _ => null,
        };
        return button is not null && Ui is { } ui && ui.CanTap(button) ? CenterOf(button) : null;
    }

    /// <summary>Presses the named button if it can be tapped now.</summary>
    public bool PressButton(string name) => CenterOf(FirstTappable(name)) is Vector2 p && Tap(p);

    /// <summary>The decision button on screen that is the safe (or the unsafe) one, as an action.</summary>
    public GameAction? ChoiceFor(bool safe)
    {
        foreach (var right in new[] { false, true })
        {
            if (DecisionButton(right) is { } b && b.Node.GetComponent<DecisionChoice>() is { } c && c.IsSafe == safe)
                return right ? GameAction.ChoiceRight : GameAction.ChoiceLeft;
        }
        return null;
    }

    /// <summary>Releases a press of the last frame; actions injected as keys are done here.</summary>
    void IFrameSystem.PreUpdate()
    {
        if (_tap is Vector2 p && _host.Time.FrameCount > _tapQueuedAt)
        {
            _host.Input.InjectPointerUp(p);
            _tap = null;
        }
        var input = _host.Input;
        foreach (var action in All)
            if (input.WasPressed(Names[action])) Press(action);
    }

    static Vector2? CenterOf(UIButton? button) => button is null ? null : UISystem.ScreenCenterOf(button.Node);

    UIButton? FirstTappable(params string[] names)
    {
        if (Ui is not { } ui) return null;
        foreach (var name in names)
            if (ui.FindButton(name) is { } b && ui.CanTap(b)) return b;
        return null;
    }

    Vector2? StartControlPoint()
    {
        var node = _host.FindNode(UiNames.StartControl);
        if (Ui is not { } ui || node is not { ActiveInHierarchy: true } || UISystem.ScreenCenterOf(node) is not Vector2 p) return null;
        return ui.Raycast(p)?.Node == node ? p : null;
    }

    /// <summary>The left or right button of the decision on screen.</summary>
    UIButton? DecisionButton(bool right)
    {
        if (Ui is not { } ui || _host.FindFirst<LevelController>() is not { } level) return null;
        foreach (var group in level.EventButtons)
        {
            if (group is null || !group.ActiveInHierarchy) continue;
            _choices.Clear();
            group.GetComponentsInChildren(_choices);
            UIButton? best = null;
            float bestX = 0f;
            foreach (var choice in _choices)
            {
                var button = choice.Node.GetComponent<UIButton>();
                if (button is null || !ui.CanTap(button) || UISystem.ScreenCenterOf(button.Node) is not Vector2 c) continue;
                if (best is null || (right ? c.X > bestX : c.X < bestX))
                {
                    best = button;
                    bestX = c.X;
                }
            }
            if (best is not null) return best;
        }
        return null;
    }

    /// <summary>Down now (seen in the next frame), up in the frame after that, as a finger would.</summary>
    bool Tap(Vector2 p)
    {
        if (_tap is not null || _host.Input.IsPointerDown()) return false;
        _host.Input.InjectPointerDown(p);
        _tap = p;
        _tapQueuedAt = _host.Time.FrameCount;
        return true;
    }

    /// <summary>Lets go of a press on its way (when the game pauses).</summary>
    public void Release()
    {
        if (_tap is Vector2 p) _host.Input.InjectPointerUp(p);
        _tap = null;
    }
}

/// <summary>Whether play is paused: the session stops stepping the game while it is.</summary>
public sealed class GamePause
{
    public bool IsPaused { get; set; }
    public void Toggle() => IsPaused = !IsPaused;
}
