using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>An obstacle car and the markers its crash scenes steer to.</summary>
public sealed class CarObstacle : SceneComponent
{
    internal SceneNode _startCrashPos = null!;
    internal SceneNode _crashMovePosition = null!;
    internal SceneNode _crashRotation = null!;
    internal SceneNode _playerCrashPosition = null!;

    public SceneNode StartCrashPos => _startCrashPos;
    public SceneNode CrashMovePosition { get => _crashMovePosition; set => _crashMovePosition = value; }
    public SceneNode CrashRotation => _crashRotation;
    public SceneNode PlayerCrashPosition => _playerCrashPosition;

    /// <summary>Drives to the start marker (its position taken now) over <paramref name="time"/> seconds.</summary>
    public void Move(float time) => Host.Tweens.Move(Node, _startCrashPos.Position, time);
}
