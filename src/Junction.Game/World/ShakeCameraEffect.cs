/*
 * Jitters the node this component sits on through a host routine, holding its z while offsets are
 * applied. Shake first switches the node's CameraController, if there is one, to z-only movement.
 */
using System.Collections;
using System.Numerics;
using Junction.Engine.Routines;
using Junction.Game.Core;

namespace Junction.Game.World;

/// <summary>The camera shake of every crash: small random x/y offsets for a short while of game time.</summary>
public sealed class ShakeCameraEffect : Singleton<ShakeCameraEffect>
{
    internal float duration = 0.2f;
    internal float shakeOffset = 0.05f;
    internal float shakeInterval = 0.025f;
    internal Vector3 originalPosition;

    public int ShakesStarted { get; private set; }

    public void Shake()
    {
        GetComponent<CameraController>()?.EnableMoveOnlyAxisZ();
        ShakesStarted++;
        Host.Routines.Start(Shaking(), this);
    }

    IEnumerator Shaking()
    {
        var time = Host.Time;
        double start = time.Time;
        originalPosition = Node.Position;
        while (start + duration > time.Time)
        {
            float dx = Host.Random.Range(-shakeOffset, shakeOffset);
            float dy = Host.Random.Range(-shakeOffset, shakeOffset);
            // Offsets are measured from the saved position, so they don't add up: x and y stay
            // within 0.05 of it by default.
            Node.Position = new Vector3(originalPosition.X + dx, originalPosition.Y + dy, originalPosition.Z);
            yield return new WaitSeconds(shakeInterval);
        }
        // z is read afresh here, so forward movement since the last offset is kept.
        Node.Position = new Vector3(originalPosition.X, originalPosition.Y, Node.Position.Z);
    }
}
