using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>The surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    /// <summary>The node of the hit collider.</summary>
    public SceneNode Node => Collider.Node;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Layer masks: bit n stands for layer n (0..31).</summary>
public static class LayerMask
{
    public const int All = -1;
    public const int None = 0;

    public static int Of(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        return 1 << layer;
    }

    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= Of(l);
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
