using System.Numerics;
using Junction.Engine.Hosting;

namespace Junction.Engine.Physics;

/// <summary>
/// Shows interpolating bodies between their last two physics poses: after the fixed steps of a frame
/// each such node is put at the fraction of a step that the frame has run past the last step.
/// </summary>
public sealed class RigidbodyInterpolator : IFrameSystem
{
    readonly GameHost _host;
    readonly List<Entry> _bodies = new();
    double _lastStepTime;

    struct Entry
    {
        public Rigidbody Body;
        public Vector3 PrevPos, CurPos;
        public Quaternion PrevRot, CurRot;
        public bool HasPose;
    }

    RigidbodyInterpolator(GameHost host)
    {
        _host = host;
        _lastStepTime = host.Time.Time;
    }

    public static RigidbodyInterpolator Install(GameHost host)
    {
        var existing = host.GetService<RigidbodyInterpolator>();
        if (existing is not null) return existing;
        PhysicsWorld.Install(host);
        var system = new RigidbodyInterpolator(host);
        host.AddSystem(system);
        return system;
    }

    public static RigidbodyInterpolator? Of(GameHost host) => host.GetService<RigidbodyInterpolator>();

    public int Count => _bodies.Count;

    internal void Add(Rigidbody rb)
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Body == rb) return;
        _bodies.Add(new Entry { Body = rb });
    }

    internal void Remove(Rigidbody rb)
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body == rb) { _bodies.RemoveAt(i); return; }
    }

    void IFrameSystem.FixedStep(float dt)
    {
        // Runs after the physics step (the world was installed first).
        _lastStepTime += dt;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            var rb = e.Body;
            if (rb.Body is not { } body) { e.HasPose = false; continue; }
            Vector3 pos = body.Position;
            Quaternion rot = body.Orientation;
            if (!e.HasPose || rb.IsKinematic)
            {
                e.PrevPos = pos;
                e.PrevRot = rot;
            }
            else
            {
                e.PrevPos = e.CurPos;
                e.PrevRot = e.CurRot;
            }
            e.CurPos = pos;
            e.CurRot = rot;
            e.HasPose = true;
        }
    }

    void IFrameSystem.PreUpdate()
    {
        float step = _host.Time.FixedDeltaTime;
        double behind = _host.Time.Time - _lastStepTime;
        // Steps the host dropped to catch up: start counting from now.
        if (behind > 2 * step || behind < 0) { _lastStepTime = _host.Time.Time; behind = 0; }
        float t = step > 0f ? Math.Clamp((float)(behind / step), 0f, 1f) : 1f;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            var rb = e.Body;
            if (!e.HasPose || rb.IsKinematic || rb.Body is null) continue;
            var node = rb.Node;
            node.Position = Vector3.Lerp(e.PrevPos, e.CurPos, t);
            node.Rotation = Quaternion.Slerp(e.PrevRot, e.CurRot, t);
            // The shown pose is not a move by game code: the body stays where the simulation has it.
            rb.SyncedPos = node.Position;
            rb.SyncedRot = node.Rotation;
        }
    }
}
