using System.Numerics;
using Jitter2.Dynamics;
using Junction.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Junction.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next fixed step (mass counts).</summary>
    Force,
    /// <summary>An acceleration acting over the next fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation
{
    /// <summary>The node shows the pose of the last physics step.</summary>
    None,
    /// <summary>The node shows a pose between the last two physics steps, so motion looks smooth at any frame rate.</summary>
    Interpolate,
}

/// <summary>
/// A simulated body. Dynamic bodies move under forces and write their pose back to the node after each
/// fixed step; kinematic bodies follow their node (driven by velocity, so they push dynamic bodies).
/// The colliders on this node and below (down to the next Rigidbody) belong to it.
/// </summary>
public sealed class Rigidbody : SceneComponent
{
    bool _isKinematic;
    float _mass = 1f;
    bool _useGravity = true;
    RigidbodyConstraints _constraints;
    Vector3 _velocity, _angularVelocity;
    Vector3 _pendingImpulse;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal int Id;
    internal int Depth;
    internal SceneNode? OrderParent;
    internal bool MassDirty;
    internal bool Fresh;
    internal Vector3 SyncedPos;
    internal Quaternion SyncedRot;
    internal Vector3 LastTarget;
    internal Quaternion LastTargetRot;
    internal readonly List<Joint> Joints = new();
    internal Quaternion? PendingRotation;
    RigidbodyInterpolation _interpolation;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            // The motion type first: switching drops whatever Jitter had pending for the body.
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value)
            {
                // Start exactly from the pose the node shows (the animated pose of a ragdoll).
                Body.Position = Node.Position;
                Body.Orientation = Node.Rotation;
                SyncedPos = Node.Position;
                SyncedRot = Node.Rotation;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Mass in kilograms; must be above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass must be a finite number above zero.");
            if (_mass == value) return;
            _mass = value;
            if (Body is not null) Body.SetMassInertia(value);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = AllowedAxes(value);
        }
    }

    /// <summary>Keeps the body from turning (all three rotation axes).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Whether the node shows the pose between the last two physics steps.</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            if (!IsActiveAndEnabled || Node.Host is not { } host) return;
            if (value == RigidbodyInterpolation.None) RigidbodyInterpolator.Of(host)?.Remove(this);
            else RigidbodyInterpolator.Install(host).Add(this);
        }
    }

    /// <summary>
    /// Turns the body to <paramref name="rotation"/> at the next physics step (also with frozen rotation):
    /// a dynamic body takes it at once, a kinematic body sweeps to it and pushes what it meets.
    /// </summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "A rotation must be made of finite numbers.");
        rotation = Quaternion.Normalize(rotation);
        if (Body is null) Node.Rotation = rotation;
        else PendingRotation = rotation;
    }

    /// <summary>World velocity. On a kinematic body it is the velocity that follows the node; setting it has no effect there.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity : _velocity;
        set
        {
            Collider.CheckFinite(value, nameof(Velocity));
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            Collider.CheckFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) Body.AngularVelocity = value;
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>The body's world position as the simulation holds it (the node's before the first step).</summary>
    public Vector3 Position => Body is not null ? Body.Position : Node.Position;

    public Quaternion Rotation => Body is not null ? Body.Orientation : Node.Rotation;

    /// <summary>
    /// Puts node and body at a new pose at once: a kinematic body jumps there instead of sweeping
    /// (and pushing) along the way; a dynamic body keeps its velocity.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Collider.CheckFinite(position, nameof(position));
        Node.Position = position;
        Node.Rotation = rotation;
        if (Body is null) return;
        Body.Position = Node.Position;
        Body.Orientation = Node.Rotation;
        if (_isKinematic)
        {
            Body.Velocity = Jitter2.LinearMath.JVector.Zero;
            Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        SyncedPos = LastTarget = Node.Position;
        SyncedRot = LastTargetRot = Node.Rotation;
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force at the centre of mass. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.CheckFinite(force, nameof(force));
        if (_isKinematic) return;
        var impulse = ToImpulse(force, mode);
        if (Body is null) { _pendingImpulse += impulse; return; }
        Jitter2.LinearMath.JVector j = impulse;
        Body.ApplyImpulse(j);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        Collider.CheckFinite(force, nameof(force));
        Collider.CheckFinite(position, nameof(position));
        if (_isKinematic) return;
        var impulse = ToImpulse(force, mode);
        if (Body is null) { _pendingImpulse += impulse; return; }
        Jitter2.LinearMath.JVector j = impulse, p = position;
        Body.ApplyImpulse(j, p);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: full strength at the centre, falling off
    /// linearly to nothing at <paramref name="radius"/> (a radius of 0 or less means no falloff). The
    /// direction comes from the centre lowered by <paramref name="upwardsModifier"/>, which lifts the push.
    /// For a body joined to others (a ragdoll) the push is scaled by its mass over the group's mean mass,
    /// so every part gets the same change of speed and light limbs do not tear at their joints.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
            throw new ArgumentOutOfRangeException(nameof(force), "Explosion values must be finite numbers.");
        Collider.CheckFinite(centre, nameof(centre));
        if (_isKinematic) return;
        var pos = Position;
        float distance = Vector3.Distance(pos, centre);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var from = new Vector3(centre.X, centre.Y - upwardsModifier, centre.Z);
        var dir = pos - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float scale = 1f;
        if (mode is ForceMode.Force or ForceMode.Impulse && World is not null) scale = _mass / World.JointGroupMeanMass(this);
        AddForce(dir * (force * falloff * scale), mode);
    }

    Vector3 ToImpulse(Vector3 force, ForceMode mode)
    {
        float dt = World?.StepLength ?? Node.Host?.Time.FixedDeltaTime ?? 1f / 50f;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
    }

    internal static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Hands the stored settings to a freshly created Jitter body.</summary>
    internal void Configure(JBody body)
    {
        body.Tag = this;
        body.Position = Node.Position;
        body.Orientation = Node.Rotation;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedAxes(_constraints);
        body.BeginCollide += PhysicsMaterial.OnBeginCollide;
        SyncedPos = LastTarget = Node.Position;
        SyncedRot = LastTargetRot = Node.Rotation;
    }

    /// <summary>Velocities and pushes given before the body existed; after the mass is known.</summary>
    internal void ApplyStored(JBody body)
    {
        if (_isKinematic) { _pendingImpulse = Vector3.Zero; return; }
        if (_velocity != Vector3.Zero) body.Velocity = _velocity;
        if (_angularVelocity != Vector3.Zero) body.AngularVelocity = _angularVelocity;
        if (_pendingImpulse != Vector3.Zero)
        {
            Jitter2.LinearMath.JVector j = _pendingImpulse;
            body.ApplyImpulse(j);
            _pendingImpulse = Vector3.Zero;
        }
    }

    /// <summary>Keeps the last simulated state when the body leaves the world.</summary>
    internal void KeepState(JBody body)
    {
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
    }

    protected sealed override void OnEnable()
    {
        PhysicsWorld.Of(Host).Register(this);
        if (_interpolation != RigidbodyInterpolation.None) RigidbodyInterpolator.Install(Host).Add(this);
    }

    protected sealed override void OnDisable()
    {
        World?.Unregister(this);
        if (Node.Host is { } host) RigidbodyInterpolator.Of(host)?.Remove(this);
        PendingRotation = null;
    }
}
