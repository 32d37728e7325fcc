using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Rendering;

/// <summary>One unit shape placed in the world with its material's look.</summary>
public struct ScenePart
{
    /// <summary>Unit shape to world, row vectors (System.Numerics order).</summary>
    public Matrix4x4 World;
    public DrawShape Shape;
    /// <summary>Null draws with the default look.</summary>
    public Material? Material;
    /// <summary>RGBA 0..1; alpha is 1 for opaque materials.</summary>
    public Vector4 Color;
    public Vector3 Emissive;
    public SceneNode Node;
    /// <summary>Squared distance from the eye (what transparent parts are sorted by).</summary>
    public float DistanceSquared;

    public readonly Vector3 Center => World.Translation;

    /// <summary>Radius of a sphere holding the whole part.</summary>
    public readonly float Radius => MeshData.UnitRadius(Shape) * MaxAxisLength(World);

    internal static float MaxAxisLength(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}

/// <summary>A sprite as a quad in the world, its corners in draw order (top left, bottom left, bottom right, top right).</summary>
public readonly record struct SpriteQuad(Sprite Sprite, Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector4 Color, SceneNode Node);

/// <summary>The six planes of what a camera sees; a point is inside when it is on the positive side of all.</summary>
public readonly struct ViewFrustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a world-to-clip matrix (row vectors, OpenGL depth).</summary>
    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalised(c4 + c1);
        _right = Normalised(c4 - c1);
        _bottom = Normalised(c4 + c2);
        _top = Normalised(c4 - c2);
        _near = Normalised(c4 + c3);
        _far = Normalised(c4 - c3);
    }

    static Vector4 Normalised(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    public bool IntersectsSphere(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius
        && Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius
        && Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        Reaches(_left, min, max) && Reaches(_right, min, max) && Reaches(_bottom, min, max)
        && Reaches(_top, min, max) && Reaches(_near, min, max) && Reaches(_far, min, max);

    // The box corner farthest along the plane's normal decides.
    static bool Reaches(Vector4 plane, Vector3 min, Vector3 max) =>
        Distance(plane, new Vector3(plane.X >= 0f ? max.X : min.X, plane.Y >= 0f ? max.Y : min.Y, plane.Z >= 0f ? max.Z : min.Z)) >= 0f;
}

/// <summary>
/// What the main camera shows this frame, as a front end draws it: the sky, the light and fog, the opaque
/// parts, the static batches in view, the transparent parts farthest first, particles and sprite quads.
/// Built by a walk over the scene (inactive nodes and the UI's canvases are skipped, layers the camera does
/// not draw are left out, parts outside the view are culled); reuse one list from frame to frame.
/// </summary>
public sealed class SceneDrawList
{
    static readonly Vector4 DefaultColor = new(0.8f, 0.8f, 0.82f, 1f);

    // Sorting through a comparer object makes a delegate each call: these are made once.
    static readonly Comparison<ScenePart> FarthestFirst = (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    static readonly Comparison<ScenePart> NearestFirst = (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    readonly Comparison<StaticBatch> _nearestBatchFirst;

    // By the centre of its box: a ground that holds the eye comes last, after what stands on it.
    public SceneDrawList() => _nearestBatchFirst = (a, b) => Gap(a).CompareTo(Gap(b));

    float Gap(StaticBatch batch) => Vector3.DistanceSquared((batch.Min + batch.Max) * 0.5f, Eye);

    readonly List<ScenePart> _opaque = new(512), _transparent = new(64);
    readonly List<StaticBatch> _batches = new(64);
    readonly List<ParticleEffect> _particles = new(16);
    readonly List<SpriteQuad> _sprites = new(8);
    ViewFrustum _frustum;

    public Camera? Camera { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 Eye { get; private set; }
    public Vector3 CameraRight { get; private set; }
    public Vector3 CameraUp { get; private set; }
    public float FieldOfView { get; private set; }
    /// <summary>What the picture is cleared to (opaque).</summary>
    public Vector4 Background { get; private set; }
    /// <summary>The camera's sky, or null for a plain background.</summary>
    public ColorGradient? Sky { get; private set; }
    public RenderSettingsValues Settings { get; private set; } = new();

    /// <summary>Merge static geometry into batches (off: every part on its own, as moving ones are).</summary>
    public bool MergeStatic { get; set; } = true;

    /// <summary>Also merge the frame's opaque moving parts per material into <see cref="MovingBatches"/>.</summary>
    public bool MergeMoving { get; set; } = true;

    readonly List<FrameBatch> _moving = new(32);
    readonly Dictionary<Material, FrameBatch> _movingByMaterial = new();
    readonly List<Material> _stale = new();
    readonly MeshPool _meshPool = new();
    FrameBatch? _movingPlain;
    int _frame, _warmedScene = -1;
    // Spare buffers beyond the scene's materials, for cars and lamps whose materials come later.
    const int SpareMeshes = 6;

    /// <summary>With <see cref="MergeMoving"/>: <see cref="Opaque"/> merged per material, nearest first; a front end draws these in place of the parts.</summary>
    public IReadOnlyList<FrameBatch> MovingBatches => _moving;

    /// <summary>Nearest first.</summary>
    public IReadOnlyList<ScenePart> Opaque => _opaque;
    /// <summary>Static batches in view, opaque, nearest first, drawn after <see cref="Opaque"/>.</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;
    /// <summary>Farthest first; drawn without depth writes.</summary>
    public IReadOnlyList<ScenePart> Transparent => _transparent;
    public IReadOnlyList<ParticleEffect> Particles => _particles;
    public IReadOnlyList<SpriteQuad> Sprites => _sprites;

    /// <summary>Parts in the picture, batched ones counted one by one.</summary>
    public int PartCount
    {
        get
        {
            int n = _opaque.Count + _transparent.Count;
            for (int i = 0; i < _batches.Count; i++) n += _batches[i].Parts.Count;
            return n;
        }
    }

    /// <summary>Every part in the picture, batched ones too, in no particular order.</summary>
    public void CollectParts(List<ScenePart> into)
    {
        into.AddRange(_opaque);
        for (int i = 0; i < _batches.Count; i++) into.AddRange(_batches[i].Parts);
        into.AddRange(_transparent);
    }

    internal ViewFrustum Frustum => _frustum;

    /// <summary>Rebuilds the list from the host's main camera; false (and an empty list) when there is none.</summary>
    public bool Build(GameHost host) => Build(host, host is null ? null : Rendering.Camera.GetMain(host));

    /// <summary>Rebuilds the list as seen by <paramref name="camera"/> (a model picture's camera, say).</summary>
    public bool Build(GameHost host, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(host);
        _opaque.Clear();
        _transparent.Clear();
        _batches.Clear();
        _moving.Clear();
        _particles.Clear();
        _sprites.Clear();
        Camera = camera;
        if (camera is null || !camera.IsAlive()) { Camera = null; return false; }
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix;
        _frustum = new ViewFrustum(View * Projection);
        Eye = camera.Position;
        CameraRight = camera.Right;
        CameraUp = camera.Up;
        FieldOfView = camera.FieldOfView;
        Background = camera.BackgroundColor with { W = 1f };
        var sky = camera.Node.GetComponent<SkyGradient>();
        Sky = sky is not null && sky.IsActiveAndEnabled ? sky.Gradient : null;
        Settings = RenderSettings.Of(host).Values;

        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], camera, null);
        _transparent.Sort(FarthestFirst);
        // Near things first: the depth test then spares the shading of what they hide.
        _opaque.Sort(NearestFirst);
        _batches.Sort(_nearestBatchFirst);
        if (MergeMoving)
        {
            WarmMoving(host);
            MergeOpaque();
        }
        return true;
    }

    /// <summary>
    /// At a new scene: a batch for every material of the scene's moving parts and buffers enough for them
    /// and a few more, so that a car coming into view later does not allocate them mid-drive. The last
    /// scene's batches go.
    /// </summary>
    void WarmMoving(GameHost host)
    {
        if (host.LoadedSceneCount == _warmedScene) return;
        _warmedScene = host.LoadedSceneCount;
        _movingByMaterial.Clear();
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++) WarmWalk(roots[i]);
        _meshPool.Reserve(_movingByMaterial.Count + SpareMeshes);
    }

    void WarmWalk(SceneNode node)
    {
        if (node.GetComponent<StaticGeometry>() is not null) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr) continue;
            var parts = mr.Parts;
            for (int k = 0; k < parts.Count; k++)
            {
                if (mr.GetSharedMaterial(parts[k].MaterialSlot) is not { Transparent: false } mat || _movingByMaterial.ContainsKey(mat)) continue;
                _movingByMaterial[mat] = new FrameBatch(mat, _meshPool) { Warmed = true };
            }
        }
        for (int i = 0; i < node.ChildCount; i++) WarmWalk(node.GetChild(i));
    }

    void MergeOpaque()
    {
        _frame++;
        _meshPool.FreeAll();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var part = _opaque[i];
            FrameBatch? batch;
            if (part.Material is null) batch = _movingPlain ??= new FrameBatch(null, _meshPool);
            else if (!_movingByMaterial.TryGetValue(part.Material, out batch)) _movingByMaterial[part.Material] = batch = new FrameBatch(part.Material, _meshPool);
            if (batch.Frame != _frame)
            {
                // The parts come nearest first, so the batches do too.
                batch.Frame = _frame;
                batch.Begin(part);
                _moving.Add(batch);
            }
            batch.Add(part);
        }
        // Materials gone from the picture for a while give their buffers back (the scene's own keep theirs).
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (material, batch) in _movingByMaterial)
            if (!batch.Warmed && _frame - batch.Frame > 600) _stale.Add(material);
        foreach (var material in _stale) _movingByMaterial.Remove(material);
    }

    void Walk(SceneNode node, Camera camera, StaticGeometry? staticRoot)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyPending) return;
        var comps = node.Components;
        bool drawn = camera.Draws(node.Layer);
        bool opensStatic = false;
        if (staticRoot is null && MergeStatic && node.GetComponent<StaticGeometry>() is { IsActiveAndEnabled: true } sg)
        {
            staticRoot = sg;
            opensStatic = true;
            sg.BeginCheck();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas:
                    return; // the UI is drawn from its own model
                case MeshRenderer mr when mr.IsActiveAndEnabled:
                    if (staticRoot is not null) staticRoot.Check(mr, this, drawn);
                    else if (drawn) AddParts(mr);
                    break;
                case ParticleEffect pe when drawn && pe.IsActiveAndEnabled && pe.AliveCount > 0:
                    _particles.Add(pe);
                    break;
                case SpriteDisplay sd when drawn && sd.IsVisible:
                    AddSprite(sd, camera);
                    break;
            }
        }
        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), camera, staticRoot);
        if (opensStatic) staticRoot!.EndCheck(this, camera);
    }

    internal void AddBatch(StaticBatch batch) => _batches.Add(batch);

    readonly List<ScenePart> _scratch = new(16);

    /// <summary>The renderer's parts that are in view; with <paramref name="transparentOnly"/>, only its see-through ones.</summary>
    internal void AddParts(MeshRenderer renderer, bool transparentOnly = false)
    {
        var parts = renderer.Parts;
        var node = renderer.Node;
        for (int i = 0; i < parts.Count; i++)
        {
            var mat = renderer.GetSharedMaterial(parts[i].MaterialSlot);
            bool transparent = mat is { Transparent: true };
            if (transparentOnly && !transparent) continue;
            _scratch.Clear();
            Expand(parts[i].Mesh, node, mat, _scratch);
            for (int k = 0; k < _scratch.Count; k++) AddVisible(_scratch[k], transparent);
        }
    }

    /// <summary>A primitive as unit shapes (a capsule is a cylinder and two spheres).</summary>
    internal static void Expand(in PrimitiveMesh mesh, SceneNode node, Material? mat, List<ScenePart> into)
    {
        var world = mesh.WorldMatrix(node);
        var size = mesh.Size;
        var part = new ScenePart
        {
            Material = mat,
            Color = mat?.BaseColor ?? DefaultColor,
            Emissive = mat?.EmissiveColor ?? Vector3.Zero,
            Node = node,
        };
        if (mat is not { Transparent: true }) part.Color.W = 1f;
        switch (mesh.Shape)
        {
            case PrimitiveShape.Box:
                into.Add(part with { World = Matrix4x4.CreateScale(size) * world, Shape = DrawShape.Cube });
                break;
            case PrimitiveShape.Sphere:
                into.Add(part with { World = Matrix4x4.CreateScale(size.X) * world, Shape = DrawShape.Sphere });
                break;
            case PrimitiveShape.Cylinder:
                into.Add(part with { World = Matrix4x4.CreateScale(size.X, size.Y, size.X) * world, Shape = DrawShape.Cylinder });
                break;
            case PrimitiveShape.Capsule:
            {
                float d = size.X, body = MathF.Max(0f, size.Y - d);
                if (body > 0f) into.Add(part with { World = Matrix4x4.CreateScale(d, body, d) * world, Shape = DrawShape.Cylinder });
                into.Add(part with { World = Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * world, Shape = DrawShape.Sphere });
                into.Add(part with { World = Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * world, Shape = DrawShape.Sphere });
                break;
            }
            case PrimitiveShape.Plane:
                into.Add(part with { World = Matrix4x4.CreateScale(size.X, 1f, size.Z) * world, Shape = DrawShape.Plane });
                break;
        }
    }

    void AddVisible(ScenePart part, bool transparent)
    {
        if (!_frustum.IntersectsSphere(part.Center, part.Radius)) return;
        part.DistanceSquared = Vector3.DistanceSquared(part.Center, Eye);
        if (transparent) _transparent.Add(part);
        else _opaque.Add(part);
    }

    void AddSprite(SpriteDisplay sd, Camera camera)
    {
        var node = sd.Node;
        var scale = node.LossyScale;
        float hw = sd.Size.X * MathF.Abs(scale.X) * 0.5f, hh = sd.Size.Y * MathF.Abs(scale.Y) * 0.5f;
        var right = (sd.Billboard ? camera.Right : node.Right) * hw;
        var up = (sd.Billboard ? camera.Up : node.Up) * hh;
        var c = sd.WorldPosition;
        if (!_frustum.IntersectsSphere(c, MathF.Max(hw, hh) * 1.5f)) return;
        _sprites.Add(new SpriteQuad(sd.Sprite!, c - right + up, c - right - up, c + right - up, c + right + up, sd.Color, node));
    }
}
