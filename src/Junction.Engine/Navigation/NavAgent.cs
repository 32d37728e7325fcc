using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Navigation;

/// <summary>
/// Walks its node towards a destination on the ground plane, in a straight line: it speeds up by
/// <see cref="Acceleration"/> up to <see cref="Speed"/>, slows down to arrive, and stops within
/// <see cref="StoppingDistance"/>. The node's height is left alone. With <see cref="UpdatePosition"/>
/// off it only works out <see cref="DesiredVelocity"/> and follows wherever something else (a physics
/// motor) puts the node.
/// </summary>
public sealed class NavAgent : SceneComponent
{
    Vector3 _destination;
    bool _hasDestination;
    float _speed = 3.5f, _acceleration = 8f, _stoppingDistance;

    /// <summary>Where the agent goes; until one is set it is where the agent stands.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : (Node is null ? Vector3.Zero : Node.Position);
        set => SetDestination(value);
    }

    public bool HasDestination => _hasDestination;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get => _speed; set => _speed = NotNegative(value, nameof(Speed)); }

    /// <summary>How fast the agent gains or loses speed, units per second squared.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NotNegative(value, nameof(Acceleration)); }

    /// <summary>The agent stops when it is this close to the destination (on the ground plane).</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NotNegative(value, nameof(StoppingDistance)); }

    /// <summary>The agent's current velocity; setting it replaces the velocity it steers from.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The velocity the agent would like to have this frame (towards the destination at top speed).</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>Whether the agent moves its node itself.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>A stopped agent keeps its destination but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Distance left to the destination on the ground plane.</summary>
    public float RemainingDistance
    {
        get
        {
            var d = Destination - Node.Position;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _hasDestination = true;
        return true;
    }

    /// <summary>Forgets the destination: the agent stands where it is.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        Velocity = Vector3.Zero;
    }

    protected override void Update() => Step(Host.Time.DeltaTime);

    /// <summary>One step of steering over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var pos = Node.Position;
        var to = Destination - pos;
        var flat = new Vector3(to.X, 0f, to.Z);
        float dist = flat.Length();
        Vector3 desired = Vector3.Zero;
        if (!IsStopped && dist > _stoppingDistance && dist > 1e-5f)
        {
            // Slow down so the agent can stop at the stopping distance without overshooting it.
            float brake = _acceleration > 0f ? MathF.Sqrt(2f * _acceleration * (dist - _stoppingDistance)) : _speed;
            desired = flat / dist * MathF.Min(_speed, MathF.Max(brake, 0.05f));
        }
        DesiredVelocity = desired;
        var v = Velocity;
        var dv = desired - v;
        float maxChange = _acceleration * dt;
        v = dv.Length() <= maxChange || _acceleration <= 0f ? desired : v + Vector3.Normalize(dv) * maxChange;
        Velocity = v;
        if (!UpdatePosition) return;
        var step = v * dt;
        float stepLength = step.Length();
        // Never past the destination: the last step lands on it.
        if (stepLength > dist && stepLength > 0f) step *= dist / stepLength;
        if (step != Vector3.Zero) Node.Position = pos + step;
        if (dist - stepLength <= _stoppingDistance && desired == Vector3.Zero) Velocity = Vector3.Zero;
    }

    static float NotNegative(float v, string name) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "The value must be a finite number of 0 or more.");
}
