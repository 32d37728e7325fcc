using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>Spins its node: <see cref="rotateVector"/> weights the spin about the node's own axes.</summary>
public sealed class RotateObject : SceneComponent
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed;
    public Vector3 rotateVector = new(0f, 0f, 1f);

    protected override void Update() =>
        Node.LocalRotation = Rotations.RotateLocal(Node.LocalRotation, rotateVector * (rotateSpeed * Host.Time.DeltaTime));
}
