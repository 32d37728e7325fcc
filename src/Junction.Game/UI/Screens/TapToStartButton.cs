using Junction.Engine.Input;
using Junction.Engine.Scene;
using Junction.Game.Core;
using Menus;

namespace Junction.Game.UI.Screens;

/// <summary>The start control: the first press closes the start menu, shows the in-game menu and starts the level.</summary>
public sealed class TapToStartButton : SceneComponent
{
    /// <summary>Remove this component after the first start, so later presses do nothing.</summary>
    internal bool destroyScript;
    /// <summary>Start on the press itself; when false, <see cref="OnClick"/> is bound to a button instead.</summary>
    internal bool onPointerDown = true;
    bool _removing;

    protected override void OnPointerDown(PointerEvent e)
    {
        if (onPointerDown) OnClick();
    }

    public void OnClick()
    {
        // Two presses in one frame must not start the level twice: the removal only lands at the frame's end.
        if (_removing || IsDestroyed) return;
        GUIManager.Close<StartGameMenu>();
        GUIManager.Open<GameplayMenu>(false);
        EventManager.OnStartGame.Invoke();
        if (destroyScript)
        {
            _removing = true;
            Host.Destroy(this);
        }
    }
}
