using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Input;

/// <summary>Press and release of the primary pointer as callbacks, and whether it is held.</summary>
public sealed class TapInput : Singleton<TapInput>
{
    public Action? OnTapDown;
    public Action? OnTapUp;
    bool isTapped;

    public bool IsTapped => isTapped;

    protected override void Update()
    {
        var input = Host.Input;
        // A press and a release in one frame count as the press only.
        if (input.WasPointerPressed(0)) OnTapDown?.Invoke();
        else if (input.WasPointerReleased(0)) OnTapUp?.Invoke();
        isTapped = input.IsPointerDown(0);
    }
}

/// <summary>The on-screen joystick's direction, for game code that should not know the control.</summary>
public sealed class JoystickInput : Singleton<JoystickInput>
{
    internal VirtualJoystick? joystick;

    public VirtualJoystick? Joystick => joystick;

    /// <summary>The joystick's direction as it reports it (zero without a joystick).</summary>
    public System.Numerics.Vector2 Direction => joystick.IsAlive() ? joystick!.Direction : default;
}
