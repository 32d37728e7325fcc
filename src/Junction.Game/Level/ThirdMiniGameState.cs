/*
 * Plays the decision that can win the level. Entering starts the second obstacle car and opens the
 * window; Stop sets the win flag and exits at once, while Go, also the timeout's path, drives the
 * player to the crash point and exits when the move ends. HitCar runs beside that move and adds
 * the impact.
 */
using System.Numerics;
using Junction.Engine.Timers;

namespace Junction.Game.Level;

/// <summary>Third decision, at the red light: stopping wins, going on hits the crossing car.</summary>
public sealed class ThirdMiniGameState : MiniGameState
{
    public const float Window = 1f;
    public const float HitDelay = 0.4f;

    protected override void OnEnter()
    {
        levelController.OnThirdEventChoose += PlayerDescisionResult;
        StartMiniGame();
    }

    protected override void OnExit(string exitKey) => levelController.OnThirdEventChoose -= PlayerDescisionResult;

    void StartMiniGame()
    {
        var obstacle = levelController.SecondCarObstacle;
        Host.Tweens.Kill(obstacle.Node);
        obstacle.Move(4f);
        OpenWindow(2, Window, Go);
    }

    public void PlayerDescisionResult(bool isRight)
    {
        HideGroup(2);
        isState = true;
        Host.Tweens.Kill(PlayerNode);
        if (isRight) Stop();
        else Go();
    }

    void Stop()
    {
        Host.Time.TimeScale = 1f;
        // Set before Exit, since the end state takes the outcome from this flag.
        levelController.IsWin = true;
        var car = levelController.SecondCarObstacle.Node;
        Host.Tweens.Move(car, new Vector3(-20f, 0f, car.Position.Z), 5f);
        Exit(TransitionName.ToEndGame);
    }

    void Go()
    {
        Host.Time.TimeScale = 1f;
        // Not awaited, so the player's move starts at once. The impact comes after 0.4 s, about
        // 0.1 s before the 0.5 s move ends.
        _ = HitCar();
        Host.Tweens.Kill(PlayerNode);
        Host.Tweens.Move(PlayerNode, levelController.SecondCarObstacle.PlayerCrashPosition.Position, 0.5f).OnComplete(() =>
        {
            levelController.IsWin = false;
            Exit(TransitionName.ToEndGame);
        });
    }

    async Task HitCar()
    {
        var level = levelController;
        var host = Host;
        await host.Timers.Delay(HitDelay, unscaled: true);
        // A restart may have torn the level down while we waited.
        if (!level.IsRunning) return;
        level.MakeHitEffect();
        var car = level.SecondCarObstacle.Node;
        var q = car.Position;
        Shake();
        // Stops the car's crossing, so the tweens that tip and throw it do not compete with it.
        host.Tweens.Kill(car);
        host.Tweens.Rotate(car, new Vector3(90f, 0f, 0f), 0.5f);
        host.Tweens.Move(car, new Vector3(q.X, 0.75f, q.Z + 4f), 0.5f);
    }
}
