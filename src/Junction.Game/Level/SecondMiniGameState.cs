using System.Numerics;

namespace Junction.Game.Level;

/// <summary>Second decision: a pedestrian crosses; turning left is safe, straight on runs him over.</summary>
public sealed class SecondMiniGameState : MiniGameState
{
    public const float Window = 1f;

    protected override void OnEnter()
    {
        levelController.OnSecondEventChoose += PlayerDescisionResult;
        OpenWindow(1, Window, TurnRight);
    }

    protected override void OnExit(string exitKey) => levelController.OnSecondEventChoose -= PlayerDescisionResult;

    public void PlayerDescisionResult(bool isRight)
    {
        isState = true;
        Host.Tweens.Kill(PlayerNode);
        HideGroup(1);
        if (isRight) TurnLeft();
        else TurnRight();
    }

    void TurnLeft()
    {
        Host.Time.TimeScale = 1f;
        var p = PlayerNode.Position;
        Host.Tweens.Move(PlayerNode, new Vector3(p.X - 4f, p.Y, p.Z + 4f), 1f)
            .OnComplete(() => Exit(TransitionName.ToPreThirdMiniGame));
    }

    /// <summary>The straight drive through the crossing (the name is the level script's own).</summary>
    void TurnRight()
    {
        Host.Time.TimeScale = 1f;
        Host.Tweens.MoveZ(PlayerNode, PlayerNode.Position.Z + 15f, 2.4f)
            .OnComplete(() => Exit(TransitionName.ToEndGame));
    }
}
