using Junction.Content.Scenes.Kit;
using Junction.Engine.Hosting;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>Keys of the kit scene: Tab / Shift+Tab walk the stations, Esc goes back to the game.</summary>
public static class KitKeys
{
    /// <summary>Feeds this frame's kit keys; true when Esc was taken as "back" (so it does not pause).</summary>
    public static bool Feed(GameHost host)
    {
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
}
