using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Rendering;

/// <summary>
/// Something drawn with materials, one per slot.
/// <para><see cref="SharedMaterials"/> reads a copy of the slot array and assigns a copy of the given one;
/// the materials themselves stay shared. <see cref="Materials"/> first gives the renderer its own copy of
/// every slot's material (once; later reads keep them), then reads and assigns like the shared form.</para>
/// An empty slot draws with the backend's default material.
/// </summary>
public abstract class Renderer : SceneComponent
{
    Material?[] _slots = Array.Empty<Material?>();

    public int MaterialCount => _slots.Length;

    /// <summary>The material in a slot, without copying anything; null for an empty slot or one outside the list.</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public Material[] SharedMaterials
    {
        get => (Material[])_slots.Clone();
        set
        {
            if (value is null) { _slots = Array.Empty<Material?>(); return; }
            // Same slot count (a light switching a lamp): copy into place, no garbage per change.
            if (value.Length == _slots.Length && value.Length > 0) Array.Copy(value, _slots, value.Length);
            else _slots = (Material?[])value.Clone();
        }
    }

    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
            {
                var m = _slots[i];
                if (m is not null && m.Owner != this) _slots[i] = m.CloneFor(this);
            }
            return (Material[])_slots.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first slot's shared material; assigning makes it the only slot.</summary>
    public Material? SharedMaterial
    {
        get => GetSharedMaterial(0);
        set => _slots = value is null ? Array.Empty<Material?>() : new Material?[] { value };
    }

    /// <summary>The first slot's own copy (made on first read); assigning makes it the only slot.</summary>
    public Material? Material
    {
        get
        {
            if (_slots.Length == 0) return null;
            var m = _slots[0];
            if (m is not null && m.Owner != this) _slots[0] = m = m.CloneFor(this);
            return m;
        }
        set => SharedMaterial = value;
    }
}

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>
/// A primitive shape in the node's local space, before the node's scale. Box: Size is the full extent.
/// Sphere: Size.X is the diameter. Capsule and cylinder: Size.X the diameter, Size.Y the full height,
/// upright along local y. Plane: Size.X by Size.Z on local y = 0, facing up.
/// </summary>
public readonly record struct PrimitiveMesh(PrimitiveShape Shape, Vector3 Size, Vector3 Offset, Quaternion Rotation)
{
    public static PrimitiveMesh Box(Vector3 size, Vector3 offset = default) => new(PrimitiveShape.Box, size, offset, Quaternion.Identity);
    public static PrimitiveMesh Sphere(float diameter, Vector3 offset = default) => new(PrimitiveShape.Sphere, new Vector3(diameter), offset, Quaternion.Identity);
    public static PrimitiveMesh Capsule(float diameter, float height, Vector3 offset = default) => new(PrimitiveShape.Capsule, new Vector3(diameter, height, diameter), offset, Quaternion.Identity);
    public static PrimitiveMesh Cylinder(float diameter, float height, Vector3 offset = default) => new(PrimitiveShape.Cylinder, new Vector3(diameter, height, diameter), offset, Quaternion.Identity);
    public static PrimitiveMesh Plane(float width, float depth, Vector3 offset = default) => new(PrimitiveShape.Plane, new Vector3(width, 0f, depth), offset, Quaternion.Identity);

    /// <summary>The same shape turned in the node's local space.</summary>
    public PrimitiveMesh Turned(Quaternion rotation) => this with { Rotation = rotation };

    /// <summary>The shape's rotation; identity for a default-made value.</summary>
    public Quaternion EffectiveRotation => Rotation == default ? Quaternion.Identity : Rotation;

    /// <summary>The shape's placement in world space: scale, then turn, then move (node's transform applied last).</summary>
    public Matrix4x4 WorldMatrix(SceneNode node) =>
        Matrix4x4.CreateFromQuaternion(EffectiveRotation) * Matrix4x4.CreateTranslation(Offset)
        * Matrix4x4.CreateScale(node.LossyScale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
}

/// <summary>One shape of a mesh renderer and the material slot it is drawn with.</summary>
public readonly record struct MeshPart(PrimitiveMesh Mesh, int MaterialSlot);

/// <summary>Draws one or more primitive shapes on its node, each with one of the renderer's material slots.</summary>
public sealed class MeshRenderer : Renderer
{
    readonly List<MeshPart> _parts = new();

    public IReadOnlyList<MeshPart> Parts => _parts;

    public MeshRenderer AddPart(PrimitiveMesh mesh, int materialSlot = 0)
    {
        if (materialSlot < 0) throw new ArgumentOutOfRangeException(nameof(materialSlot), materialSlot, "A material slot is 0 or more.");
        _parts.Add(new MeshPart(mesh, materialSlot));
        return this;
    }

    public void ClearParts() => _parts.Clear();

    /// <summary>The single shape (drawn with slot 0); assigning replaces every part.</summary>
    public PrimitiveMesh? Mesh
    {
        get => _parts.Count > 0 ? _parts[0].Mesh : null;
        set
        {
            _parts.Clear();
            if (value is PrimitiveMesh m) _parts.Add(new MeshPart(m, 0));
        }
    }

    public bool CastShadows { get; set; } = true;
}
