/*
 * Moves the node in LateUpdate to the target plus offset or, in Z-only mode, to the target's bare
 * Z with X and Y kept.
 */
using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>The follow camera; runs late in the frame, after everything that moves the car.</summary>
public sealed class CameraController : SceneComponent
{
    internal SceneNode? target;
    internal float speed = 10f;
    internal Vector3 offset;
    internal bool isMovingOnlyAxisZ;

    public SceneNode? Target => target;
    public bool IsMovingOnlyAxisZ => isMovingOnlyAxisZ;
    public Vector3 Offset => offset;

    public void SetTarget(SceneNode target) => this.target = target;
    public void EnableMoveOnlyAxisZ() => isMovingOnlyAxisZ = true;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var p = Node.Position;
        // The share of the gap closed each frame: 0.25 closes a quarter, while the default 10
        // clamps to 1 and lands at once.
        float t = Math.Clamp(speed, 0f, 1f);
        var tp = target.Position;
        var d = isMovingOnlyAxisZ ? new Vector3(p.X, p.Y, tp.Z) : tp + offset;
        Node.Position = p + (d - p) * t;
    }
}
