using System.Numerics;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>Feeds the held move direction (keys and the left stick, as the session binds them) and the monitor's density.</summary>
public sealed class MoveAxisFeed
{
    readonly (KeyboardKey Key, Vector2 Direction)[] _keys =
        MoveBindings.Keys.Select(k => (Enum.Parse<KeyboardKey>(k.Key), new Vector2(k.X, k.Y))).ToArray();
    readonly GamepadAxis _x = Enum.Parse<GamepadAxis>(MoveBindings.StickX), _y = Enum.Parse<GamepadAxis>(MoveBindings.StickY);

    public void Feed(GameHost host)
    {
        var v = Vector2.Zero;
        foreach (var (key, dir) in _keys)
            if (Raylib.IsKeyDown(key)) v += dir;
        v = Vector2.Clamp(v, -Vector2.One, Vector2.One);
        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, _x), -Raylib.GetGamepadAxisMovement(0, _y));
            if (stick.Length() > MoveBindings.StickDeadZone) v += stick;
        }
        host.Input.MoveAxis = v;
    }

    /// <summary>The monitor's density from its physical width and its pixels; 0 when the monitor does not say.</summary>
    public static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(monitor);
        int px = Raylib.GetMonitorWidth(monitor);
        return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }
}
