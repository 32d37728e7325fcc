using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Junction.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Junction.Engine.Physics;

/// <summary>
/// A collision volume on a node. It belongs to the <see cref="Rigidbody"/> on its node or on the nearest
/// ancestor; without one it is static and follows its node when the node moves. Its layer is the node's
/// layer. A trigger never pushes: it reports <c>OnTriggerEnter</c> once per overlap start to the nodes of
/// both colliders (and to the owning body's node) when at least one side has a Rigidbody.
/// </summary>
public abstract class Collider : SceneComponent
{
    Vector3 _center;

    // Bookkeeping of the physics world; all of it is reset when the collider leaves the world.
    internal PhysicsWorld? World;
    internal int Id;
    internal Rigidbody? Owner;
    internal JBody? Body;
    internal ColliderShape? Shape;
    internal bool ShapeDirty;
    internal Vector3 FollowPos;
    internal Quaternion FollowRot;
    internal Vector3 RelPos;
    internal Quaternion RelRot;
    internal SceneNode? AttachParent;

    /// <summary>Centre of the volume in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckFinite(value, nameof(Center));
            if (_center == value) return;
            _center = value;
            MarkShapeDirty();
        }
    }

    PhysicsMaterial? _material;
    bool _ownsMaterial;

    /// <summary>The surface material as shared with other colliders (the default one when none was given).</summary>
    public PhysicsMaterial SharedMaterial
    {
        get => _material ?? PhysicsMaterial.Default;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This collider's own material: the first read copies the shared one (named "... (Instance)").</summary>
    public PhysicsMaterial Material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = SharedMaterial.Instance();
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value is not null;
        }
    }

    internal PhysicsMaterial? MaterialOrNull => _material;

    /// <summary>A trigger reports entries and never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    public int Layer => Node.Layer;

    protected sealed override void OnEnable() => PhysicsWorld.Of(Host).Register(this);

    protected sealed override void OnDisable() => World?.Unregister(this);

    /// <summary>The shape without placement, sized by the node's absolute scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Extra rotation of the shape inside the collider (a capsule's axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected void MarkShapeDirty()
    {
        if (World is null) return;
        ShapeDirty = true;
        World.MarkDirty();
    }

    internal static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Collider values must be finite numbers.");
    }

    internal static void CheckSize(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f)
            throw new ArgumentOutOfRangeException(name, v, "Collider sizes must be finite and not negative.");
    }

    // Jitter refuses degenerate shapes; a zero size becomes a sliver.
    internal static float Solid(float v) => MathF.Max(v, 1e-4f);

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the node's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckFinite(value, nameof(Size));
            CheckSize(value.X, nameof(Size)); CheckSize(value.Y, nameof(Size)); CheckSize(value.Z, nameof(Size));
            if (_size == value) return;
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        return new BoxShape(Solid(s.X), Solid(s.Y), Solid(s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(Radius));
            if (_radius == value) return;
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Solid(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(Radius));
            if (_radius == value) return;
            _radius = value;
            MarkShapeDirty();
        }
    }

    /// <summary>End to end, caps included; a height below two radii gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            CheckSize(value, nameof(Height));
            if (_height == value) return;
            _height = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float along, across;
        switch (_direction)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = Solid(_radius * across);
        float straight = _height * along - 2f * r;
        return straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
    }
}

/// <summary>A Jitter shape that knows its collider, so filters and raycasts find their way back.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transformation, Collider collider)
        : base(shape, translation, transformation)
    {
        Collider = collider;
    }
}
