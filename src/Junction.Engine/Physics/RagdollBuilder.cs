using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Physics;

public enum RagdollShape { Sphere, Box, Capsule }

public enum RagdollJointKind { BallSocket, Hinge }

/// <summary>How a part hangs on its parent part.</summary>
public sealed record RagdollJointDescription
{
    public RagdollJointKind Kind { get; init; }
    /// <summary>The pivot in the part's own space.</summary>
    public Vector3 Anchor { get; init; }
    /// <summary>Ball socket: the twist axis (along the limb). Hinge: the turning axis. In the part's own space.</summary>
    public Vector3 Axis { get; init; } = Vector3.UnitY;
    /// <summary>Ball socket: the cone's half angle in degrees.</summary>
    public float SwingLimit { get; init; } = 45f;
    public float TwistMin { get; init; } = -30f;
    public float TwistMax { get; init; } = 30f;
    /// <summary>Hinge: the angle range in degrees from the built pose.</summary>
    public float MinAngle { get; init; } = -90f;
    public float MaxAngle { get; init; } = 90f;
}

/// <summary>One bone of a ragdoll: its shape, where it sits on its parent part, its mass and its joint.</summary>
public sealed record RagdollPartDescription
{
    public string Name { get; init; } = "";
    /// <summary>The part this one hangs on; null for the root part (the torso), placed under the ragdoll's node.</summary>
    public string? Parent { get; init; }
    public RagdollShape Shape { get; init; } = RagdollShape.Capsule;
    /// <summary>Box: full edge lengths.</summary>
    public Vector3 Size { get; init; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius { get; init; } = 0.1f;
    /// <summary>Capsule length end to end.</summary>
    public float Height { get; init; } = 0.4f;
    public CapsuleAxis Direction { get; init; } = CapsuleAxis.Y;
    /// <summary>Position relative to the parent part (or to the ragdoll's node for a root part).</summary>
    public Vector3 Offset { get; init; }
    /// <summary>Euler angles in degrees relative to the parent part.</summary>
    public Vector3 Rotation { get; init; }
    /// <summary>The collider's centre in the part's own space.</summary>
    public Vector3 Center { get; init; }
    public float Mass { get; init; } = 1f;
    public bool IsTrigger { get; init; }
    /// <summary>The joint to the parent part; a part with a parent and no joint is not held at all.</summary>
    public RagdollJointDescription? Joint { get; init; }
}

public sealed record RagdollDescription
{
    /// <summary>Parts in build order: a part's parent comes before it.</summary>
    public IReadOnlyList<RagdollPartDescription> Parts { get; init; } = Array.Empty<RagdollPartDescription>();

    /// <summary>
    /// Checks the description; the message names the part and what is wrong with it.
    /// </summary>
    public void Validate()
    {
        if (Parts is null || Parts.Count == 0) throw new ArgumentException("A ragdoll needs at least one part.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i] ?? throw new ArgumentException($"Ragdoll part {i} is missing.");
            string who = string.IsNullOrWhiteSpace(p.Name) ? $"Ragdoll part {i}" : $"Ragdoll part '{p.Name}'";
            if (string.IsNullOrWhiteSpace(p.Name)) throw new ArgumentException($"{who} has no name.");
            if (!seen.Add(p.Name)) throw new ArgumentException($"{who} is listed twice.");
            if (p.Parent is not null && !seen.Contains(p.Parent) || p.Parent == p.Name)
                throw new ArgumentException($"{who} hangs on '{p.Parent}', which is not listed before it.");
            if (!float.IsFinite(p.Mass) || p.Mass <= 0f) throw new ArgumentException($"{who} needs a mass above zero (got {p.Mass}).");
            switch (p.Shape)
            {
                case RagdollShape.Box:
                    if (!Positive(p.Size.X) || !Positive(p.Size.Y) || !Positive(p.Size.Z))
                        throw new ArgumentException($"{who} needs a box size above zero on every axis (got {p.Size}).");
                    break;
                case RagdollShape.Sphere:
                    if (!Positive(p.Radius)) throw new ArgumentException($"{who} needs a radius above zero (got {p.Radius}).");
                    break;
                case RagdollShape.Capsule:
                    if (!Positive(p.Radius)) throw new ArgumentException($"{who} needs a radius above zero (got {p.Radius}).");
                    if (!Positive(p.Height)) throw new ArgumentException($"{who} needs a height above zero (got {p.Height}).");
                    break;
                default:
                    throw new ArgumentException($"{who} has an unknown shape {p.Shape}.");
            }
            if (!Finite(p.Offset) || !Finite(p.Rotation) || !Finite(p.Center))
                throw new ArgumentException($"{who} has a placement that is not a finite number.");
            if (p.Joint is { } j)
            {
                if (p.Parent is null) throw new ArgumentException($"{who} has a joint but no parent part to hold it.");
                if (!Finite(j.Anchor)) throw new ArgumentException($"{who} has a joint anchor that is not a finite number.");
                if (!Finite(j.Axis) || j.Axis.LengthSquared() < 1e-12f) throw new ArgumentException($"{who} needs a joint axis that is not zero.");
                if (j.Kind == RagdollJointKind.BallSocket)
                {
                    if (!InRange(j.SwingLimit, 0f, 180f)) throw new ArgumentException($"{who} needs a swing limit between 0 and 180 degrees (got {j.SwingLimit}).");
                    if (!InRange(j.TwistMin, -180f, 180f) || !InRange(j.TwistMax, -180f, 180f) || j.TwistMin > j.TwistMax)
                        throw new ArgumentException($"{who} needs a twist range within -180..180 degrees with its minimum first (got {j.TwistMin}..{j.TwistMax}).");
                }
                else if (j.Kind == RagdollJointKind.Hinge)
                {
                    if (!InRange(j.MinAngle, -180f, 180f) || !InRange(j.MaxAngle, -180f, 180f) || j.MinAngle > j.MaxAngle)
                        throw new ArgumentException($"{who} needs a hinge range within -180..180 degrees with its minimum first (got {j.MinAngle}..{j.MaxAngle}).");
                }
                else throw new ArgumentException($"{who} has an unknown joint kind {j.Kind}.");
            }
        }
    }

    static bool Positive(float v) => float.IsFinite(v) && v > 0f;
    static bool InRange(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A standing person of about 1.7 units with the feet at the node's origin, facing +z: sphere head,
    /// box torso, capsule limbs; ball sockets at neck, shoulders and hips, hinges at elbows and knees.
    /// </summary>
    public static RagdollDescription Humanoid()
    {
        static RagdollPartDescription Arm(string side, float x) => new()
        {
            Name = "UpperArm" + side, Parent = "Torso", Shape = RagdollShape.Capsule, Radius = 0.05f, Height = 0.3f,
            Offset = new Vector3(x, 0.13f, 0f), Mass = 2f,
            Joint = new() { Kind = RagdollJointKind.BallSocket, Anchor = new Vector3(0f, 0.14f, 0f), Axis = -Vector3.UnitY, SwingLimit = 80f, TwistMin = -45f, TwistMax = 45f },
        };
        static RagdollPartDescription Forearm(string side) => new()
        {
            Name = "Forearm" + side, Parent = "UpperArm" + side, Shape = RagdollShape.Capsule, Radius = 0.045f, Height = 0.3f,
            Offset = new Vector3(0f, -0.3f, 0f), Mass = 1.5f,
            Joint = new() { Kind = RagdollJointKind.Hinge, Anchor = new Vector3(0f, 0.15f, 0f), Axis = Vector3.UnitX, MinAngle = -140f, MaxAngle = 0f },
        };
        static RagdollPartDescription Thigh(string side, float x) => new()
        {
            Name = "Thigh" + side, Parent = "Torso", Shape = RagdollShape.Capsule, Radius = 0.07f, Height = 0.45f,
            Offset = new Vector3(x, -0.525f, 0f), Mass = 4f,
            Joint = new() { Kind = RagdollJointKind.BallSocket, Anchor = new Vector3(0f, 0.215f, 0f), Axis = -Vector3.UnitY, SwingLimit = 60f, TwistMin = -30f, TwistMax = 30f },
        };
        static RagdollPartDescription Shin(string side) => new()
        {
            Name = "Shin" + side, Parent = "Thigh" + side, Shape = RagdollShape.Capsule, Radius = 0.06f, Height = 0.45f,
            Offset = new Vector3(0f, -0.45f, 0f), Mass = 3f,
            Joint = new() { Kind = RagdollJointKind.Hinge, Anchor = new Vector3(0f, 0.225f, 0f), Axis = Vector3.UnitX, MinAngle = 0f, MaxAngle = 140f },
        };
        return new RagdollDescription
        {
            Parts =
            [
                new() { Name = "Torso", Shape = RagdollShape.Box, Size = new Vector3(0.36f, 0.6f, 0.2f), Offset = new Vector3(0f, 1.2f, 0f), Mass = 12f },
                new()
                {
                    Name = "Head", Parent = "Torso", Shape = RagdollShape.Sphere, Radius = 0.12f, Offset = new Vector3(0f, 0.44f, 0f), Mass = 4f,
                    Joint = new() { Kind = RagdollJointKind.BallSocket, Anchor = new Vector3(0f, -0.13f, 0f), Axis = Vector3.UnitY, SwingLimit = 40f, TwistMin = -45f, TwistMax = 45f },
                },
                Arm("L", -0.24f), Arm("R", 0.24f),
                Forearm("L"), Forearm("R"),
                Thigh("L", -0.1f), Thigh("R", 0.1f),
                Shin("L"), Shin("R"),
            ],
        };
    }
}

public sealed class RagdollPart
{
    internal RagdollPart(string name, SceneNode node, Rigidbody body, Collider collider, Joint? joint, RagdollPart? parent)
    {
        Name = name; Node = node; Body = body; Collider = collider; Joint = joint; Parent = parent;
    }

    public string Name { get; }
    public SceneNode Node { get; }
    public Rigidbody Body { get; }
    public Collider Collider { get; }
    public Joint? Joint { get; }
    public RagdollPart? Parent { get; }
}

/// <summary>The parts of a built ragdoll, with the operations a hit needs.</summary>
public sealed class Ragdoll
{
    readonly List<RagdollPart> _parts;

    internal Ragdoll(SceneNode root, List<RagdollPart> parts) { Root = root; _parts = parts; }

    public SceneNode Root { get; }
    public IReadOnlyList<RagdollPart> Parts => _parts;

    public RagdollPart? Find(string name)
    {
        foreach (var p in _parts) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Kinematic parts follow their nodes (the animation); free parts fall.</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var p in _parts) p.Body.IsKinematic = kinematic;
    }

    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        foreach (var p in _parts) p.Body.AddExplosionForce(force, centre, radius, upwardsModifier, mode);
    }

    /// <summary>The largest drift between jointed parts right now.</summary>
    public float MaxJointStretch
    {
        get
        {
            float max = 0f;
            foreach (var p in _parts) if (p.Joint is { } j) max = MathF.Max(max, j.Stretch);
            return max;
        }
    }

    public bool IsSleeping
    {
        get
        {
            foreach (var p in _parts) if (!p.Body.IsSleeping) return false;
            return true;
        }
    }
}

/// <summary>Builds a ragdoll's bones under a node from a description (the content keeps them as data).</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Creates one child node per part (a part's node under its parent part's node), each with a
    /// Rigidbody, a collider and the joint to its parent. The root may be loose (inside a template); the
    /// bodies and joints enter the simulation with the node. Throws <see cref="ArgumentException"/> on a
    /// faulty description before anything is built.
    /// </summary>
    public static Ragdoll Build(SceneNode root, RagdollDescription description, bool kinematic = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(description);
        description.Validate();
        var parts = new List<RagdollPart>(description.Parts.Count);
        var byName = new Dictionary<string, RagdollPart>(StringComparer.Ordinal);
        foreach (var d in description.Parts)
        {
            var parent = d.Parent is null ? null : byName[d.Parent];
            var node = new SceneNode(d.Name) { Layer = root.Layer, Tag = root.Tag };
            node.LocalPosition = d.Offset;
            node.LocalEulerAngles = d.Rotation;
            var body = node.AddComponent(new Rigidbody { Mass = d.Mass, IsKinematic = kinematic });
            Collider collider = d.Shape switch
            {
                RagdollShape.Box => new BoxCollider { Size = d.Size },
                RagdollShape.Sphere => new SphereCollider { Radius = d.Radius },
                _ => new CapsuleCollider { Radius = d.Radius, Height = d.Height, Direction = d.Direction },
            };
            collider.Center = d.Center;
            collider.IsTrigger = d.IsTrigger;
            node.AddComponent(collider);
            Joint? joint = null;
            if (d.Joint is { } j && parent is not null)
            {
                joint = j.Kind == RagdollJointKind.Hinge
                    ? new HingeJoint { MinAngle = j.MinAngle, MaxAngle = j.MaxAngle }
                    : new BallSocketJoint { SwingLimit = j.SwingLimit, TwistMin = j.TwistMin, TwistMax = j.TwistMax };
                joint.Anchor = j.Anchor;
                joint.Axis = j.Axis;
                joint.ConnectedBody = parent.Body;
                node.AddComponent(joint);
            }
            node.SetParent(parent?.Node ?? root, worldPositionStays: false);
            var part = new RagdollPart(d.Name, node, body, collider, joint, parent);
            parts.Add(part);
            byName[d.Name] = part;
        }
        return new Ragdoll(root, parts);
    }
}
