using System.Numerics;
using Junction.Content.Scenes.Kit;
using Junction.Engine.Hosting;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The held move direction (arrow keys / WASD, the gamepad's left stick) for every scene, and the kit
/// scene's keys: Tab / Shift+Tab walk the stations, Esc goes back to the game.
/// </summary>
public static class KitKeys
{
    const float StickDeadZone = 0.15f;

    /// <summary>Feeds this frame's keys; true when Esc was taken as "back" (so it does not pause).</summary>
    public static bool Feed(GameHost host)
    {
        host.Input.MoveAxis = MoveAxis();
        if (!KitScene.IsOpen(host)) return false;
        if (KeyFrame.WasPressed(KeyboardKey.Tab))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            host.Input.InjectKey(shift ? KitScene.PreviousKey : KitScene.NextKey);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1)) host.Input.InjectKey(KitScene.NextKey);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1)) host.Input.InjectKey(KitScene.PreviousKey);
        if (KeyFrame.WasPressed(KeyboardKey.Escape) || pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))
        {
            host.Input.InjectKey(KitScene.BackKey);
            return true;
        }
        return false;
    }

    static Vector2 MoveAxis()
    {
        var v = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) v.X -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) v.X += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) v.Y += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) v.Y -= 1f;
        if (Raylib.IsGamepadAvailable(0))
        {
            // The stick's y grows downwards; the game's grows upwards.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() > StickDeadZone) v += stick;
        }
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>The monitor's density from its physical width and pixels; 0 when the monitor does not say.</summary>
    public static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        int px = Raylib.GetMonitorWidth(monitor);
        return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }
}
