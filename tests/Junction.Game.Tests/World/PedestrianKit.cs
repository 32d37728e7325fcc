/*
 * Builds pedestrians for the world tests and measures their ragdolls. Man builds one from the
 * recipe and adds it to the host without stepping, so the caller must step before reading what the
 * first update sets. LowestPoint and LimitExcess turn a fallen body into plain numbers to check
 * against the ground and the joint limits.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Physics;
using Junction.Engine.UI;

namespace Junction.Game.Tests.World;

internal static class PedestrianKit
{
    public static readonly Sprite Fear = new("fear");

    public static BuiltPedestrian Man(WorldHost w, Vector3 start, Vector3[] path, float facingYaw = 180f, float speed = 2f, Vector3? boomOffset = null)
    {
        var built = PedestrianRecipe.Build(start, path, facingYaw, speed, 1300f, boomOffset ?? new Vector3(0f, 1f, -1.2f),
            new Vector4(0.2f, 0.5f, 1f, 1f), new Vector4(0.2f, 0.2f, 0.25f, 1f), new Vector4(0.9f, 0.7f, 0.5f, 1f), Fear);
        w.Host.Add(built.Root);
        return built;
    }

    /// <summary>The lowest point of a part's collider in the world.</summary>
    public static float LowestPoint(RagdollPart part)
    {
        var n = part.Node;
        var centre = n.TransformPoint(part.Collider.Center);
        switch (part.Collider)
        {
            case SphereCollider s:
                return centre.Y - s.Radius;
            case CapsuleCollider c:
            {
                // Reaches from the centre to the middle of one end cap. Height 1 and radius 0.2
                // give 0.3, so an upright capsule ends 0.3 + 0.2 = 0.5 below its centre. Either
                // cap may be the lower one, hence the minimum.
                var axis = Vector3.Transform(Vector3.UnitY * (c.Height / 2f - c.Radius), n.Rotation);
                return MathF.Min(centre.Y + axis.Y, centre.Y - axis.Y) - c.Radius;
            }
            case BoxCollider b:
            {
                float low = float.MaxValue;
                for (int i = 0; i < 8; i++)
                {
                    // The three low bits of i pick the signs of x, y and z: i = 5 is binary 101
                    // and gives (+, -, +) half sizes.
                    var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * b.Size;
                    low = MathF.Min(low, (centre + Vector3.Transform(corner, n.Rotation)).Y);
                }
                return low;
            }
            default:
                return centre.Y;
        }
    }

    /// <summary>Worst amount in degrees by which any joint of the ragdoll is past its limits.</summary>
    public static float LimitExcess(Ragdoll doll)
    {
        float worst = 0f;
        foreach (var p in doll.Parts)
        {
            // Inside the limits both differences are negative or zero, and worst starts at 0, so
            // they do not count. A hinge at -10 with limits 0 to 90 gives max(10, -100) = 10.
            float excess = p.Joint switch
            {
                HingeJoint h => MathF.Max(h.MinAngle - h.Angle, h.Angle - h.MaxAngle),
                BallSocketJoint b => MathF.Max(b.SwingAngle - b.SwingLimit, MathF.Max(b.TwistMin - b.TwistAngle, b.TwistAngle - b.TwistMax)),
                _ => 0f,
            };
            worst = MathF.Max(worst, excess);
        }
        return worst;
    }
}

/// <summary>Records the nodes reported to its node as trigger entries.</summary>
internal sealed class EntryRecorder : Junction.Engine.Scene.SceneComponent
{
    public readonly List<Junction.Engine.Scene.SceneNode> Entered = new();
    protected override void OnTriggerEnter(Junction.Engine.Scene.SceneNode other) => Entered.Add(other);
}
