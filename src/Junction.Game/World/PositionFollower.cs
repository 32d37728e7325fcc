using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>
/// Keeps its node at a fixed world offset from a target, whichever way the target turns (the centre of
/// the pedestrian's push stays on the side the cars come from).
/// </summary>
public sealed class PositionFollower : SceneComponent
{
    internal SceneNode? target;
    internal Vector3 offset;

    public SceneNode? Target => target;
    public Vector3 Offset => offset;

    protected override void Awake() => Follow();

    // Late, after the walk has moved the target this frame.
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (target.IsAlive()) Node.Position = target.Position + offset;
    }
}
