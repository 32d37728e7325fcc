/*
 * Each concrete state starts its stretch's movements on entry, then calls WatchDistance, which
 * checks the player's distance every frame and exits with the given transition key. The tweens run
 * on their own timing; distance, not their completion, ends the state.
 */
using System.Numerics;
using Junction.Engine.Timers;
using R3;

namespace Junction.Game.Level;

/// <summary>
/// The drive between two decisions: start the stretch's movements, then leave once the player car
/// is close enough to the stretch's waypoint (or the level's node is switched off).
/// </summary>
public abstract class ApproachState : StateBase
{
    /// <summary>
    /// Exit sits in Finally, so it runs both when the distance test fails and when the level's node
    /// is disabled. With a threshold of 10, a distance of 10.1 keeps waiting and exactly 10 exits.
    /// </summary>
    protected void WatchDistance(int waypoint, float threshold, string exitKey)
    {
        var level = levelController;
        var host = level.Host;
        var player = level.Player.Node;
        var target = level.Waypoints[waypoint];
        host.Timers.EveryFrame()
            .TakeUntilDisable(level.Node)
            .TakeWhile(_ => Vector3.Distance(player.Position, target.Position) > threshold)
            .Finally(() => Exit(exitKey))
            .Subscribe();
    }
}

public sealed class StartGameState : ApproachState
{
    protected override void OnEnter()
    {
        var level = levelController;
        var host = level.Host;
        host.Time.TimeScale = 1f;
        var obstacle = level.CarObstacle;
        host.Tweens.Move(obstacle.Node, obstacle.StartCrashPos.Position, 3f);
        var crush = level.carCrush;
        // The target is fixed on entry: 70 units behind the node along its own forward axis.
        host.Tweens.Move(crush, crush.Position - 70f * crush.Forward, 12f);
        host.Tweens.Move(level.Player.Node, level.Waypoints[0].Position, 4f);
        WatchDistance(0, 10f, TransitionName.ToFirstMiniGame);
    }
}

public sealed class PreSecondMiniGameState : ApproachState
{
    protected override void OnEnter()
    {
        var level = levelController;
        var host = level.Host;
        // The previous approach exits up to 10 units short of waypoint 0, so its move may still be
        // running and would compete with the next one.
        host.Tweens.Kill(level.Player.Node);
        host.Tweens.Move(level.Player.Node, level.Waypoints[1].Position, 3.5f);
        level.Man.StartWalking();
        WatchDistance(1, 25f, TransitionName.ToSecondMiniGame);
    }
}

public sealed class PreThirdMiniGameState : ApproachState
{
    protected override void OnEnter()
    {
        var level = levelController;
        var host = level.Host;
        level.TrafficControllers[1].DisableCars();
        level.TrafficControllers[0].DisableCars();
        level.TrafficLightControllers.StopChangeState();
        level.SecondCarObstacle.Move(3.5f);
        host.Tweens.Move(level.Player.Node, level.Waypoints[2].Position, 4f);
        WatchDistance(2, 15f, TransitionName.ToThirdMiniGame);
    }
}
