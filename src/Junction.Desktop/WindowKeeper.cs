using Junction.Content.Play;
using Junction.Engine.Prefs;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The window as the player left it: opened at the place and size of the last run (on a screen that is
/// still there), full screen when the settings say so (F11 and the settings panel both flip it), and its
/// place kept while it is windowed, once it has been still for a moment (a drag is not a write a frame).
/// </summary>
sealed class WindowKeeper(int minWidth, int minHeight)
{
    const int SettleFrames = 30;

    WindowPlacement _seen;
    WindowPlacement? _kept;
    int _steady;

    /// <summary>Right after the window opens (still hidden): its place and size from the last run, if any.</summary>
    public void Restore(WindowPlacement? saved)
    {
        if (saved is not { } p) return;
        var fitted = p.FitOnto(Screens(), minWidth, minHeight);
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        _kept = p;
    }

    /// <summary>Once a frame: the full screen asked for (the key this frame, or the settings), and the place kept.</summary>
    public void Frame(GameSession session, bool keyAsked)
    {
        if (keyAsked) session.FullScreen = !session.FullScreen;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (session.FullScreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _steady = 0;
            return;
        }
        // Full screen, the window's place is the screen's: the windowed one stays kept.
        if (borderless) return;
        var now = Current();
        if (now != _seen)
        {
            _seen = now;
            _steady = 0;
            return;
        }
        if (++_steady == SettleFrames) Keep(session, now);
    }

    /// <summary>As the run ends: the place it has now, if windowed.</summary>
    public void Final(GameSession session)
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Keep(session, Current());
    }

    void Keep(GameSession session, WindowPlacement now)
    {
        if (now == _kept || !now.IsPlausible) return;
        session.KeepWindow(now);
        _kept = now;
    }

    static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<WindowPlacement> Screens()
    {
        var screens = new List<WindowPlacement>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) screens.Add(new WindowPlacement((int)at.X, (int)at.Y, w, h));
        }
        return screens;
    }
}
