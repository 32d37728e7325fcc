/*
 * Measures what a recorded scene costs when raylib draws it with one call per part. Replay.Run
 * reads the recording, opens the window and builds a ReplayScene, whose constructor turns the
 * parts into parallel arrays ready to draw. DrawFrame walks those arrays, while Run times one
 * frame end to the next and prints the median from Stats. The scene needs the window's graphics
 * context from construction to Dispose, so it must be disposed before CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Junction.Desktop;
using Junction.Engine.Rendering;
using Raylib_cs;

namespace Junction.WindowBench;

/// <summary>
/// A recorded draw list drawn the bare Raylib-cs way, straight into the window: raylib's own meshes, the
/// game's lighting shader, one DrawMesh call a part. It is what the game's picture would cost drawn the
/// plain way. Made once a window is open.
/// </summary>
sealed unsafe class ReplayScene : IDisposable
{
    readonly RecordedScene _scene;
    readonly Mesh[] _meshes;
    readonly Shader _shader;
    readonly Raylib_cs.Material _material;
    readonly int _locEmissive;
    readonly RecordedPart[] _parts;
    readonly Matrix4x4[] _worlds;
    readonly Color[] _colors;
    readonly ColorGradient _sky;

    public ReplayScene(RecordedScene scene)
    {
        _scene = scene;
        // DrawFrame picks a mesh by casting the part's shape to int, so this order must match the
        // numeric values of DrawShape.
        _meshes = new[]
        {
            Raylib.GenMeshCube(1f, 1f, 1f), Raylib.GenMeshSphere(0.5f, 12, 16),
            Raylib.GenMeshCylinder(0.5f, 1f, 16), Raylib.GenMeshPlane(1f, 1f, 1, 1),
        };
        // raylib's cylinder stands on y = 0; the recorded one is centred.
        var cylinderBase = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SceneRenderer.FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        // Opaque parts go first so that transparent ones blend over finished depth, and DrawFrame
        // needs only one switch between them. Where keeps the recorded order within each group.
        _parts = scene.Parts.Where(p => !p.Transparent).Concat(scene.Parts.Where(p => p.Transparent)).ToArray();
        // Shares its index with _parts, as _colors does. With row vectors the left matrix applies
        // first, so a cylinder is lowered by half before its world matrix; the transpose gives
        // raylib's layout.
        _worlds = _parts.Select(p => Matrix4x4.Transpose(p.Shape == DrawShape.Cylinder ? cylinderBase * p.World : p.World)).ToArray();
        _colors = _parts.Select(p => SpriteArt.ToColor(p.Color)).ToArray();
        _sky = new ColorGradient(scene.Sky);
    }

    public int DrawCalls => _parts.Length;

    void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>One whole frame: clear, sky, every part, (a picture of it,) swap.</summary>
    public void DrawFrame(string? picture = null)
    {
        var s = _scene.Settings;
        // Uniforms set every frame, as the game does (its shader is another one, and may share the window).
        SetVec3("ambient", Rgb(s.AmbientColor));
        SetVec3("lightDir", Vector3.Normalize(s.LightDirection));
        SetVec3("lightColor", Rgb(s.LightColor));
        SetVec3("fogColor", Rgb(s.FogColor));
        SetVec3("fog", new Vector3(s.FogStart, s.FogEnd, s.Fog ? 1f : 0f));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SpriteArt.ToColor(_scene.Background));
        if (_scene.Sky.Count > 0) SceneRenderer.DrawSky(_sky, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, _scene.FieldOfView, CameraProjection.Perspective));
        // Replaces the matrices BeginMode3D made from the camera, so the parts are seen through
        // the recorded projection and view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_scene.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_scene.View));
        Rlgl.SetCullFace(0);
        bool depthOff = false;
        for (int i = 0; i < _parts.Length; i++)
        {
            if (_parts[i].Transparent && !depthOff) { Rlgl.DisableDepthMask(); depthOff = true; }
            // Maps is a pointer, so the one material can be recoloured before each draw although
            // its field is readonly.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
            Raylib.SetShaderValue(_shader, _locEmissive, _parts[i].Emissive, ShaderUniformDataType.Vec3);
            Raylib.DrawMesh(_meshes[(int)_parts[i].Shape], _material, _worlds[i]);
        }
        // Depth writes and culling are global state. Left off, the depth mask would also keep the
        // next frame's clear from resetting depth.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (picture is not null)
        {
            // Flushes anything still batched so the image holds it; the read must come before
            // EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, picture);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
    }
}

static class Replay
{
    /// <summary>The replay alone in a window of its own for <paramref name="frames"/> frames.</summary>
    public static int Run(string file, int frames, bool msaa, TextWriter output, string? picture = null)
    {
        var recorded = SceneDrawListFile.Read(file);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(540, 960, "Junction replay");
        if (!Raylib.IsWindowReady()) return 1;
        var times = new List<double>(frames);
        using (var scene = new ReplayScene(recorded))
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                scene.DrawFrame(f == frames - 1 ? picture : null);
                double now = clock.Elapsed.TotalMilliseconds;
                // The first frame has no earlier end time to measure from, so it gives no sample.
                if (f > 0) times.Add(now - last);
                last = now;
            }
            // Skips a quarter of the samples as warm-up, at most 60: 300 frames give 299 samples,
            // a quarter is 74, so 60 are skipped and 239 count.
            output.WriteLine($"replay: {scene.DrawCalls} draw calls, median frame {Stats.Median(times.Skip(Math.Min(60, times.Count / 4)).ToArray()):0.000} ms, peak working set {DesktopGame.PeakWorkingSetKb()} KB");
        }
        Raylib.CloseWindow();
        return 0;
    }
}

static class Stats
{

    public static double Median(IReadOnlyCollection<double> values)
    {
        // With no samples, as after zero or one frame, the result is NaN instead of an index
        // error.
        if (values.Count == 0) return double.NaN;
        var a = values.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) * 0.5;
    }
}
