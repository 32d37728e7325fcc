using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>The pedestrian of the second decision.</summary>
public sealed class ManController : SceneComponent
{
    public bool IsWalking { get; private set; }
    public void StartWalking() => IsWalking = true;
}

/// <summary>The two alternating lights of the third decision.</summary>
public sealed class TrafficLightController : SceneComponent
{
    public bool IsStopped { get; private set; }
    public void StopChangeState() => IsStopped = true;
}
