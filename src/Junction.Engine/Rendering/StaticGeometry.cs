using System.Numerics;
using System.Runtime.CompilerServices;
using Junction.Engine.Scene;

namespace Junction.Engine.Rendering;

/// <summary>
/// Opaque parts of the static geometry that share a material, a layer and a patch of ground, merged into
/// meshes once. The parts stay listed with their own matrices (for tests and tools); a front end draws
/// <see cref="Meshes"/>, each in one call, with the material's current colours.
/// </summary>
public sealed class StaticBatch
{
    readonly List<ScenePart> _parts = new();
    readonly List<MeshData> _meshes = new(1);

    internal StaticBatch(Material? material, int layer)
    {
        Material = material;
        Layer = layer;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    public Material? Material { get; }
    public int Layer { get; }
    public IReadOnlyList<ScenePart> Parts => _parts;
    /// <summary>World-space geometry, already placed: draw with an identity matrix.</summary>
    public IReadOnlyList<MeshData> Meshes => _meshes;
    /// <summary>World-space box around every part.</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    /// <summary>Set once the batch is replaced or its geometry is gone: a front end frees what it made for it.</summary>
    public bool Retired { get; internal set; }

    public Vector4 Color => Parts.Count > 0 ? Parts[0].Color with { W = 1f } : Vector4.One;
    public Vector3 Emissive => Material?.EmissiveColor ?? Vector3.Zero;

    internal void Add(in ScenePart part)
    {
        _parts.Add(part);
        float r = part.Radius;
        Min = Vector3.Min(Min, part.Center - new Vector3(r));
        Max = Vector3.Max(Max, part.Center + new Vector3(r));
    }

    /// <summary>Merges the parts added into meshes, each made at its final size (no growing, no garbage).</summary>
    internal void Seal()
    {
        bool marks = Material?.PaintedOn is not null;
        for (int first = 0; first < _parts.Count;)
        {
            int vertices = 0, indices = 0, end = first;
            for (; end < _parts.Count; end++)
            {
                var unit = MeshData.Unit(_parts[end].Shape);
                if (end > first && vertices + unit.VertexCount > MeshData.MaxVertices) break;
                vertices += unit.VertexCount;
                indices += unit.IndexCount;
            }
            var mesh = new MeshData(vertices, indices);
            for (int i = first; i < end; i++)
            {
                var part = _parts[i];
                mesh.Append(MeshData.Unit(part.Shape), part.World, marks ? Across(part.World) : default);
            }
            _meshes.Add(mesh);
            first = end;
        }
    }

    /// <summary>
    /// A flat mark's sides on the ground, each as a direction of length 1 / its size (one unit across the whole
    /// mark): the narrow one in x, y, the long one in z, w; its thickness, y, left out.
    /// </summary>
    internal static Vector4 Across(in Matrix4x4 world)
    {
        var x = new Vector2(world.M11, world.M13);
        var z = new Vector2(world.M31, world.M33);
        float wx = x.Length(), wz = z.Length();
        if (wx < 1e-6f || wz < 1e-6f) return default;
        x /= wx * wx;
        z /= wz * wz;
        return wx <= wz ? new Vector4(x, z.X, z.Y) : new Vector4(z, x.X, x.Y);
    }
}

/// <summary>
/// Marks a subtree whose mesh renderers do not move: the draw list merges their opaque parts per material,
/// layer and patch of ground into a few meshes, the first time it sees them. Switching a renderer, its
/// node or a material slot on or off, or moving this node, builds the batches again; moving a node
/// under it is not noticed (it is static). Material colours are read every frame, so a lamp can still
/// change its glow; see-through parts are drawn one by one as usual.
/// </summary>
public sealed class StaticGeometry : SceneComponent
{
    /// <summary>Side of the square patches the batches are split into, so that what is behind the camera is culled.</summary>
    public float CellSize { get; set; } = 128f;

    readonly List<StaticBatch> _batches = new();
    readonly List<ScenePart> _scratch = new(16);
    ulong _built, _check;
    int _countBuilt, _count;
    bool _stale = true;

    /// <summary>The batches as last built (empty until the first frame draws this subtree).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>How many times the batches were built (a test reads it).</summary>
    public int Builds { get; private set; }

    /// <summary>Counts up every time any static geometry builds or drops batches: a front end sweeps retired ones then.</summary>
    public static int Generation { get; private set; }

    internal void BeginCheck()
    {
        var p = Node.Position;
        var r = Node.Rotation;
        _check = Mix(14695981039346656037UL, (ulong)BitConverter.SingleToInt32Bits(p.X) << 32 | (uint)BitConverter.SingleToInt32Bits(p.Z));
        _check = Mix(_check, (ulong)BitConverter.SingleToInt32Bits(p.Y) << 32 | (uint)BitConverter.SingleToInt32Bits(r.Y));
        _check = Mix(_check, (ulong)BitConverter.SingleToInt32Bits(r.W) << 32 | (uint)BitConverter.SingleToInt32Bits(CellSize));
        _count = 0;
    }

    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL + (h >> 29);

    /// <summary>Folds an active renderer into this frame's signature; its see-through parts go to the list now.</summary>
    internal void Check(MeshRenderer renderer, SceneDrawList list, bool drawn)
    {
        _count++;
        _check = Mix(_check, (ulong)(uint)RuntimeHelpers.GetHashCode(renderer) << 32 | (uint)renderer.Parts.Count);
        _check = Mix(_check, (ulong)(uint)renderer.Node.Layer);
        bool anyTransparent = false;
        for (int i = 0; i < renderer.MaterialCount; i++)
        {
            var m = renderer.GetSharedMaterial(i);
            _check = Mix(_check, m is null ? 0UL : (uint)RuntimeHelpers.GetHashCode(m));
            anyTransparent |= m is { Transparent: true };
        }
        if (anyTransparent && drawn) list.AddParts(renderer, transparentOnly: true);
    }

    internal void EndCheck(SceneDrawList list, Camera camera)
    {
        if (_stale || _check != _built || _count != _countBuilt) Rebuild();
        var frustum = list.Frustum;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (camera.Draws(b.Layer) && frustum.IntersectsBox(b.Min, b.Max)) list.AddBatch(b);
        }
    }

    void Rebuild()
    {
        Retire();
        var byKey = new Dictionary<(Material?, int, int, int), StaticBatch>();
        Gather(Node, byKey);
        foreach (var batch in byKey.Values) batch.Seal();
        _batches.AddRange(byKey.Values);
        _built = _check;
        _countBuilt = _count;
        _stale = false;
        Builds++;
        Generation++;
    }

    void Gather(SceneNode node, Dictionary<(Material?, int, int, int), StaticBatch> byKey)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyPending) return;
        var comps = node.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is UI.Canvas) return;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not MeshRenderer { IsActiveAndEnabled: true } mr) continue;
            var parts = mr.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                var mat = mr.GetSharedMaterial(parts[i].MaterialSlot);
                if (mat is { Transparent: true }) continue;
                _scratch.Clear();
                SceneDrawList.Expand(parts[i].Mesh, node, mat, _scratch);
                foreach (var part in _scratch)
                {
                    var at = part.Center;
                    var key = (mat, node.Layer, (int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize));
                    if (!byKey.TryGetValue(key, out var batch)) byKey[key] = batch = new StaticBatch(mat, node.Layer);
                    batch.Add(part);
                }
            }
        }
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i), byKey);
    }

    void Retire()
    {
        _stale = true;
        if (_batches.Count == 0) return;
        foreach (var b in _batches) b.Retired = true;
        _batches.Clear();
        Generation++;
    }

    protected override void OnDisable() => Retire();
    protected override void OnDestroy() => Retire();
}
