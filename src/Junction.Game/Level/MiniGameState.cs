using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using Junction.Game.World;
using R3;

namespace Junction.Game.Level;

/// <summary>
/// The shared form of a decision: time slows to 0.4, the button group shows for a window of game
/// time, and the window's end hides it again and restores normal time.
/// </summary>
public abstract class MiniGameState : StateBase
{
    public const float SlowTimeScale = 0.4f;
    public const float SlowDownDuration = 0.5f;

    protected GameHost Host => levelController.Host;
    protected SceneNode PlayerNode => levelController.Player.Node;

    /// <summary>Set when the decision window has opened (the buttons were shown).</summary>
    public bool WindowOpened { get; private set; }

    public void OnVirtualUpdate(float value) => Host.Time.TimeScale = value;

    /// <summary>Slows time, then shows the group and starts the window's timer.</summary>
    protected void OpenWindow(int group, float window, Action onTimeout)
    {
        var level = levelController;
        var host = Host;
        // Real time, so the slow-down itself is not slowed; linked to the level so a reload stops it.
        host.Tweens.Float(host.Time.TimeScale, SlowTimeScale, SlowDownDuration, OnVirtualUpdate)
            .SetUnscaled()
            .LinkTo(level.Node)
            .OnComplete(() =>
            {
                if (!level.IsRunning) return;
                WindowOpened = true;
                level.EventButtons[group].SetActive(true);
                host.Timers.After(window).TakeUntilDisable(level.Node).Subscribe(_ =>
                {
                    level.EventButtons[group].SetActive(false);
                    host.Time.TimeScale = 1f;
                    if (!isState) onTimeout();
                });
            });
    }

    protected void HideGroup(int group) => levelController.EventButtons[group].SetActive(false);

    protected void Shake()
    {
        if (levelController.IsRunning) ShakeCameraEffect.Instance?.Shake();
    }
}
