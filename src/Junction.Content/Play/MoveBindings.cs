namespace Junction.Content.Play;

/// <summary>
/// The held move direction (the virtual joystick's keys): keys by the window library's key names with
/// the direction each adds (y up), and the gamepad stick that adds its own.
/// </summary>
public static class MoveBindings
{
    public static readonly (string Key, float X, float Y)[] Keys =
    {
        ("Left", -1f, 0f), ("A", -1f, 0f),
        ("Right", 1f, 0f), ("D", 1f, 0f),
        ("Up", 0f, 1f), ("W", 0f, 1f),
        ("Down", 0f, -1f), ("S", 0f, -1f),
    };

    /// <summary>The gamepad axes of the stick (the window library's names); its y grows downwards.</summary>
    public const string StickX = "LeftX", StickY = "LeftY";

    /// <summary>Stick travel below this is the stick at rest.</summary>
    public const float StickDeadZone = 0.15f;
}
