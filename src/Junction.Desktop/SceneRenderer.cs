using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Raylib_cs;
using Camera = Junction.Engine.Rendering.Camera;
using Material = Junction.Engine.Rendering.Material;

namespace Junction.Desktop;

/// <summary>
/// Draws the 3D part of a frame from the main camera: its sky gradient, every mesh renderer's primitive
/// parts with sun light and linear fog, particles as small cubes and sprite displays as billboards.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out float fragDepth;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in float fragDepth;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform vec3 fog; // start, end, on
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 c = colDiffuse.rgb * (ambient + lightColor * sun * 0.8) + emissive;
            float f = fog.z * clamp((fragDepth - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(min(c, vec3(1.0)), fogColor, f), colDiffuse.a);
        }
        """;

    enum Shape { Cube, Sphere, Cylinder, Plane }

    struct Item
    {
        public Matrix4x4 World;
        public Vector4 Color;
        public Vector3 Emissive;
        public float Distance;
        public Shape Shape;
    }

    sealed class FarthestFirst : IComparer<Item>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(Item a, Item b) => b.Distance.CompareTo(a.Distance);
    }

    static readonly Vector4 DefaultColor = new(0.8f, 0.8f, 0.82f, 1f);

    readonly Mesh[] _meshes = new Mesh[4];
    readonly Shader _shader;
    readonly Raylib_cs.Material _material;
    readonly bool _lit;
    readonly int _locEmissive, _locAmbient, _locLightDir, _locLightColor, _locFogColor, _locFog;
    readonly List<Item> _opaque = new(512), _transparent = new(64);
    readonly List<ParticleEffect> _particles = new(16);
    readonly List<SpriteDisplay> _sprites = new(8);
    readonly Dictionary<string, RenderTexture2D> _spriteTextures = new(StringComparer.Ordinal);
    Vector3 _eye;

    public SceneRenderer()
    {
        _meshes[(int)Shape.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 16);
        _meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 16);
        _meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _lit = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_lit)
        {
            _material.Shader = _shader;
            _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
            _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _locFog = Raylib.GetShaderLocation(_shader, "fog");
        }
        else Console.Error.WriteLine("Junction: the lighting shader did not load; drawing plain colours.");
    }

    public bool Lit => _lit;
    public int DrawnParts { get; private set; }

    /// <summary>Gathers what the main camera sees; call before the frame's drawing starts (it may make sprite pictures).</summary>
    public Camera? Prepare(GameHost host)
    {
        _opaque.Clear();
        _transparent.Clear();
        _particles.Clear();
        _sprites.Clear();
        var camera = Camera.GetMain(host);
        if (camera is null) return null;
        _eye = camera.Position;
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], camera);
        _transparent.Sort(FarthestFirst.Instance);
        for (int i = 0; i < _sprites.Count; i++)
            if (_sprites[i].Sprite is { } s) SpriteTexture(s.Name);
        DrawnParts = _opaque.Count + _transparent.Count;
        return camera;
    }

    void Walk(SceneNode node, Camera camera)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyPending) return;
        var comps = node.Components;
        bool drawn = camera.Draws(node.Layer);
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas:
                    return; // the UI is drawn from its own model
                case MeshRenderer mr when drawn && mr.IsActiveAndEnabled:
                    AddParts(mr);
                    break;
                case ParticleEffect pe when drawn && pe.IsActiveAndEnabled && pe.AliveCount > 0:
                    _particles.Add(pe);
                    break;
                case SpriteDisplay sd when drawn && sd.IsVisible:
                    _sprites.Add(sd);
                    break;
            }
        }
        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), camera);
    }

    void AddParts(MeshRenderer renderer)
    {
        var parts = renderer.Parts;
        var node = renderer.Node;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var mat = renderer.GetSharedMaterial(part.MaterialSlot);
            var world = part.Mesh.WorldMatrix(node);
            var size = part.Mesh.Size;
            switch (part.Mesh.Shape)
            {
                case PrimitiveShape.Box:
                    Add(Matrix4x4.CreateScale(size) * world, Shape.Cube, mat);
                    break;
                case PrimitiveShape.Sphere:
                    Add(Matrix4x4.CreateScale(size.X) * world, Shape.Sphere, mat);
                    break;
                case PrimitiveShape.Cylinder:
                    Add(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, size.Y, size.X) * world, Shape.Cylinder, mat);
                    break;
                case PrimitiveShape.Capsule:
                {
                    float d = size.X, body = MathF.Max(0f, size.Y - d);
                    if (body > 0f) Add(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(d, body, d) * world, Shape.Cylinder, mat);
                    Add(Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * world, Shape.Sphere, mat);
                    Add(Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * world, Shape.Sphere, mat);
                    break;
                }
                case PrimitiveShape.Plane:
                    Add(Matrix4x4.CreateScale(size.X, 1f, size.Z) * world, Shape.Plane, mat);
                    break;
            }
        }
    }

    void Add(in Matrix4x4 world, Shape shape, Material? mat)
    {
        var item = new Item
        {
            World = world,
            Color = mat?.BaseColor ?? DefaultColor,
            Emissive = mat?.EmissiveColor ?? Vector3.Zero,
            Shape = shape,
        };
        if (mat is { Transparent: true })
        {
            item.Distance = Vector3.DistanceSquared(world.Translation, _eye);
            _transparent.Add(item);
        }
        else
        {
            item.Color.W = 1f;
            _opaque.Add(item);
        }
    }

    RenderTexture2D SpriteTexture(string name)
    {
        if (_spriteTextures.TryGetValue(name, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(128, 128);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        SpriteArt.Draw(name, new Rectangle(4, 4, 120, 120), Vector4.One);
        Raylib.EndTextureMode();
        _spriteTextures[name] = rt;
        return rt;
    }

    /// <summary>Draws the sky and the world into the current target of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Draw(GameHost host, Camera? camera, int width, int height)
    {
        if (camera is null || !camera.IsAlive())
        {
            Raylib.ClearBackground(new Color(20, 24, 36, 255));
            return;
        }
        Raylib.ClearBackground(SpriteArt.ToColor(camera.BackgroundColor with { W = 1f }));
        var sky = camera.Node.GetComponent<SkyGradient>();
        if (sky is not null && sky.IsActiveAndEnabled) DrawSky(sky.Gradient, width, height);

        var settings = RenderSettings.Of(host).Values;
        if (_lit)
        {
            SetVec3(_locAmbient, settings.AmbientColor);
            var dir = settings.LightDirection;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
            SetVec3(_locLightColor, settings.LightColor);
            SetVec3(_locFogColor, settings.FogColor);
            Raylib.SetShaderValue(_shader, _locFog, new Vector3(settings.FogStart, settings.FogEnd, settings.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        // The engine's matrices, not raylib's camera: its view keeps world +x on the right of the picture.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // That view mirrors, so the faces turned to the camera wind clockwise.
        Rlgl.SetCullFace(0);

        for (int i = 0; i < _opaque.Count; i++) DrawItem(_opaque[i]);

        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawItem(_transparent[i]);
        Rlgl.DisableBackfaceCulling();
        DrawParticles();
        DrawSprites(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    void SetVec3(int loc, Vector4 c) => Raylib.SetShaderValue(_shader, loc, new Vector3(c.X, c.Y, c.Z), ShaderUniformDataType.Vec3);

    void DrawItem(in Item item)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SpriteArt.ToColor(item.Color);
        if (_lit) Raylib.SetShaderValue(_shader, _locEmissive, item.Emissive, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(_meshes[(int)item.Shape], _material, Matrix4x4.Transpose(item.World));
    }

    static void DrawSky(ColorGradient gradient, int width, int height)
    {
        var stops = gradient.Stops;
        if (stops.Count == 0) return;
        // Position 0 is the top of the picture.
        int y = 0;
        var previous = gradient.Evaluate(0f);
        for (int i = 0; i <= stops.Count; i++)
        {
            float t = i < stops.Count ? stops[i].Position : 1f;
            int y1 = (int)MathF.Round(t * height);
            var c = gradient.Evaluate(t);
            if (y1 > y) Raylib.DrawRectangleGradientV(0, y, width, y1 - y, SpriteArt.ToColor(previous), SpriteArt.ToColor(c));
            y = Math.Max(y, y1);
            previous = c;
        }
    }

    void DrawParticles()
    {
        for (int e = 0; e < _particles.Count; e++)
        {
            var effect = _particles[e];
            bool additive = !effect.AlphaBlended;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            var ps = effect.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                if (p.Size <= 0f || p.Color.W <= 0f) continue;
                Raylib.DrawCubeV(p.Position, new Vector3(p.Size), SpriteArt.ToColor(p.Color));
            }
            if (additive) Raylib.EndBlendMode();
        }
    }

    void DrawSprites(Camera camera)
    {
        for (int i = 0; i < _sprites.Count; i++)
        {
            var sd = _sprites[i];
            if (sd.Sprite is not { } sprite || !_spriteTextures.TryGetValue(sprite.Name, out var rt)) continue;
            var node = sd.Node;
            var scale = node.LossyScale;
            float hw = sd.Size.X * MathF.Abs(scale.X) * 0.5f, hh = sd.Size.Y * MathF.Abs(scale.Y) * 0.5f;
            var right = (sd.Billboard ? camera.Right : node.Right) * hw;
            var up = (sd.Billboard ? camera.Up : node.Up) * hh;
            var c = sd.WorldPosition;
            var tint = SpriteArt.ToColor(sd.Color);
            Rlgl.SetTexture(rt.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            // The picture of a render texture is stored bottom row first.
            Vertex(c - right + up, 0f, 1f);
            Vertex(c - right - up, 0f, 0f);
            Vertex(c + right - up, 1f, 0f);
            Vertex(c + right + up, 1f, 1f);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        foreach (var rt in _spriteTextures.Values) Raylib.UnloadRenderTexture(rt);
        _spriteTextures.Clear();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        if (_lit) Raylib.UnloadShader(_shader);
    }
}
