using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>
/// This frame's opaque moving parts of one material merged into meshes, so that a front end draws them in
/// a call or two instead of one call a part. Rebuilt every frame into buffers from the list's pool (nothing
/// allocated once there are enough): the same buffers while the picture holds the same materials.
/// </summary>
public sealed class FrameBatch
{
    readonly List<MeshData> _meshes = new(2);
    readonly MeshPool _pool;
    int _used;

    internal FrameBatch(Material? material, MeshPool pool)
    {
        Material = material;
        _pool = pool;
    }

    public Material? Material { get; }
    public Vector4 Color { get; private set; }
    public Vector3 Emissive { get; private set; }
    /// <summary>How many parts went in this frame.</summary>
    public int PartCount { get; private set; }
    /// <summary>Squared distance from the eye to its nearest part.</summary>
    public float Nearest { get; private set; }
    /// <summary>Meshes in use this frame: <see cref="MeshAt"/> 0 to this minus one.</summary>
    public int MeshCount => _used;
    public MeshData MeshAt(int index) => (uint)index < (uint)_used ? _meshes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal int Frame { get; set; } = -1;
    /// <summary>Made when the scene loaded, for a material of its own: kept while the scene lasts.</summary>
    internal bool Warmed { get; init; }

    internal void Begin(in ScenePart first)
    {
        _meshes.Clear();
        _used = 0;
        PartCount = 0;
        Color = first.Color;
        Emissive = first.Emissive;
        Nearest = first.DistanceSquared;
    }

    internal void Add(in ScenePart part)
    {
        var unit = MeshData.Unit(part.Shape);
        if (_used == 0 || !_meshes[_used - 1].CanTake(unit))
        {
            _meshes.Add(_pool.Take());
            _used++;
        }
        _meshes[_used - 1].Append(unit, part.World);
        PartCount++;
    }
}

/// <summary>
/// The buffers the frame's batches fill, all free again at the start of each frame: a material that comes
/// into view takes one that another has left.
/// </summary>
sealed class MeshPool
{
    const int VertexCapacity = 2048, IndexCapacity = 3072;
    readonly List<MeshData> _meshes = new();
    int _taken;

    public int Count => _meshes.Count;

    public void FreeAll() => _taken = 0;

    public MeshData Take()
    {
        if (_taken == _meshes.Count) _meshes.Add(new MeshData(VertexCapacity, IndexCapacity));
        var mesh = _meshes[_taken++];
        mesh.Clear();
        return mesh;
    }

    /// <summary>At least <paramref name="count"/> buffers made now, not mid-drive.</summary>
    public void Reserve(int count)
    {
        while (_meshes.Count < count) _meshes.Add(new MeshData(VertexCapacity, IndexCapacity));
    }
}
