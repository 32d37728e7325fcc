/*
 * Plays the level's first decision as a chain of tweens. Entering subscribes to the first choice
 * event, sends the obstacle car across and opens the slow-motion window; from there a choice leads
 * to TurnRight or TurnLeft, and silence leads to HitCarNoLeft. Each path ends in Exit, whose key
 * picks the next state.
 */
using System.Numerics;

namespace Junction.Game.Level;

/// <summary>First decision: the obstacle car pulls across; turning right is safe.</summary>
public sealed class FirstMiniGameState : MiniGameState
{
    public const float Window = 1.2f;

    protected override void OnEnter()
    {
        levelController.OnFirstEventChoose += PlayerDescisionResult;
        StartMiniGame();
    }

    void StartMiniGame()
    {
        var obstacle = levelController.CarObstacle;
        Host.Tweens.Move(obstacle.Node, obstacle.CrashMovePosition.Position, 2f);
        Host.Tweens.Rotate(obstacle.Node, obstacle.CrashRotation.EulerAngles, 2f);
        OpenWindow(0, Window, HitCarNoLeft);
    }

    public void PlayerDescisionResult(bool isRight)
    {
        // Must be set on a choice: the window's timer still fires afterwards and runs HitCarNoLeft
        // unless this flag is true.
        isState = true;
        HideGroup(0);
        Host.Time.TimeScale = 1f;
        if (isRight) TurnRight();
        else TurnLeft();
    }

    void TurnRight()
    {
        var p = PlayerNode.Position;
        Host.Tweens.Kill(PlayerNode);
        Host.Tweens.Move(PlayerNode, new Vector3(p.X + 4f, p.Y, p.Z + 4f), 1f)
            .OnComplete(() => Exit(TransitionName.ToPreSecondMiniGame));
    }

    void TurnLeft()
    {
        var p = PlayerNode.Position;
        Host.Tweens.Kill(PlayerNode);
        // The other car needs 1.5 s to reach its spot, the same as the player's 1 s swerve plus
        // 0.5 s recoil. With the player at Z 10, the player goes to 15 and back to 10 while the
        // car stops at 15.5.
        HitCar(p);
        Host.Tweens.Move(PlayerNode, new Vector3(p.X - 4.5f, p.Y, p.Z + 5f), 1f).OnComplete(() =>
        {
            levelController.MakeHitEffect();
            Shake();
            var now = PlayerNode.Position;
            Host.Tweens.Move(PlayerNode, now - new Vector3(0, 0, 5f), 0.5f)
                .OnComplete(() => Exit(TransitionName.ToEndGame));
        });
    }

    void HitCar(Vector3 p)
    {
        var crush = levelController.carCrush;
        Host.Tweens.Kill(crush);
        Host.Tweens.Move(crush, new Vector3(crush.Position.X, p.Y, p.Z + 5.5f), 1.5f);
    }

    void HitCarNoLeft()
    {
        Host.Tweens.Kill(PlayerNode);
        var p = PlayerNode.Position;
        levelController.MakeHitEffect();
        Host.Tweens.Move(PlayerNode, new Vector3(p.X, p.Y, p.Z + 3f), 0.1f).OnComplete(() =>
        {
            var obstacle = levelController.CarObstacle.Node;
            var q = obstacle.Position;
            // The first two angles come from the car's position, as the crash was authored.
            Host.Tweens.Rotate(obstacle, new Vector3(q.X, q.Y - 45f, 90f), 0.5f);
            Host.Tweens.Move(obstacle, new Vector3(q.X + 0.5f, 0.75f, q.Z + 2f), 0.5f);
            Shake();
            // Leaves without waiting for the obstacle's 0.5 s tweens, which play on during the end
            // state's one-second delay.
            Exit(TransitionName.ToEndGame);
        });
    }
}
