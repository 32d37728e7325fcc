using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.UI;
using Junction.Game.Level;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The mouse as the finger, and keys and a gamepad as shortcuts that press the on-screen controls through
/// the same pointer path (so a key can do nothing a tap could not).
/// </summary>
public sealed class InputBridge
{
    readonly GameHost _host;
    readonly List<DecisionChoice> _choices = new(4);
    bool _mouseDown;
    Vector2 _last;
    Vector2? _pendingUp;

    public InputBridge(GameHost host) { _host = host; }

    UISystem? Ui => UISystem.Of(_host);

    /// <summary>Turns this frame's mouse, keys and gamepad into pointer events for the next step.</summary>
    public void Sample(in Letterbox box)
    {
        // A key's tap is released one frame after its press, as a finger would be.
        if (_pendingUp is Vector2 up)
        {
            _host.Input.InjectPointerUp(up);
            _pendingUp = null;
        }

        var mouse = Raylib.GetMousePosition();
        var p = box.ClampToCanvas(box.WindowToEngine(mouse));
        if (!_mouseDown && Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(mouse))
        {
            _host.Input.InjectPointerDown(p);
            _mouseDown = true;
            _last = p;
        }
        else if (_mouseDown)
        {
            if (p != _last)
            {
                _host.Input.InjectPointerMove(p);
                _last = p;
            }
            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                _host.Input.InjectPointerUp(p);
                _mouseDown = false;
            }
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        bool Pad(GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(0, b);

        if (KeyFrame.WasPressed(KeyboardKey.Enter) || KeyFrame.WasPressed(KeyboardKey.KpEnter) || Pad(GamepadButton.RightFaceDown))
        {
            if (!PressWayOn()) PressStart();
        }
        if (KeyFrame.WasPressed(KeyboardKey.Space))
        {
            if (!PressStart()) PressWayOn();
        }
        if (KeyFrame.WasPressed(KeyboardKey.N)) PressWayOn();
        if (KeyFrame.WasPressed(KeyboardKey.Left) || KeyFrame.WasPressed(KeyboardKey.A)
            || Pad(GamepadButton.RightFaceLeft) || Pad(GamepadButton.LeftTrigger1) || Pad(GamepadButton.LeftFaceLeft))
            PressDecision(right: false);
        if (KeyFrame.WasPressed(KeyboardKey.Right) || KeyFrame.WasPressed(KeyboardKey.D)
            || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.RightTrigger1) || Pad(GamepadButton.LeftFaceRight))
            PressDecision(right: true);
        if (KeyFrame.WasPressed(KeyboardKey.R) || Pad(GamepadButton.RightFaceUp)) PressButton("RestartButton");
    }

    /// <summary>Lets go of a held press (when the game pauses or the window loses the mouse).</summary>
    public void Release()
    {
        if (_pendingUp is Vector2 up) _host.Input.InjectPointerUp(up);
        else if (_mouseDown) _host.Input.InjectPointerUp(_last);
        _pendingUp = null;
        _mouseDown = false;
    }

    public static bool PausePressed()
    {
        bool pad = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        return KeyFrame.WasPressed(KeyboardKey.Escape) || KeyFrame.WasPressed(KeyboardKey.P) || pad;
    }

    bool Tap(Vector2 p)
    {
        if (_mouseDown || _pendingUp is not null) return false;
        _host.Input.InjectPointerDown(p);
        _pendingUp = p;
        return true;
    }

    bool PressStart()
    {
        var ui = Ui;
        var node = _host.FindNode(Autoplay.StartControl);
        if (ui is null || node is not { ActiveInHierarchy: true } || UISystem.ScreenCenterOf(node) is not Vector2 p) return false;
        return ui.Raycast(p)?.Node == node && Tap(p);
    }

    bool PressWayOn()
    {
        foreach (var name in Autoplay.WayOnButtons)
            if (PressButton(name)) return true;
        return false;
    }

    bool PressButton(string name)
    {
        var ui = Ui;
        var button = ui?.FindButton(name);
        if (ui is null || button is null || !ui.CanTap(button)) return false;
        return UISystem.ScreenCenterOf(button.Node) is Vector2 p && Tap(p);
    }

    /// <summary>Presses the left or right button of the decision on screen.</summary>
    bool PressDecision(bool right)
    {
        var ui = Ui;
        var level = _host.FindFirst<LevelController>();
        if (ui is null || level is null) return false;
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
            if (best is not null && UISystem.ScreenCenterOf(best.Node) is Vector2 at) return Tap(at);
        }
        return false;
    }
}
