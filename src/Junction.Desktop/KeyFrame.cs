using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The keys pressed since the last frame. Raylib's key queue keeps a press even when the key came up
/// again before the frame looked (a quick tap, or a scripted one), which its key state alone would miss.
/// </summary>
public static class KeyFrame
{
    static readonly List<KeyboardKey> Pressed = new(8);

    /// <summary>Takes this frame's presses; once per frame, after the window polled its events.</summary>
    public static void Poll()
    {
        Pressed.Clear();
        for (int guard = 0; guard < 32; guard++)
        {
            var k = (KeyboardKey)Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            Pressed.Add(k);
        }
    }

    public static bool WasPressed(KeyboardKey key) => Pressed.Contains(key) || Raylib.IsKeyPressed(key);
}
