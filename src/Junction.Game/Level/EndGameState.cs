using Junction.Engine.Timers;
using Junction.Game.Core;
using R3;

namespace Junction.Game.Level;

/// <summary>The last state: normal time again, and one second later the level ends with its outcome.</summary>
public sealed class EndGameState : StateBase
{
    protected override void OnEnter()
    {
        var level = levelController;
        var host = level.Host;
        host.Time.TimeScale = 1f;
        host.Timers.After(TimeSpan.FromSeconds(1)).TakeUntilDisable(level.Node).Subscribe(_ =>
            LevelManager.Instance.EndLevel(new EndGameStatus(level.IsWin)));
    }
}
