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
/// Draws the engine's 3D draw list: the sky gradient, the parts with sun light and linear fog (static
/// batches as merged meshes, one call each), particles as small cubes and sprite quads.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Sun light and linear fog by view depth (the window benchmark's replay draws with it too).</summary>
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out float fragDepth;
        out vec2 fragGround;
        out vec2 fragAcross;
        out vec2 fragAlong;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
            fragGround = vertexPosition.xz;
            fragAcross = vertexTexCoord;
            fragAlong = vertexTexCoord2;
        }
        """;

    /// <summary>
    /// Paint on a surface (<c>paintedOn.a</c> 1, its batch placed in the world) fades into the surface's colour
    /// as the mark narrows on screen from one and a half pixels to half of one: a mark that thin would drop in and out of
    /// the samples from frame to frame.
    /// </summary>
    public const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in float fragDepth;
        in vec2 fragGround;
        in vec2 fragAcross;
        in vec2 fragAlong;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform vec3 fog; // start, end, on
        uniform vec4 paintedOn; // surface colour, 1 for paint
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            if (paintedOn.a > 0.5)
            {
                // How many pixels the mark spans across and along: the fewer counts.
                vec2 dx = dFdx(fragGround), dy = dFdy(fragGround);
                float across = length(vec2(dot(dx, fragAcross), dot(dy, fragAcross)));
                float along = length(vec2(dot(dx, fragAlong), dot(dy, fragAlong)));
                float pixels = 1.0 / max(max(across, along), 1e-6);
                // The mark's edges stand up from the road: their ground position barely moves across them,
                // so they would measure wide and never fade, blinking white far off. Paint is flat: its edges
                // take the road's colour and light.
                if (abs(n.y) < 0.5) { pixels = 0.0; n = vec3(0.0, 1.0, 0.0); }
                base = mix(paintedOn.rgb, base, clamp(pixels - 0.5, 0.0, 1.0));
            }
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 c = base * (ambient + lightColor * sun * 0.8) + emissive;
            float f = fog.z * clamp((fragDepth - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(min(c, vec3(1.0)), fogColor, f), colDiffuse.a);
        }
        """;

    readonly Mesh[] _units = new Mesh[4];
    readonly Shader _shader;
    readonly Raylib_cs.Material _material;
    readonly bool _lit;
    readonly int _locEmissive, _locAmbient, _locLightDir, _locLightColor, _locFogColor, _locFog, _locPaintedOn;
    readonly SceneDrawList _list;

    /// <summary>A draw list set up as the renderer draws; building it once early does the merging of the scenery ahead.</summary>
    public static SceneDrawList NewList() => new() { MergeStatic = RenderTweaks.MergeStatic, MergeMoving = RenderTweaks.MergeMoving };
    readonly Dictionary<StaticBatch, Mesh[]> _batchMeshes = new();
    readonly List<StaticBatch> _retired = new();

    /// <summary>A GPU mesh refilled every frame from one of the draw list's moving batches.</summary>
    sealed class StreamMesh
    {
        public Mesh Mesh;
        public int VertexCapacity, IndexCapacity, LastFrame;
    }

    readonly Dictionary<MeshData, StreamMesh> _streams = new();
    readonly List<MeshData> _unusedStreams = new();
    int _frames;
    readonly Dictionary<string, RenderTexture2D> _spriteTextures = new(StringComparer.Ordinal);
    int _generation = -1;
    readonly FrameRecorder? _recorder = RenderTweaks.RecordDir is { } dir ? new FrameRecorder(dir) : null;

    /// <param name="list">A list from <see cref="NewList"/>, perhaps built already (off the main thread, before the window opened).</param>
    public SceneRenderer(SceneDrawList? list = null)
    {
        _list = list ?? NewList();
        for (int i = 0; i < _units.Length; i++) _units[i] = Upload(MeshData.Unit((DrawShape)i));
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
            _locPaintedOn = Raylib.GetShaderLocation(_shader, "paintedOn");
        }
        else Console.Error.WriteLine("Junction: the lighting shader did not load; drawing plain colours.");
    }

    public bool Lit => _lit;
    /// <summary>Parts in the last picture, batched ones counted one by one.</summary>
    public int DrawnParts { get; private set; }
    /// <summary>Mesh draw calls the last picture made.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>The draw list of the last <see cref="Prepare"/>.</summary>
    public SceneDrawList List => _list;

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.IndexCount * sizeof(ushort)));
        data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.IndexCount));
        if (!data.Across.IsEmpty)
        {
            // The mark's narrow side in the first texture coordinates, its long side in the second.
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 2 * sizeof(float)));
            mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 2 * sizeof(float)));
            var across = data.Across;
            for (int v = 0; v < data.VertexCount; v++)
            {
                mesh.TexCoords[v * 2] = across[v * 4];
                mesh.TexCoords[v * 2 + 1] = across[v * 4 + 1];
                mesh.TexCoords2[v * 2] = across[v * 4 + 2];
                mesh.TexCoords2[v * 2 + 1] = across[v * 4 + 3];
            }
        }
        // Positions and normals go up straight from the managed arrays: no native copy is made of them.
        fixed (float* positions = data.Positions)
        fixed (float* normals = data.Normals)
        {
            mesh.Vertices = positions;
            mesh.Normals = normals;
            Raylib.UploadMesh(ref mesh, false);
            mesh.Vertices = null;
            mesh.Normals = null;
        }
        // The marks' sides are on the GPU now; the copy would only sit in memory.
        if (mesh.TexCoords != null)
        {
            Raylib.MemFree(mesh.TexCoords);
            Raylib.MemFree(mesh.TexCoords2);
            mesh.TexCoords = null;
            mesh.TexCoords2 = null;
        }
        return mesh;
    }

    /// <summary>
    /// Frees raylib's copy of an uploaded mesh's positions and normals: drawing reads them from the GPU
    /// buffers, and refills come from the managed data, so the copy would only sit in memory (UnloadMesh
    /// skips freed arrays). The indices stay: DrawMesh draws indexed only while they are set.
    /// </summary>
    static void DropCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        mesh.Vertices = null;
        mesh.Normals = null;
    }

    /// <summary>Builds the frame's draw list; call before the frame's drawing starts (it may make sprite pictures).</summary>
    public Camera? Prepare(GameHost host)
    {
        var camera = Prepare(host, Camera.GetMain(host));
        _recorder?.Frame(host, _list, DrawCalls);
        return camera;
    }

    /// <summary>Builds the draw list as <paramref name="camera"/> sees it.</summary>
    public Camera? Prepare(GameHost host, Camera? camera)
    {
        _list.Build(host, camera);
        var sprites = _list.Sprites;
        for (int i = 0; i < sprites.Count; i++) SpriteTexture(sprites[i].Sprite.Name);
        DrawnParts = _list.PartCount;
        return _list.Camera;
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

    /// <summary>Draws the prepared list into the current target of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Draw(GameHost host, Camera? camera, int width, int height)
    {
        var list = _list;
        DrawCalls = 0;
        if (camera is null || !camera.IsAlive() || list.Camera != camera)
        {
            Raylib.ClearBackground(new Color(20, 24, 36, 255));
            return;
        }
        Raylib.ClearBackground(SpriteArt.ToColor(list.Background));

        var settings = list.Settings;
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

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, list.FieldOfView, CameraProjection.Perspective));
        // The engine's matrices, not raylib's camera: its view keeps world +x on the right of the picture.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        // That view mirrors, so the faces turned to the camera wind clockwise.
        Rlgl.SetCullFace(0);

        if (list.MergeMoving)
        {
            var moving = list.MovingBatches;
            for (int i = 0; i < moving.Count; i++) DrawMoving(moving[i]);
        }
        else
        {
            var opaque = list.Opaque;
            for (int i = 0; i < opaque.Count; i++) DrawPart(opaque[i]);
        }
        var batches = list.Batches;
        for (int i = 0; i < batches.Count; i++) DrawBatch(batches[i]);
        // The sky after the opaque world, behind it: only the pixels nothing covers are filled.
        if (list.Sky is { } sky) DrawSkyBehind(sky, list);

        Rlgl.DisableDepthMask();
        var transparent = list.Transparent;
        for (int i = 0; i < transparent.Count; i++) DrawPart(transparent[i]);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(list.Particles);
        DrawSprites(list.Sprites);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        SweepRetired();
    }

    void SetVec3(int loc, Vector4 c) => Raylib.SetShaderValue(_shader, loc, new Vector3(c.X, c.Y, c.Z), ShaderUniformDataType.Vec3);

    void SetLook(Vector4 color, Vector3 emissive, Material? paintedOn = null)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SpriteArt.ToColor(color);
        if (!_lit) return;
        Raylib.SetShaderValue(_shader, _locEmissive, emissive, ShaderUniformDataType.Vec3);
        var under = paintedOn is null ? Vector4.Zero : paintedOn.BaseColor with { W = 1f };
        Raylib.SetShaderValue(_shader, _locPaintedOn, under, ShaderUniformDataType.Vec4);
    }

    void DrawPart(in ScenePart part)
    {
        SetLook(part.Color, part.Emissive);
        Raylib.DrawMesh(_units[(int)part.Shape], _material, Matrix4x4.Transpose(part.World));
        DrawCalls++;
    }

    void DrawBatch(StaticBatch batch)
    {
        if (!_batchMeshes.TryGetValue(batch, out var meshes))
        {
            var data = batch.Meshes;
            meshes = new Mesh[data.Count];
            for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(data[i]);
            _batchMeshes[batch] = meshes;
        }
        // Colours come from the material now: a lamp may have changed its glow since the batch was made.
        var mat = batch.Material;
        // Only merged marks carry their width per vertex: those fade as they narrow on screen.
        bool marks = meshes.Length > 0 && !batch.Meshes[0].Across.IsEmpty;
        SetLook(mat is null ? batch.Color : mat.BaseColor with { W = 1f }, batch.Emissive, marks ? mat!.PaintedOn : null);
        for (int i = 0; i < meshes.Length; i++)
        {
            Raylib.DrawMesh(meshes[i], _material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    void DrawMoving(FrameBatch batch)
    {
        SetLook(batch.Color, batch.Emissive);
        for (int i = 0; i < batch.MeshCount; i++)
        {
            var data = batch.MeshAt(i);
            if (data.IndexCount == 0) continue;
            var stream = Stream(data);
            stream.Mesh.VertexCount = data.VertexCount;
            stream.Mesh.TriangleCount = data.TriangleCount;
            Raylib.DrawMesh(stream.Mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    /// <summary>The GPU mesh for <paramref name="data"/>, grown when it no longer fits, with this frame's vertices in it.</summary>
    StreamMesh Stream(MeshData data)
    {
        if (!_streams.TryGetValue(data, out var stream)) _streams[data] = stream = new StreamMesh();
        if (stream.VertexCapacity < data.VertexCount || stream.IndexCapacity < data.IndexCount)
        {
            if (stream.VertexCapacity > 0) Raylib.UnloadMesh(stream.Mesh);
            int vertices = Math.Min(MeshData.MaxVertices, Math.Max(1024, data.VertexCount * 3 / 2));
            int indices = Math.Max(1536, data.IndexCount * 3 / 2);
            var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices / 3 * 3 * sizeof(ushort)));
            Raylib.UploadMesh(ref mesh, true);
            DropCpuCopy(ref mesh);
            stream.Mesh = mesh;
            stream.VertexCapacity = vertices;
            stream.IndexCapacity = indices / 3 * 3;
        }
        // Buffers as raylib numbers them: 0 positions, 2 normals, 6 indices.
        fixed (float* p = data.Positions) Raylib.UpdateMeshBuffer(stream.Mesh, 0, p, data.VertexCount * 3 * sizeof(float), 0);
        fixed (float* n = data.Normals) Raylib.UpdateMeshBuffer(stream.Mesh, 2, n, data.VertexCount * 3 * sizeof(float), 0);
        fixed (ushort* ix = data.Indices) Raylib.UpdateMeshBuffer(stream.Mesh, 6, ix, data.IndexCount * sizeof(ushort), 0);
        stream.LastFrame = _frames;
        return stream;
    }

    /// <summary>Gives back the GPU meshes of moving batches not drawn for a while.</summary>
    void SweepStreams()
    {
        if (++_frames % 600 != 0) return;
        _unusedStreams.Clear();
        foreach (var (data, stream) in _streams)
            if (_frames - stream.LastFrame > 600) _unusedStreams.Add(data);
        foreach (var data in _unusedStreams)
        {
            Raylib.UnloadMesh(_streams[data].Mesh);
            _streams.Remove(data);
        }
    }

    void SweepRetired()
    {
        SweepStreams();
        if (_generation == StaticGeometry.Generation) return;
        _generation = StaticGeometry.Generation;
        _retired.Clear();
        foreach (var batch in _batchMeshes.Keys)
            if (batch.Retired) _retired.Add(batch);
        foreach (var batch in _retired)
        {
            foreach (var m in _batchMeshes[batch]) Raylib.UnloadMesh(m);
            _batchMeshes.Remove(batch);
        }
    }

    /// <summary>The sky's bands at the far end of the depth range, where nothing has been drawn yet.</summary>
    static void DrawSkyBehind(ColorGradient gradient, SceneDrawList list)
    {
        var stops = gradient.Stops;
        if (stops.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Straight in clip space: x and y -1..1, depth just short of the far plane.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        const float Far = 0.99999f;
        float previousT = 0f;
        var previous = SpriteArt.ToColor(gradient.Evaluate(0f));
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i <= stops.Count; i++)
        {
            float t = i < stops.Count ? Math.Clamp(stops[i].Position, 0f, 1f) : 1f;
            var c = SpriteArt.ToColor(gradient.Evaluate(t));
            if (t > previousT)
            {
                // Position 0 is the top of the picture.
                float top = 1f - 2f * previousT, bottom = 1f - 2f * t;
                Rlgl.Color4ub(previous.R, previous.G, previous.B, 255);
                Rlgl.Vertex3f(-1f, top, Far);
                Rlgl.Color4ub(c.R, c.G, c.B, 255);
                Rlgl.Vertex3f(-1f, bottom, Far);
                Rlgl.Vertex3f(1f, bottom, Far);
                Rlgl.Color4ub(previous.R, previous.G, previous.B, 255);
                Rlgl.Vertex3f(1f, top, Far);
                previousT = t;
            }
            previous = c;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
    }

    /// <summary>The sky's gradient over the whole picture, top (position 0) to bottom.</summary>
    public static void DrawSky(ColorGradient gradient, int width, int height)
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

    static void DrawParticles(IReadOnlyList<ParticleEffect> effects)
    {
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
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

    void DrawSprites(IReadOnlyList<SpriteQuad> sprites)
    {
        for (int i = 0; i < sprites.Count; i++)
        {
            var q = sprites[i];
            if (!_spriteTextures.TryGetValue(q.Sprite.Name, out var rt)) continue;
            var tint = SpriteArt.ToColor(q.Color);
            Rlgl.SetTexture(rt.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            // The picture of a render texture is stored bottom row first.
            Vertex(q.TopLeft, 0f, 1f);
            Vertex(q.BottomLeft, 0f, 0f);
            Vertex(q.BottomRight, 1f, 0f);
            Vertex(q.TopRight, 1f, 1f);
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
        _recorder?.Save();
        foreach (var rt in _spriteTextures.Values) Raylib.UnloadRenderTexture(rt);
        _spriteTextures.Clear();
        foreach (var meshes in _batchMeshes.Values)
            foreach (var m in meshes) Raylib.UnloadMesh(m);
        _batchMeshes.Clear();
        foreach (var stream in _streams.Values) Raylib.UnloadMesh(stream.Mesh);
        _streams.Clear();
        foreach (var m in _units) Raylib.UnloadMesh(m);
        if (_lit) Raylib.UnloadShader(_shader);
    }
}
