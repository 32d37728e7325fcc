using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>The unit shapes a front end draws parts with, all centred on the origin.</summary>
public enum DrawShape : byte
{
    /// <summary>Edge 1.</summary>
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, upright along y.</summary>
    Cylinder,
    /// <summary>1 by 1 on y = 0, facing up.</summary>
    Plane,
}

/// <summary>
/// Triangles with a position and a normal per vertex, wound counter-clockwise seen from outside.
/// 16-bit indices, as small front ends expect; <see cref="MaxVertices"/> bounds one mesh.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = ushort.MaxValue + 1;

    float[] _positions, _normals;
    float[]? _across;
    ushort[] _indices;

    public MeshData(int vertexCapacity = 64, int indexCapacity = 96)
    {
        _positions = new float[vertexCapacity * 3];
        _normals = new float[vertexCapacity * 3];
        _indices = new ushort[indexCapacity];
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>x, y, z per vertex (only the first <see cref="VertexCount"/> × 3 count).</summary>
    public ReadOnlySpan<float> Positions => _positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => _normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);
    /// <summary>
    /// Per vertex of painted marks, four floats: x and z on the ground of the mark's narrow direction divided
    /// by its width (one unit across the mark), then the same for its long direction; zero elsewhere.
    /// Empty when no mark was appended.
    /// </summary>
    public ReadOnlySpan<float> Across => _across is null ? default : _across.AsSpan(0, VertexCount * 4);

    public Vector3 Position(int vertex) => new(_positions[vertex * 3], _positions[vertex * 3 + 1], _positions[vertex * 3 + 2]);
    public Vector3 Normal(int vertex) => new(_normals[vertex * 3], _normals[vertex * 3 + 1], _normals[vertex * 3 + 2]);

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        if (VertexCount >= MaxVertices) throw new InvalidOperationException("A mesh holds at most 65536 vertices.");
        if (VertexCount * 3 + 3 > _positions.Length)
        {
            Array.Resize(ref _positions, _positions.Length * 2 + 3);
            Array.Resize(ref _normals, _positions.Length);
        }
        int i = VertexCount * 3;
        _positions[i] = position.X; _positions[i + 1] = position.Y; _positions[i + 2] = position.Z;
        _normals[i] = normal.X; _normals[i + 1] = normal.Y; _normals[i + 2] = normal.Z;
        return VertexCount++;
    }

    /// <summary>Empties the mesh, keeping its buffers.</summary>
    public void Clear()
    {
        _across = null;
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2 + 3);
        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
    }

    /// <summary>A triangle wound so that it faces <paramref name="outward"/>.</summary>
    void AddFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Position(b) - Position(a), Position(c) - Position(a));
        if (Vector3.Dot(n, outward) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Whether <paramref name="other"/> still fits into this mesh.</summary>
    public bool CanTake(MeshData other) => VertexCount + other.VertexCount <= MaxVertices;

    /// <summary>Appends <paramref name="source"/> placed by <paramref name="world"/> (row vectors), normals turned with it.</summary>
    public void Append(MeshData source, in Matrix4x4 world) => Append(source, world, default);

    /// <summary>As <see cref="Append(MeshData, in Matrix4x4)"/>, the appended vertices carrying <paramref name="across"/> (see <see cref="Across"/>).</summary>
    public void Append(MeshData source, in Matrix4x4 world, Vector4 across)
    {
        int baseVertex = VertexCount;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (int v = 0; v < source.VertexCount; v++)
        {
            var n = Vector3.TransformNormal(source.Normal(v), normalMatrix);
            float len = n.Length();
            AddVertex(Vector3.Transform(source.Position(v), world), len > 1e-12f ? n / len : Vector3.UnitY);
        }
        // A mirroring placement turns the winding inside out: swap it back.
        bool mirrored = world.GetDeterminant() < 0f;
        var idx = source.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = baseVertex + idx[i], b = baseVertex + idx[i + 1], c = baseVertex + idx[i + 2];
            if (mirrored) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }
        if (across == default && _across is null) return;
        if (_across is null || _across.Length < VertexCount * 4) Array.Resize(ref _across, _positions.Length / 3 * 4);
        for (int v = baseVertex; v < VertexCount; v++)
        {
            _across[v * 4] = across.X;
            _across[v * 4 + 1] = across.Y;
            _across[v * 4 + 2] = across.Z;
            _across[v * 4 + 3] = across.W;
        }
    }

    // ---- the unit shapes ------------------------------------------------------------------------

    static readonly MeshData[] Units = { BuildCube(), BuildSphere(12, 16), BuildCylinder(16), BuildPlane() };

    /// <summary>The shared unit mesh of a shape; do not change it.</summary>
    public static MeshData Unit(DrawShape shape) => Units[(int)shape];

    static MeshData BuildCube()
    {
        var m = new MeshData(24, 36);
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes in the face's plane.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int a = m.AddVertex((n - u - w) * 0.5f, n);
            int b = m.AddVertex((n + u - w) * 0.5f, n);
            int c = m.AddVertex((n + u + w) * 0.5f, n);
            int d = m.AddVertex((n - u + w) * 0.5f, n);
            m.AddFacing(a, b, c, n);
            m.AddFacing(a, c, d, n);
        }
        return m;
    }

    static MeshData BuildSphere(int rings, int slices)
    {
        var m = new MeshData((rings + 1) * (slices + 1), rings * slices * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.AddVertex(n * 0.5f, n);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + 1, c = a + slices + 1, d = c + 1;
                var outward = m.Position(a) + m.Position(b) + m.Position(c) + m.Position(d);
                // The poles' rings collapse to a point: skip the flat triangles.
                if (r > 0) m.AddFacing(a, b, d, outward);
                if (r < rings - 1) m.AddFacing(a, d, c, outward);
            }
        }
        return m;
    }

    static MeshData BuildCylinder(int slices)
    {
        var m = new MeshData(slices * 4 + 4, slices * 12);
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2f * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            m.AddVertex(n * 0.5f + new Vector3(0f, -0.5f, 0f), n);
            m.AddVertex(n * 0.5f + new Vector3(0f, 0.5f, 0f), n);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            var outward = m.Normal(a) + m.Normal(c);
            m.AddFacing(a, c, d, outward);
            m.AddFacing(a, d, b, outward);
        }
        foreach (float y in stackalloc float[] { -0.5f, 0.5f })
        {
            var n = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = m.AddVertex(new Vector3(0f, y, 0f), n);
            int first = m.VertexCount;
            for (int s = 0; s < slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                m.AddVertex(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), n);
            }
            for (int s = 0; s < slices; s++) m.AddFacing(centre, first + s, first + (s + 1) % slices, n);
        }
        return m;
    }

    static MeshData BuildPlane()
    {
        var m = new MeshData(4, 6);
        var up = Vector3.UnitY;
        int a = m.AddVertex(new Vector3(-0.5f, 0f, -0.5f), up);
        int b = m.AddVertex(new Vector3(0.5f, 0f, -0.5f), up);
        int c = m.AddVertex(new Vector3(0.5f, 0f, 0.5f), up);
        int d = m.AddVertex(new Vector3(-0.5f, 0f, 0.5f), up);
        m.AddFacing(a, b, c, up);
        m.AddFacing(a, c, d, up);
        return m;
    }

    /// <summary>Radius of the sphere around a unit shape.</summary>
    public static float UnitRadius(DrawShape shape) => shape switch
    {
        DrawShape.Cube => 0.8661f,
        DrawShape.Sphere => 0.5f,
        _ => 0.7072f,
    };
}
