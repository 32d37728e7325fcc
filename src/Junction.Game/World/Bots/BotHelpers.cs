/*
 * Turns and moves characters with two independent components. One eases a given node's rotation
 * towards a navigation agent's destination every frame. The other looks up its rigidbody and
 * collider in Awake, then drives the body only when a caller uses Move, or MoveTo, which steers
 * through Move and reports arrival.
 */
using System.Numerics;
using Junction.Engine.Navigation;
using Junction.Engine.Physics;
using Junction.Engine.Scene;

namespace Junction.Game.World.Bots;

/// <summary>Turns a body towards where the navigation agent is going.</summary>
public sealed class RotationFromNavAgent : SceneComponent
{
    internal SceneNode rotationObject = null!;
    NavAgent? agent;

    protected override void Start() => agent = GetComponent<NavAgent>();

    protected override void Update()
    {
        if (agent is null) return;
        var d = agent.Destination - Node.Position;
        // Closer than 0.1 the direction is too short to give a steady facing, so the last rotation
        // stays.
        if (d.Length() < 0.1f) return;
        // The fixed step length as the factor, though this runs every frame.
        float t = Host.Time.FixedDeltaTime * 15f;
        rotationObject.Rotation = Rotations.Slerp(rotationObject.Rotation, Rotations.LookRotation(d, Vector3.UnitY), t);
    }
}

/// <summary>Moves a capsule body by velocity and turns it through rotation moves, on a nearly frictionless surface.</summary>
public sealed class CharacterMotor : SceneComponent
{
    public const string FrictionlessName = "Frictionless";
    const string DefaultInstanceName = "Default (Instance)";

    Rigidbody? rb;
    CapsuleCollider? col;

    public Rigidbody? Rb => rb;
    public CapsuleCollider? Col => col;

    /// <summary>The distance measured by the last <see cref="MoveTo"/>.</summary>
    public float DistanceToTarget;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        col = GetComponent<CapsuleCollider>();
        if (rb is not null)
        {
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            // Physics contacts cannot turn the body; Move does that through MoveRotation.
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }
        // Only the default material is replaced, so a collider given another one keeps it.
        if (col is not null && col.Material.Name == DefaultInstanceName)
        {
            col.Material = new PhysicsMaterial(FrictionlessName)
            {
                FrictionCombine = PhysicsMaterialCombine.Multiply,
                BounceCombine = PhysicsMaterialCombine.Multiply,
                DynamicFriction = 0.1f,
                StaticFriction = 0.1f,
                Bounciness = 0f,
            };
        }
    }

    public void Move(Vector3 input, float speed, float speedRotation)
    {
        if (rb is null) return;
        float step = Host.Time.FixedDeltaTime;
        // The fixed step scales the velocity itself: at a step of 0.02, speed 250 with a unit
        // input gives 5 units a second. Zero input stops the body and leaves its facing alone.
        rb.Velocity = input * speed * step;
        if (input == Vector3.Zero) return;
        rb.MoveRotation(Rotations.Slerp(Node.Rotation, Rotations.LookRotation(input, Vector3.UnitY), step * speedRotation));
    }

    public bool MoveTo(Vector3 destination, float speed, float speedRotation, float stopDistance)
    {
        var d = destination - Node.Position;
        DistanceToTarget = d.Length();
        // With a stopDistance of 0 or more, this return also keeps a zero vector out of Normalize.
        if (DistanceToTarget <= stopDistance) return true;
        Move(Vector3.Normalize(d), speed, speedRotation);
        return false;
    }
}
