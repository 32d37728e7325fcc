using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.World;

namespace Junction.Content.Builders;

/// <summary>What <see cref="PedestrianRecipe.Build"/> made: the loose group root, the walker and his bones.</summary>
public sealed record BuiltPedestrian(SceneNode Root, ManController Man, Ragdoll Ragdoll);

/// <summary>
/// Builds the crossing pedestrian: a group holding the man (walker, animator, hit trigger, ragdoll bones
/// drawn as primitives, emoji over the head), the boom point that follows him, and his path points.
/// The path stays outside the man, so the points do not walk with him.
/// </summary>
public static class PedestrianRecipe
{
    /// <summary>Emoji height above the man's feet.</summary>
    public const float EmojiHeight = 2.05f;

    /// <summary>
    /// The pedestrian as a loose subtree. Positions are in the space of the node the group is placed
    /// under (the group root sits at its origin, unturned). The man faces his first point; the boom
    /// point follows him at <paramref name="boomOffset"/> on world axes, whichever way he turns.
    /// The last path point carries the final facing (<paramref name="facingYaw"/>, degrees about y).
    /// </summary>
    public static BuiltPedestrian Build(
        Vector3 start,
        IReadOnlyList<Vector3> path,
        float facingYaw,
        float speed,
        float force,
        Vector3 boomOffset,
        Vector4 shirt,
        Vector4 trousers,
        Vector4 skin,
        Sprite? fearEmoji)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0) throw new ArgumentException("A pedestrian needs at least one path point.", nameof(path));
        if (!float.IsFinite(speed) || speed <= 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A walking speed must be above zero.");

        var root = new SceneNode("Pedestrian");

        var pathNode = new SceneNode("Path");
        pathNode.SetParent(root, worldPositionStays: false);
        var points = new SceneNode[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            var p = new SceneNode($"Point{i}") { LocalPosition = path[i] };
            if (i == path.Count - 1) p.LocalEulerAngles = new Vector3(0f, facingYaw, 0f);
            p.SetParent(pathNode, worldPositionStays: false);
            points[i] = p;
        }

        var man = new SceneNode("Man") { LocalPosition = start };
        var toFirst = path[0] - start;
        toFirst.Y = 0f;
        float startYaw = toFirst.LengthSquared() > 1e-6f ? MathF.Atan2(toFirst.X, toFirst.Z) * 180f / MathF.PI : facingYaw;
        man.LocalEulerAngles = new Vector3(0f, startYaw, 0f);
        man.SetParent(root, worldPositionStays: false);

        var doll = RagdollBuilder.Build(man, Description(), kinematic: true);
        var shirtMat = new Material("PedestrianShirt", shirt);
        var trousersMat = new Material("PedestrianTrousers", trousers);
        var skinMat = new Material("PedestrianSkin", skin);
        foreach (var part in doll.Parts) Dress(part, part.Name switch
        {
            "Head" or "ForearmL" or "ForearmR" => skinMat,
            "Torso" or "UpperArmL" or "UpperArmR" => shirtMat,
            _ => trousersMat,
        });

        // The car's solid box meets this trigger; the bones stay out of the car's way until the hit.
        man.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f), IsTrigger = true });

        // Beside the man rather than under him: his turns must not swing the push away from the road.
        var boom = new SceneNode("BoomPoint") { LocalPosition = start + boomOffset };
        boom.SetParent(root, worldPositionStays: false);
        boom.AddComponent(new PositionFollower { target = man, offset = boomOffset });

        var emojiNode = new SceneNode("Emoji") { LocalPosition = new Vector3(0f, EmojiHeight, 0f) };
        emojiNode.SetParent(man, worldPositionStays: false);
        var emoji = emojiNode.AddComponent(new SpriteDisplay { Size = new Vector2(0.5f, 0.5f) });

        var hit = new SceneNode("HitEffect") { LocalPosition = new Vector3(0f, 1f, 0f) };
        hit.SetParent(man, worldPositionStays: false);
        hit.AddComponent(new ParticleEffect
        {
            Count = 30, Speed = 5f, Lifetime = 0.7f, StartSize = 0.35f,
            StartColor = new Vector4(1f, 1f, 0.95f, 1f), EndColor = new Vector4(1f, 0.3f, 0.2f, 0f),
        });
        hit.SetActive(false);

        var animator = man.AddComponent(new Animator());
        animator.Bind(ManController.WalkParameter, WalkClip(doll, speed));

        var controller = man.AddComponent(new ManController
        {
            boomPoint = boom,
            force = force,
            movePoints = points,
            moveSpeed = speed,
            _animator = animator,
            faceEmojiSpriteRenderer = emoji,
            fearEmoji = fearEmoji,
            emojiAnchor = doll.Find("Head")?.Node ?? doll.Find("Torso")?.Node,
            hitEffect = hit.GetComponent<ParticleEffect>(),
        });
        return new BuiltPedestrian(root, controller, doll);
    }

    /// <summary>
    /// The bones: the engine's standing humanoid with the parts closer in mass (a car running on through
    /// him then tugs less at the joints) and a stiffer neck (a sphere head on a loose neck goes on
    /// rolling to and fro on the ground and the body never comes to rest).
    /// </summary>
    public static RagdollDescription Description()
    {
        var human = RagdollDescription.Humanoid();
        var parts = new List<RagdollPartDescription>(human.Parts.Count);
        foreach (var p in human.Parts)
        {
            parts.Add(p.Name switch
            {
                "Torso" => p with { Mass = 10f },
                "Head" => p with { Mass = 4f, Joint = p.Joint! with { SwingLimit = 25f, TwistMin = -25f, TwistMax = 25f } },
                "UpperArmL" or "UpperArmR" => p with { Mass = 2.5f },
                "ForearmL" or "ForearmR" => p with { Mass = 2f },
                "ThighL" or "ThighR" => p with { Mass = 5f },
                "ShinL" or "ShinR" => p with { Mass = 4f },
                _ => p,
            });
        }
        return human with { Parts = parts };
    }

    static void Dress(RagdollPart part, Material material)
    {
        var renderer = part.Node.AddComponent(new MeshRenderer());
        var c = part.Collider;
        PrimitiveMesh mesh = c switch
        {
            BoxCollider box => PrimitiveMesh.Box(box.Size, box.Center),
            SphereCollider sphere => PrimitiveMesh.Sphere(sphere.Radius * 2f, sphere.Center),
            CapsuleCollider cap => CapsuleMesh(cap),
            _ => PrimitiveMesh.Box(new Vector3(0.1f), c.Center),
        };
        renderer.AddPart(mesh, 0);
        renderer.SharedMaterials = [material];
    }

    static PrimitiveMesh CapsuleMesh(CapsuleCollider cap)
    {
        var mesh = PrimitiveMesh.Capsule(cap.Radius * 2f, cap.Height, cap.Center);
        return cap.Direction switch
        {
            CapsuleAxis.X => mesh.Turned(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleAxis.Z => mesh.Turned(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => mesh,
        };
    }

    /// <summary>
    /// Legs and arms swing in opposition, one stride per 1.4 units walked. Each limb turns about its
    /// joint's pivot (not its own centre), so the pose the body takes over at the hit keeps every
    /// joint closed.
    /// </summary>
    static AnimationClipFunc WalkClip(Ragdoll doll, float speed)
    {
        var thighL = Limb.Of(doll, "ThighL");
        var thighR = Limb.Of(doll, "ThighR");
        var armL = Limb.Of(doll, "UpperArmL");
        var armR = Limb.Of(doll, "UpperArmR");
        float cyclesPerSecond = speed / 1.4f;
        const float LegSwing = 25f * MathF.PI / 180f;
        const float ArmSwing = 18f * MathF.PI / 180f;
        return (_, time, weight) =>
        {
            float s = MathF.Sin(time * MathF.Tau * cyclesPerSecond) * weight;
            thighL?.Swing(s * LegSwing);
            thighR?.Swing(-s * LegSwing);
            armL?.Swing(-s * ArmSwing);
            armR?.Swing(s * ArmSwing);
        };
    }

    sealed class Limb(SceneNode node, Vector3 restPosition, Quaternion restRotation, Vector3 pivot)
    {
        public static Limb? Of(Ragdoll doll, string name)
        {
            var part = doll.Find(name);
            if (part is null) return null;
            var n = part.Node;
            return new Limb(n, n.LocalPosition, n.LocalRotation, part.Joint?.Anchor ?? Vector3.Zero);
        }

        /// <summary>Turns the limb about the x axis through its pivot, from the rest pose.</summary>
        public void Swing(float angle)
        {
            var turn = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            var pivotInParent = restPosition + Vector3.Transform(pivot, restRotation);
            node.LocalRotation = turn;
            node.LocalPosition = pivotInParent - Vector3.Transform(pivot, turn);
        }
    }
}
