using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Junction.Engine.Physics;

/// <summary>How two surfaces' values make the value of their contact. When the two sides differ, the later mode in this list wins.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// A surface's friction and bounce. Colliders without a material of their own use the shared default
/// ("Default"); reading <see cref="Collider.Material"/> gives the collider its own copy, named after the
/// shared one with " (Instance)" added.
/// </summary>
public sealed class PhysicsMaterial
{
    public const string DefaultName = "Default";
    const string InstanceSuffix = " (Instance)";

    float _dynamicFriction = 0.6f, _staticFriction = 0.6f, _bounciness;
    PhysicsMaterialCombine _frictionCombine, _bounceCombine;

    public PhysicsMaterial(string name = "New Physics Material") { Name = name; }

    /// <summary>The material colliders use when nobody gave them one.</summary>
    public static PhysicsMaterial Default { get; } = new(DefaultName) { IsBuiltInDefault = true };

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0 or more.</summary>
    public float DynamicFriction { get => _dynamicFriction; set { _dynamicFriction = NotNegative(value, nameof(DynamicFriction)); IsBuiltInDefault = false; } }

    /// <summary>Friction at rest, 0 or more.</summary>
    public float StaticFriction { get => _staticFriction; set { _staticFriction = NotNegative(value, nameof(StaticFriction)); IsBuiltInDefault = false; } }

    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) && value is >= 0f and <= 1f
                ? value
                : throw new ArgumentOutOfRangeException(nameof(Bounciness), value, "Bounciness runs from 0 to 1.");
            IsBuiltInDefault = false;
        }
    }

    public PhysicsMaterialCombine FrictionCombine { get => _frictionCombine; set { _frictionCombine = value; IsBuiltInDefault = false; } }
    public PhysicsMaterialCombine BounceCombine { get => _bounceCombine; set { _bounceCombine = value; IsBuiltInDefault = false; } }

    /// <summary>The shared default or a copy of it that nobody changed the values of: contacts keep the engine's own values then.</summary>
    internal bool IsBuiltInDefault { get; private set; }

    internal PhysicsMaterial Instance() => new(Name + InstanceSuffix)
    {
        _dynamicFriction = _dynamicFriction,
        _staticFriction = _staticFriction,
        _bounciness = _bounciness,
        _frictionCombine = _frictionCombine,
        _bounceCombine = _bounceCombine,
        IsBuiltInDefault = IsBuiltInDefault,
    };

    /// <summary>Combines two values with the stronger of the two modes.</summary>
    public static float Combine(float a, float b, PhysicsMaterialCombine modeA, PhysicsMaterialCombine modeB) =>
        (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB) switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };

    public static float CombinedFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.DynamicFriction, b.DynamicFriction, a.FrictionCombine, b.FrictionCombine);

    public static float CombinedBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.Bounciness, b.Bounciness, a.BounceCombine, b.BounceCombine);

    internal static readonly Action<Arbiter> OnBeginCollide = BeginCollide;

    /// <summary>A new contact: when either side has a material of its own, the pair's values come from the two materials.</summary>
    static void BeginCollide(Arbiter arbiter)
    {
        var a = MaterialOf(arbiter.Body1);
        var b = MaterialOf(arbiter.Body2);
        if ((a is null || a.IsBuiltInDefault) && (b is null || b.IsBuiltInDefault)) return;
        a ??= Default;
        b ??= Default;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = CombinedFriction(a, b);
        data.Restitution = CombinedBounciness(a, b);
    }

    static PhysicsMaterial? MaterialOf(JBody body) => body.Tag switch
    {
        Collider c => c.MaterialOrNull,
        Rigidbody rb => rb.Node.GetComponent<Collider>()?.MaterialOrNull,
        _ => null,
    };

    static float NotNegative(float v, string name) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "Friction is a finite number of 0 or more.");

    public override string ToString() => $"PhysicsMaterial({Name})";
}
