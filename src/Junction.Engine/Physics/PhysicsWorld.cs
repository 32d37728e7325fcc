/*
 * Keeps a Jitter2 world in line with the scene's colliders, bodies and joints and carries poses
 * both ways between them. Registering or changing a component mostly just raises a dirty flag;
 * EnsureAttached later builds the Jitter side in stages (bodies, shapes, mass, joints), each
 * relying on the one before. FixedStep pushes node poses in, steps the world, writes the poses of
 * active non-kinematic bodies back, and only then tests trigger overlaps and calls hooks. Queries
 * go through SyncTransforms, which builds and moves static colliders but does not drive bodies.
 * These paths share the lists, id map and scratch sets without locking.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Junction.Engine.Physics;

/// <summary>
/// The scene's physics: one Jitter world stepped single-threaded and deterministically inside the
/// host's fixed step (after the fixed-update hooks), followed by the trigger-entry hooks.
/// Colliders, bodies and joints register themselves when enabled; their Jitter counterparts are built
/// lazily before the next step or query, from the poses their nodes have by then.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem, IDisposable
{
    readonly GameHost _host;
    readonly World _world;
    readonly TriggerFilter _filter;

    readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// The registered bodies sorted by ByDepth. EnsureAttached refills it when _orderDirty is set,
    /// so a newly registered body is missing from it until then.
    /// </summary>
    readonly List<Rigidbody> _order = new();
    readonly List<Collider> _colliders = new();
    readonly List<Joint> _joints = new();
    readonly Dictionary<int, Collider> _byId = new();
    /// <summary>
    /// Body pair key to the number of attached joints that switch off collision for that pair. It
    /// is a count because two joints may tie the same two bodies, and removing one must not bring
    /// their contacts back.
    /// </summary>
    readonly Dictionary<long, int> _ignored = new();

    // Trigger pairs, keyed by the two collider ids: candidates from this step's broad phase, and the
    // pairs that overlapped after the previous and after this step.
    HashSet<long> _candidates = new(), _previous = new(), _current = new();
    readonly List<long> _entered = new();

    /// <summary>
    /// Scratch for JointGroupMeanMass, reused between calls to spare allocations.
    /// </summary>
    readonly Stack<Rigidbody> _walk = new();
    readonly HashSet<Rigidbody> _seen = new();

    /// <summary>
    /// The ray filters receive only the proxy or the result, so each query passes its layer mask
    /// and trigger choice through the two fields below. The delegates are made once, in the
    /// constructor.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _rayMask;
    bool _rayTriggers;

    /// <summary>
    /// The id breaks ties because List.Sort is not stable; without it bodies of equal depth could
    /// change order between sorts.
    /// </summary>
    static readonly Comparison<Rigidbody> ByDepth = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    /// <summary>
    /// EnsureAttached looks at _orderDirty only after finding _dirty set, so code outside it that
    /// raises _orderDirty must raise both.
    /// </summary>
    bool _dirty, _orderDirty, _disposed;
    /// <summary>
    /// One counter for colliders and bodies. It only counts up, so an old trigger key does not come
    /// to mean a newer collider.
    /// </summary>
    int _nextId;

    PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        _filter = new TriggerFilter(this);
        _world.BroadPhaseFilter = _filter;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Creates the host's physics world, or returns the one it has.</summary>
    public static PhysicsWorld Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A disposed world that the host still holds is passed over, and a new one is installed in
        // its place.
        if (host.GetService<PhysicsWorld>() is { IsDisposed: false } existing) return existing;
        var world = new PhysicsWorld(host);
        host.AddSystem(world);
        host.SetService(world);
        return world;
    }

    /// <summary>The host's physics world; installed on first use.</summary>
    public static PhysicsWorld Of(GameHost host) =>
        host.GetService<PhysicsWorld>() is { IsDisposed: false } w ? w : Install(host);

    public bool IsDisposed => _disposed;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set { Collider.CheckFinite(value, nameof(Gravity)); _world.Gravity = value; }
    }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>The length of one fixed step in seconds.</summary>
    public float StepLength => _host.Time.FixedDeltaTime;

    /// <summary>A kinematic body whose node jumped farther than this in one step is placed, not swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 10f;

    /// <summary>Simulated bodies, static collider bodies included.</summary>
    public int BodyCount => _disposed ? 0 : _world.RigidBodies.Count - 1;

    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _bodies.Count;
    public int JointCount => _joints.Count;

    internal World Jitter => _world;

    // ---- registration -----------------------------------------------------------------------

    internal void MarkDirty() => _dirty = true;

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        c.Id = ++_nextId;
        _byId[c.Id] = c;
        _colliders.Add(c);
        c.ShapeDirty = true;
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        // No new id is needed here: removing the current one on the next line already makes
        // TestPair and DispatchEntries skip pairs that name this collider. Registering again hands
        // out another id.
        Detach(c, purge: false);
        _byId.Remove(c.Id);
        _colliders.Remove(c);
        c.World = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World == this) return;
        rb.World = this;
        rb.Id = ++_nextId;
        _bodies.Add(rb);
        _dirty = _orderDirty = true;
    }

    /// <summary>
    /// The order matters: joints and shapes let go of the Jitter body first, then its state is kept
    /// while it still exists, and only then is it removed. The colliders stay registered without a
    /// shape, so the next EnsureAttached gives them to a body further up the tree or makes them
    /// static.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        // Runs backwards because DetachJoint removes the joint from this very list.
        for (int i = rb.Joints.Count - 1; i >= 0; i--) DetachJoint(rb.Joints[i]);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner != rb) continue;
            Detach(c, purge: true);
            c.ShapeDirty = true;
        }
        if (rb.Body is { } body)
        {
            rb.KeepState(body);
            _world.Remove(body);
            rb.Body = null;
        }
        _bodies.Remove(rb);
        _order.Remove(rb);
        rb.World = null;
        _dirty = true;
    }

    internal void Register(Joint j)
    {
        if (_disposed || j.World == this) return;
        j.World = this;
        _joints.Add(j);
        _dirty = true;
    }

    internal void Unregister(Joint j)
    {
        if (j.World != this) return;
        DetachJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    /// <summary>
    /// Tears the joint down at once and leaves it to the next EnsureAttached to rebuild. The
    /// rebuild uses the pose the bodies have by then, so changing a property in mid-swing also
    /// moves the zero of the joint's angles.
    /// </summary>
    internal void JointChanged(Joint j)
    {
        DetachJoint(j);
        _dirty = true;
    }

    // ---- building the Jitter side -------------------------------------------------------------

    /// <summary>Builds whatever registered since the last step: bodies, collider shapes, joints.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        CheckHierarchy();
        EnsureAttached();
        // A simulated body whose node was moved by game code is not updated here; that waits for
        // DriveBodies in the next step, and until then queries see the body at its Jitter pose.
        FollowStatics();
    }

    /// <summary>A node that changed parent may belong to another body now, and bodies may need a new write order.</summary>
    void CheckHierarchy()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // A collider without a shape is already waiting to be attached, so only built ones are
            // compared with the parent that Attach recorded.
            if (c.Shape is null || c.Node.Parent == c.AttachParent) continue;
            c.ShapeDirty = true;
            _dirty = true;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Node.Parent == rb.OrderParent) continue;
            rb.OrderParent = rb.Node.Parent;
            _orderDirty = _dirty = true;
        }
    }

    void EnsureAttached()
    {
        if (!_dirty) return;
        // Cleared before the work, so that a change raised during it, as Detach does for an owned
        // shape, leads to another pass instead of being lost.
        _dirty = false;

        // Bodies come first because FindOwner accepts only a Rigidbody that already has its Jitter
        // body.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not null) continue;
            var body = _world.CreateRigidBody();
            rb.Configure(body);
            rb.Body = body;
            rb.MassDirty = true;
            rb.Fresh = true;
            _orderDirty = true;
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = FindOwner(c);
            // Comparing owners also catches a Rigidbody that was enabled above a collider until
            // now static, though nothing marked the collider itself dirty.
            if (c.Shape is not null && !c.ShapeDirty && owner == c.Owner) continue;
            // Only a change of owner retires the id. A shape rebuilt on the same body keeps it, so
            // an overlap that goes on is not reported as a new entry.
            bool ownerChanged = c.Shape is not null && owner != c.Owner;
            Detach(c, purge: ownerChanged);
            Attach(c, owner);
        }

        // Shapes are added and removed with Preserve, which leaves mass and inertia alone, so they
        // are set here once after all shape changes. A new body gets its stored state after that.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.MassDirty)
            {
                body.SetMassInertia(rb.Mass);
                rb.MassDirty = false;
            }
            if (rb.Fresh)
            {
                rb.ApplyStored(body);
                rb.Fresh = false;
            }
        }

        // Joints come last since they need both bodies. One that cannot attach yet stays pending
        // and is tried again on the next pass that something marks dirty.
        for (int i = 0; i < _joints.Count; i++)
            if (!_joints[i].Attached) TryAttach(_joints[i]);

        if (_orderDirty)
        {
            _orderDirty = false;
            _order.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                // Counts ancestors: a root node has depth 0, its child 1, its grandchild 2.
                int depth = 0;
                for (var p = rb.Node.Parent; p is not null; p = p.Parent) depth++;
                rb.Depth = depth;
                rb.OrderParent = rb.Node.Parent;
                _order.Add(rb);
            }
            // Parents before children, so writing a parent's pose never spoils a child's.
            _order.Sort(ByDepth);
        }
    }

    /// <summary>
    /// Searches from the collider's own node upwards, so the nearest usable body wins. A Rigidbody
    /// not registered here is passed over and the search goes on; null means the collider becomes
    /// static.
    /// </summary>
    Rigidbody? FindOwner(Collider c)
    {
        for (var n = c.Node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this && rb.Body is not null) return rb;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        var node = c.Node;
        // The node's scale goes into the shape here, as the Jitter body carries only position and
        // orientation.
        var baseShape = c.CreateShape(Collider.AbsScale(node.LossyScale));
        var worldCenter = node.TransformPoint(c.Center);
        Vector3 pos;
        Quaternion rot;
        JBody body;
        if (owner is not null)
        {
            var on = owner.Node;
            // Brings the collider's world pose into the body node's frame; the conjugate of a unit
            // quaternion is its inverse. With an unturned body at (10, 0, 0) and a centre at (12,
            // 1, 0), pos becomes (2, 1, 0).
            var inv = Quaternion.Conjugate(on.Rotation);
            pos = Vector3.Transform(worldCenter - on.Position, inv);
            rot = Quaternion.Normalize(inv * node.Rotation);
            body = owner.Body!;
            owner.MassDirty = true;
        }
        else
        {
            // A static collider gets a Jitter body of its own at the node's pose, so the shape
            // needs only the centre offset and no rotation relative to it. FollowStatics can then
            // move the body without rebuilding the shape.
            var p = node.Position;
            var r = node.Rotation;
            pos = Vector3.Transform(worldCenter - p, Quaternion.Conjugate(r));
            rot = Quaternion.Identity;
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // PhysicsMaterial.MaterialOf reads this tag to find the collider's material when a
            // contact begins.
            body.Tag = c;
            body.Position = p;
            body.Orientation = r;
            c.FollowPos = p;
            c.FollowRot = r;
        }
        // The baseline FollowChildColliders compares against. ShapeRotation is left out of RelRot
        // and applied only to the shape, because that comparison works without it.
        c.RelPos = pos;
        c.RelRot = rot;
        c.AttachParent = node.Parent;
        var shape = new ColliderShape(baseShape, pos, JMatrix.CreateFromQuaternion(rot * c.ShapeRotation), c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Body = body;
        c.Owner = owner;
        c.ShapeDirty = false;
    }

    void Detach(Collider c, bool purge)
    {
        if (c.Shape is not null)
        {
            // A static body exists for this one collider, so it goes as a whole. An owned body is
            // shared and loses only the shape, after which its mass must be worked out again.
            if (c.Owner is null)
            {
                if (c.Body is not null) _world.Remove(c.Body);
            }
            else if (c.Owner.Body is { } body)
            {
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Owner.MassDirty = true;
                _dirty = true;
            }
        }
        c.Shape = null;
        c.Body = null;
        c.Owner = null;
        if (purge)
        {
            // A fresh id retires every trigger pair the collider was part of.
            _byId.Remove(c.Id);
            c.Id = ++_nextId;
            _byId[c.Id] = c;
        }
    }

    /// <summary>
    /// Returns quietly when either body is not ready, leaving Attached false so that EnsureAttached
    /// tries again later.
    /// </summary>
    void TryAttach(Joint j)
    {
        var own = j.Node.GetComponent<Rigidbody>();
        if (own is null || own.World != this || own.Body is null) return;
        var other = j.ConnectedBody;
        JBody b1;
        // Jitter's own immovable body stands for the world. It is part of the world's body list,
        // which is why BodyCount subtracts one.
        if (other is null) b1 = _world.NullBody;
        else
        {
            if (other == own)
            {
                _host.Log.Error("A joint cannot connect a body to itself.", j);
                return;
            }
            if (other.World != this || other.Body is null) return;
            b1 = other.Body;
        }
        var b2 = own.Body;
        // Starts from the Jitter body's pose rather than the node's, so the pivot matches what the
        // solver holds at this moment.
        var anchorWorld = Joint.Transform(b2, j.Anchor * Collider.AbsScale(j.Node.LossyScale));
        var axisWorld = Vector3.Normalize(Vector3.Transform(j.Axis, (Quaternion)b2.Orientation));
        j.Create(_world, b1, b2, anchorWorld, axisWorld);
        j.JBody1 = b1;
        j.JBody2 = b2;
        // The same world point in both bodies' frames. Stretch turns both back into world space
        // and measures the gap, which is therefore 0 at the start, rounding aside.
        j.LocalAnchor1 = Joint.InverseTransform(b1, anchorWorld);
        j.LocalAnchor2 = Joint.InverseTransform(b2, anchorWorld);
        j.Body = own;
        j.AttachedConnected = other;
        j.Attached = true;
        own.Joints.Add(j);
        if (other is not null)
        {
            other.Joints.Add(j);
            if (!j.EnableCollision)
            {
                var key = Key(own.Id, other.Id);
                _ignored[key] = _ignored.GetValueOrDefault(key) + 1;
                j.IgnoringPair = true;
            }
        }
    }

    void DetachJoint(Joint j)
    {
        if (!j.Attached) return;
        j.Destroy();
        // Uses the bodies and the flag recorded by TryAttach, not ConnectedBody or
        // EnableCollision: their setters store the new value before calling JointChanged, so those
        // no longer describe what was attached.
        if (j.IgnoringPair && j.Body is not null && j.AttachedConnected is not null)
        {
            var key = Key(j.Body.Id, j.AttachedConnected.Id);
            // With two joints on a pair the count goes 2 to 1 and the pair stays ignored, then 1
            // to 0 and the key is removed. It must not stay at 0, because IsIgnored tests only
            // whether the key is there.
            int n = _ignored.GetValueOrDefault(key) - 1;
            if (n > 0) _ignored[key] = n;
            else _ignored.Remove(key);
        }
        j.Body?.Joints.Remove(j);
        j.AttachedConnected?.Joints.Remove(j);
        j.IgnoringPair = false;
        j.Attached = false;
        j.Body = null;
        j.AttachedConnected = null;
        j.JBody1 = j.JBody2 = null;
        _dirty = true;
    }

    /// <summary>
    /// Packs the smaller id into the high 32 bits and the larger into the low ones, so the order of
    /// arguments does not matter: Key(7, 3) and Key(3, 7) both give 3 * 2^32 + 7 = 12884901895. The
    /// uint cast keeps a sign from spilling into the high half.
    /// </summary>
    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IsIgnored(Rigidbody a, Rigidbody b) => _ignored.Count != 0 && _ignored.ContainsKey(Key(a.Id, b.Id));

    /// <summary>The mean mass of the bodies joined to <paramref name="rb"/> (itself included).</summary>
    internal float JointGroupMeanMass(Rigidbody rb)
    {
        // Builds pending joints first, so that ones registered since the last step count too.
        EnsureAttached();
        if (rb.Joints.Count == 0) return rb.Mass;
        _seen.Clear();
        _walk.Clear();
        _walk.Push(rb);
        _seen.Add(rb);
        float total = 0f;
        int count = 0;
        while (_walk.Count > 0)
        {
            var x = _walk.Pop();
            total += x.Mass;
            count++;
            for (int i = 0; i < x.Joints.Count; i++)
            {
                var j = x.Joints[i];
                // The joint is listed on both its bodies, so the far end depends on which side the
                // walk came from. It is null for a joint to the world, and _seen stops the walk
                // from circling in closed chains.
                var o = j.Body == x ? j.AttachedConnected : j.Body;
                if (o is not null && _seen.Add(o)) _walk.Push(o);
            }
        }
        // Three joined bodies of mass 10, 4 and 1 give 15 / 3 = 5. The count is at least 1, as rb
        // itself is included.
        return total / count;
    }

    // ---- the step ---------------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // lengths.
        if (_disposed || !(dt > 0f)) return;
        CheckHierarchy();
        EnsureAttached();
        // Bodies are driven first because a pending rotation turns nodes, and the colliders
        // followed below must see the final node poses.
        DriveBodies(dt);
        FollowStatics();
        FollowChildColliders();
        // TriggerFilter fills this set during Step, so it must be emptied just before. Stepping on
        // one thread also matters to the filter, which adds to a plain HashSet.
        _candidates.Clear();
        _world.Step(dt, multiThread: false);
        // Poses reach the nodes before the hooks run, so a trigger hook sees where things are
        // after this step.
        WriteBack();
        UpdateTriggers();
        DispatchEntries();
    }

    void DriveBodies(float dt)
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var rb = _order[i];
            var body = rb.Body;
            if (body is null) continue;
            var node = rb.Node;
            if (rb.PendingRotation is Quaternion turn)
            {
                // A rotation move: a dynamic body takes it now, a kinematic one sweeps there below.
                rb.PendingRotation = null;
                node.Rotation = turn;
                if (!rb.IsKinematic)
                {
                    body.Orientation = node.Rotation;
                    // Read back from the node rather than taken from turn, so that the exact
                    // comparison below does not mistake the node's own rounding for a move by game
                    // code.
                    rb.SyncedRot = node.Rotation;
                }
            }
            var p = node.Position;
            var r = node.Rotation;
            if (rb.IsKinematic) DriveKinematic(rb, body, p, r, dt);
            else if (p != rb.SyncedPos || r != rb.SyncedRot)
            {
                // Game code moved the node of a simulated body: the body goes with it.
                body.Position = p;
                body.Orientation = r;
                rb.SyncedPos = p;
                rb.SyncedRot = r;
            }
        }
    }

    /// <summary>
    /// Gives the body the velocity that brings it to its node within this step, so that it pushes
    /// what it meets. A node 0.2 units ahead with dt 0.02 gives 10 units per second.
    /// </summary>
    void DriveKinematic(Rigidbody rb, JBody body, Vector3 target, Quaternion targetRot, float dt)
    {
        Vector3 current = body.Position;
        var d = target - current;
        float limit = KinematicTeleportDistance;
        if (d.LengthSquared() > limit * limit)
        {
            body.Position = target;
            body.Orientation = targetRot;
            // A jump must not turn into speed: 20 units in 0.02 seconds would be 1000 units per
            // second.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.LastTarget = target;
            rb.LastTargetRot = targetRot;
            return;
        }
        // Must be worked out before LastTarget is overwritten, or it would be true in every step.
        bool still = target == rb.LastTarget && targetRot == rb.LastTargetRot;
        rb.LastTarget = target;
        rb.LastTargetRot = targetRot;

        // A node that stands still leaves only rounding behind: let the body rest (and sleep).
        Vector3 v = still && d.LengthSquared() < 1e-6f ? Vector3.Zero : d / dt;
        Vector3 w = Vector3.Zero;
        var dq = targetRot * Quaternion.Conjugate(body.Orientation);
        // A quaternion and its negative are the same turn. Choosing W of 0 or more takes the short
        // way round, so a 350 degree turn becomes 10 degrees the other way.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        // The lower bound prevents a division by nearly zero below; the larger one drops the
        // rounding left on a node that stands still.
        if (sinHalf > 1e-7f && !(still && sinHalf < 1e-4f))
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            // The vector part has length sinHalf, so dividing by it leaves the unit axis, scaled
            // by angle / dt. For 90 degrees in 0.02 seconds the angle is 1.5708 and the speed
            // about 78.5 radians per second.
            w = new Vector3(dq.X, dq.Y, dq.Z) * (angle / (sinHalf * dt));
        }
        if ((Vector3)body.Velocity != v) body.Velocity = v;
        if ((Vector3)body.AngularVelocity != w) body.AngularVelocity = w;
    }

    void FollowStatics()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner is not null || c.Body is null) continue;
            var node = c.Node;
            var p = node.Position;
            var r = node.Rotation;
            // Attach stores the same pose when it builds the body, so only nodes moved since then
            // touch Jitter. The body is placed directly and gets no velocity.
            if (p == c.FollowPos && r == c.FollowRot) continue;
            c.Body.Position = p;
            c.Body.Orientation = r;
            c.FollowPos = p;
            c.FollowRot = r;
        }
    }

    /// <summary>A collider on a child node of its body rebuilds its shape when the child moved on the body.</summary>
    void FollowChildColliders()
    {
        bool changed = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = c.Owner;
            if (owner is null || c.Node == owner.Node) continue;
            var on = owner.Node;
            var inv = Quaternion.Conjugate(on.Rotation);
            // The same calculation as in Attach for an owned collider, so that the results can be
            // compared with RelPos and RelRot.
            var pos = Vector3.Transform(c.Node.TransformPoint(c.Center) - on.Position, inv);
            var rot = Quaternion.Normalize(inv * c.Node.Rotation);
            if (Vector3.DistanceSquared(pos, c.RelPos) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, c.RelRot)) > 1f - 1e-9f) continue;
            c.ShapeDirty = true;
            changed = true;
        }
        if (!changed) return;
        _dirty = true;
        // Rebuilds at once because the world steps right after this; waiting would leave the old
        // shapes in place for the whole step.
        EnsureAttached();
    }

    void WriteBack()
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var rb = _order[i];
            // Kinematic bodies take their pose from the node, so nothing is written back for them.
            // Sleeping bodies have not moved and are skipped.
            if (rb.IsKinematic || rb.Body is not { IsActive: true } body) continue;
            var node = rb.Node;
            node.Position = body.Position;
            node.Rotation = body.Orientation;
            rb.SyncedPos = node.Position;
            rb.SyncedRot = node.Rotation;
        }
    }

    // ---- triggers -----------------------------------------------------------------------------------

    /// <summary>Keeps trigger pairs out of the contact solver and notes them for the overlap test.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning true lets the pair go on to contact handling. Pairs ignored because of a joint
        /// are dropped before the trigger test, so they cause neither contacts nor entries.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
            var a = sa.Collider;
            var b = sb.Collider;
            if (a.Owner is not null && b.Owner is not null && owner.IsIgnored(a.Owner, b.Owner)) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            // Two static colliders are not noted; at least one side must belong to a Rigidbody.
            if (a.Owner is not null || b.Owner is not null) owner._candidates.Add(Key(a.Id, b.Id));
            return false;
        }
    }

    void UpdateTriggers()
    {
        _current.Clear();
        foreach (var key in _candidates) TestPair(key);
        // Pairs of sleeping bodies drop out of the broad phase: test last step's pairs directly.
        foreach (var key in _previous)
            if (!_current.Contains(key)) TestPair(key);
        // An entry is a pair that overlaps now but did not after the last step. The swap then
        // makes this step's result the next _previous and reuses the other set, which the next
        // call clears.
        _entered.Clear();
        foreach (var key in _current)
            if (!_previous.Contains(key)) _entered.Add(key);
        (_previous, _current) = (_current, _previous);
        // Sets promise no order, so sorting makes the hooks run by ascending smaller id, then
        // larger id.
        _entered.Sort();
    }

    void TestPair(long key)
    {
        // Pairs from the last step may be out of date, so everything is checked again: ids may be
        // retired, shapes detached, and trigger flags or owners changed since the pair was noted.
        if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)(uint)key, out var b)) return;
        if (a.Shape is not { } sa || b.Shape is not { } sb || a.Body is not { } ba || b.Body is not { } bb) return;
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (a.Owner is null && b.Owner is null) return;
        if (a.Owner is not null && b.Owner is not null && (a.Owner == b.Owner || IsIgnored(a.Owner, b.Owner))) return;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) _current.Add(key);
    }

    void DispatchEntries()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            long key = _entered[i];
            // Looked up again for each pair, because a hook run for an earlier pair may have
            // unregistered or moved either collider. The check between the two calls below does
            // the same for a hook of this pair.
            if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)(uint)key, out var b)) continue;
            Notify(a, b.Node);
            if (b.World == this && a.World == this) Notify(b, a.Node);
        }
        _entered.Clear();
    }

    void Notify(Collider self, SceneNode other)
    {
        var node = self.Node;
        // Taken before the first delivery, because a hook may detach the collider and clear its
        // Owner. The body's node is told as well when the collider sits on a child node.
        var owner = self.Owner;
        Deliver(node, other);
        if (owner is not null && owner.Node != node) Deliver(owner.Node, other);
    }

    void Deliver(SceneNode node, SceneNode other)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            // An ordinary exception is reported and the remaining components still get their call;
            // a HookException is let through to the caller.
            try { comp.InvokeOnTriggerEnter(other); }
            catch (Exception e) when (e is not HookException) { _host.ReportException(e, comp); }
        }
    }

    // ---- queries --------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. Triggers count only with <paramref name="queryTriggers"/>; a
    /// collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        // The negated comparisons refuse NaN too. An infinite maxDistance passes, which the short
        // overload relies on.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        SyncTransforms();
        // With a unit direction, lambda is a distance in world units: for direction (0, 0, 5) and
        // a surface 3 units away it is 3, not 0.6.
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = queryTriggers;
        JVector o = origin, d = dir;
        if (!_world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Collider);
        return true;
    }

    /// <summary>Any layer, no distance limit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Raycast(origin, direction, float.PositiveInfinity, LayerMask.All, out hit);

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (c.IsTrigger && !_rayTriggers) return false;
        int layer = c.Node.Layer;
        // The uint cast turns a negative layer into a huge number, so one comparison refuses both
        // ends. Without it C# would use only the low five bits of the shift, and layer 33 would
        // test bit 1.
        return (uint)layer <= 31 && (_rayMask & (1 << layer)) != 0;
    }

    /// <summary>
    /// Drops a result with zero distance and no normal, which is how a ray starting inside a shape
    /// shows up, so that the search can go on to other colliders.
    /// </summary>
    static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda == 0f && result.Normal == JVector.Zero);

    // ---- teardown -------------------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so registering, stepping and queries turn back from here on.
        _disposed = true;
        // Clears the links directly instead of calling Unregister, which would change the lists
        // while they are being walked. With World null, a component disabled later has no world to
        // unregister from.
        foreach (var c in _colliders)
        {
            c.World = null; c.Shape = null; c.Body = null; c.Owner = null;
        }
        foreach (var rb in _bodies)
        {
            rb.World = null; rb.Body = null; rb.Joints.Clear();
        }
        foreach (var j in _joints)
        {
            j.World = null; j.Attached = false; j.Body = null; j.AttachedConnected = null; j.JBody1 = j.JBody2 = null;
        }
        _colliders.Clear();
        _bodies.Clear();
        _order.Clear();
        _joints.Clear();
        _byId.Clear();
        _ignored.Clear();
        _candidates.Clear();
        _previous.Clear();
        _current.Clear();
        _world.Dispose();
    }
}
