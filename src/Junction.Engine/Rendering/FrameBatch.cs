using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>
/// This frame's opaque moving parts of one material merged into meshes, so that a front end draws them in
/// a call or two instead of one call a part. Rebuilt every frame into the same buffers (nothing allocated
/// once they are large enough); <see cref="Meshes"/> keep their identity from frame to frame.
/// </summary>
public sealed class FrameBatch
{
    readonly List<MeshData> _meshes = new(1);
    int _used;

    internal FrameBatch(Material? material) { Material = material; }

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

    internal void Begin(in ScenePart first)
    {
        for (int i = 0; i < _used; i++) _meshes[i].Clear();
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
            if (_used == _meshes.Count) _meshes.Add(new MeshData(2048, 3072));
            _meshes[_used++].Clear();
        }
        _meshes[_used - 1].Append(unit, part.World);
        PartCount++;
    }
}
