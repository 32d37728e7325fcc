using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Junction.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Junction.Engine.Physics;

/// <summary>
/// Ties the Rigidbody on this node to <see cref="ConnectedBody"/> (or to the world when that is empty).
/// The joint is made from the pose the two bodies have when it enters the simulation: that pose is the
/// zero of its angles. Jointed bodies never collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : SceneComponent
{
    Rigidbody? _connected;
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitY;
    bool _enableCollision;

    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    internal Rigidbody? AttachedConnected;
    internal bool Attached;
    internal bool IgnoringPair;
    internal JBody? JBody1, JBody2;
    internal Vector3 LocalAnchor1, LocalAnchor2;

    /// <summary>The other body (a parent bone); null ties the body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            World?.JointChanged(this);
        }
    }

    /// <summary>The pivot in this node's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            Collider.CheckFinite(value, nameof(Anchor));
            _anchor = value;
            World?.JointChanged(this);
        }
    }

    /// <summary>The main axis in this node's local space: the twist axis of a ball socket, the turning axis of a hinge.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            Collider.CheckFinite(value, nameof(Axis));
            if (value.LengthSquared() < 1e-12f) throw new ArgumentOutOfRangeException(nameof(Axis), value, "A joint axis must not be zero.");
            _axis = value;
            World?.JointChanged(this);
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            World?.JointChanged(this);
        }
    }

    /// <summary>True while the joint holds its two bodies in the simulation.</summary>
    public bool IsAttached => Attached;

    /// <summary>How far the pivot points on the two bodies have drifted apart (0 for a perfect joint).</summary>
    public float Stretch
    {
        get
        {
            if (!Attached || JBody1 is null || JBody2 is null) return 0f;
            var a = Transform(JBody1, LocalAnchor1);
            var b = Transform(JBody2, LocalAnchor2);
            return Vector3.Distance(a, b);
        }
    }

    internal static Vector3 Transform(JBody body, Vector3 local) =>
        (Vector3)body.Position + Vector3.Transform(local, (Quaternion)body.Orientation);

    internal static Vector3 InverseTransform(JBody body, Vector3 world) =>
        Vector3.Transform(world - (Vector3)body.Position, Quaternion.Conjugate(body.Orientation));

    internal abstract void Create(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 axisWorld);

    internal abstract void Destroy();

    protected static AngularLimit Limit(float minDegrees, float maxDegrees)
    {
        if (maxDegrees < minDegrees) (minDegrees, maxDegrees) = (maxDegrees, minDegrees);
        return AngularLimit.FromDegree(minDegrees, maxDegrees);
    }

    protected static void Remove(JConstraint? c)
    {
        if (c is not null && c.IsValid) c.Body1.World.Remove(c);
    }

    protected void Changed() => World?.JointChanged(this);

    protected sealed override void OnEnable() => PhysicsWorld.Of(Host).Register(this);

    protected sealed override void OnDisable() => World?.Unregister(this);
}

/// <summary>A shoulder or hip: turns freely inside a cone around <see cref="Joint.Axis"/>, with a twist range about it.</summary>
public sealed class BallSocketJoint : Joint
{
    float _swing = 45f, _twistMin = -30f, _twistMax = 30f;
    BallSocket? _socket;
    ConeLimit? _cone;
    TwistAngle? _twist;

    /// <summary>Largest angle in degrees between the axis on the two bodies.</summary>
    public float SwingLimit
    {
        get => _swing;
        set { CheckAngle(value, 0f, 180f, nameof(SwingLimit)); _swing = value; Changed(); }
    }

    public float TwistMin
    {
        get => _twistMin;
        set { CheckAngle(value, -180f, 180f, nameof(TwistMin)); _twistMin = value; Changed(); }
    }

    public float TwistMax
    {
        get => _twistMax;
        set { CheckAngle(value, -180f, 180f, nameof(TwistMax)); _twistMax = value; Changed(); }
    }

    /// <summary>The current swing in degrees (0 while not simulated).</summary>
    public float SwingAngle => _cone is { IsValid: true } c ? c.Angle.Degree : 0f;

    /// <summary>The current twist in degrees (0 while not simulated).</summary>
    public float TwistAngle => _twist is { IsValid: true } t ? t.Angle.Degree : 0f;

    internal override void Create(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 axisWorld)
    {
        JVector anchor = anchorWorld, axis = axisWorld;
        _socket = world.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(anchor);
        _cone = world.CreateConstraint<ConeLimit>(b1, b2);
        _cone.Initialize(axis, Limit(0f, _swing));
        _twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(b1, b2);
        _twist.Initialize(axis, axis, Limit(_twistMin, _twistMax));
    }

    internal override void Destroy()
    {
        Remove(_twist); Remove(_cone); Remove(_socket);
        _twist = null; _cone = null; _socket = null;
    }

    internal static void CheckAngle(float v, float min, float max, string name)
    {
        if (!float.IsFinite(v) || v < min || v > max)
            throw new ArgumentOutOfRangeException(name, v, $"The angle must lie between {min} and {max} degrees.");
    }
}

/// <summary>An elbow or knee: turns about <see cref="Joint.Axis"/> only, between two angles.</summary>
public sealed class HingeJoint : Joint
{
    float _min = -90f, _max = 90f;
    JHingeJoint? _hinge;

    /// <summary>Lowest angle in degrees, relative to the starting pose.</summary>
    public float MinAngle
    {
        get => _min;
        set { BallSocketJoint.CheckAngle(value, -180f, 180f, nameof(MinAngle)); _min = value; Changed(); }
    }

    /// <summary>Highest angle in degrees, relative to the starting pose.</summary>
    public float MaxAngle
    {
        get => _max;
        set { BallSocketJoint.CheckAngle(value, -180f, 180f, nameof(MaxAngle)); _max = value; Changed(); }
    }

    /// <summary>The current angle in degrees (0 while not simulated).</summary>
    public float Angle => _hinge is not null && _hinge.HingeAngle.IsValid ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Create(Jitter2.World world, JBody b1, JBody b2, Vector3 anchorWorld, Vector3 axisWorld)
    {
        _hinge = new JHingeJoint(world, b1, b2, anchorWorld, axisWorld, Limit(_min, _max), JointDrive.None);
    }

    internal override void Destroy()
    {
        if (_hinge is not null && _hinge.HingeAngle.IsValid) _hinge.Remove();
        _hinge = null;
    }
}
