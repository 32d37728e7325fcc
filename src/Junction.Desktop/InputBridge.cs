using Junction.Content.Play;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The mouse as the finger, and the keys and gamepad buttons the session binds to actions. The bindings
/// come as data (by the names of raylib's key and button codes), so the window knows no screen of the game.
/// </summary>
public sealed class InputBridge
{
    readonly record struct KeyBind(KeyboardKey Key, bool Shift, Binding Binding);
    readonly record struct PadBind(GamepadButton Button, Binding Binding);

    readonly GameSession _session;
    readonly KeyBind[] _keys;
    readonly PadBind[] _pads;
    bool _mouseDown;
    System.Numerics.Vector2 _last;

    public InputBridge(GameSession session, IEnumerable<Binding> keys, IEnumerable<Binding> pads)
    {
        _session = session;
        _keys = keys.Select(ParseKey).ToArray();
        _pads = pads.Select(b => new PadBind(Enum.Parse<GamepadButton>(b.Input), b)).ToArray();
    }

    static KeyBind ParseKey(Binding b)
    {
        const string shift = "Shift+";
        bool withShift = b.Input.StartsWith(shift, StringComparison.Ordinal);
        var name = withShift ? b.Input[shift.Length..] : b.Input;
        return new KeyBind(Enum.Parse<KeyboardKey>(name), withShift, b);
    }

    /// <summary>Full screen was asked for this frame (the window's own action).</summary>
    public bool FullScreenAsked { get; private set; }

    /// <summary>Turns this frame's mouse, keys and gamepad into pointer events and actions for the next step.</summary>
    public void Sample(in Letterbox box)
    {
        FullScreenAsked = false;
        var host = _session.Host;
        var mouse = Raylib.GetMousePosition();
        var p = box.ClampToCanvas(box.WindowToEngine(mouse));
        if (_session.IsPaused)
        {
            // Paused, a click anywhere on the picture goes back to the game.
            Release();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(mouse)) _session.Press(GameAction.Pause);
        }
        else if (!_mouseDown && Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(mouse) && !_session.Controls.IsTapping)
        {
            host.Input.InjectPointerDown(p);
            _mouseDown = true;
            _last = p;
        }
        else if (_mouseDown)
        {
            if (p != _last)
            {
                host.Input.InjectPointerMove(p);
                _last = p;
            }
            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                host.Input.InjectPointerUp(p);
                _mouseDown = false;
            }
        }

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var k in _keys)
            if ((k.Shift == shift || shift && !HasShifted(k.Key)) && KeyFrame.WasPressed(k.Key)) Act(k.Binding);
        if (Raylib.IsGamepadAvailable(0))
            foreach (var b in _pads)
                if (Raylib.IsGamepadButtonPressed(0, b.Button)) Act(b.Binding);
    }

    bool HasShifted(KeyboardKey key) => Array.Exists(_keys, k => k.Shift && k.Key == key);

    void Act(Binding binding)
    {
        if (Array.IndexOf(binding.Actions, GameAction.FullScreen) >= 0) FullScreenAsked = true;
        else _session.Press(binding);
    }

    /// <summary>Lets go of a held press (when the game pauses).</summary>
    public void Release()
    {
        if (_mouseDown) _session.Host.Input.InjectPointerUp(_last);
        _mouseDown = false;
    }
}
