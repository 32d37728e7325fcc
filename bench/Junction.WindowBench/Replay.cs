using System.Diagnostics;
using System.Numerics;
using Junction.Desktop;
using Junction.Engine.Rendering;
using Raylib_cs;

namespace Junction.WindowBench;

/// <summary>
/// A bare Raylib-cs program drawing a recorded draw list straight into a 540 × 960 window: raylib's own
/// meshes, the game's lighting shader, one DrawMesh call a part. It is what the game would cost drawn
/// the plain way.
/// </summary>
static unsafe class Replay
{
    public static int Run(string file, int frames, bool msaa, TextWriter output, string? picture = null)
    {
        var scene = SceneDrawListFile.Read(file);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(540, 960, "Junction replay");
        if (!Raylib.IsWindowReady()) return 1;
        var meshes = new[]
        {
            Raylib.GenMeshCube(1f, 1f, 1f), Raylib.GenMeshSphere(0.5f, 12, 16),
            Raylib.GenMeshCylinder(0.5f, 1f, 16), Raylib.GenMeshPlane(1f, 1f, 1, 1),
        };
        // raylib's cylinder stands on y = 0; the recorded one is centred.
        var cylinderBase = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        var shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SceneRenderer.FragmentShader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        var s = scene.Settings;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), Rgb(s.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(s.LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), Rgb(s.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fog"), new Vector3(s.FogStart, s.FogEnd, s.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        var parts = scene.Parts.Where(p => !p.Transparent).Concat(scene.Parts.Where(p => p.Transparent)).ToArray();
        var worlds = parts.Select(p => Matrix4x4.Transpose(p.Shape == DrawShape.Cylinder ? cylinderBase * p.World : p.World)).ToArray();
        var colors = parts.Select(p => ToColor(p.Color)).ToArray();
        var sky = new ColorGradient(scene.Sky);

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToColor(scene.Background));
            if (scene.Sky.Count > 0) SceneRenderer.DrawSky(sky, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, scene.FieldOfView, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
            Rlgl.SetCullFace(0);
            bool depthOff = false;
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i].Transparent && !depthOff) { Rlgl.DisableDepthMask(); depthOff = true; }
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                Raylib.SetShaderValue(shader, locEmissive, parts[i].Emissive, ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(meshes[(int)parts[i].Shape], material, worlds[i]);
            }
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            if (picture is not null && f == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, picture);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f > 0) times.Add(now - last);
            last = now;
        }
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        // The first frames warm the driver up.
        var steady = times.Skip(Math.Min(60, times.Count / 4)).ToArray();
        output.WriteLine($"replay: {parts.Length} draw calls, median frame {Stats.Median(steady):0.000} ms");
        return 0;
    }

    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    static Color ToColor(Vector4 c) => SpriteArt.ToColor(c);
}

static class Stats
{
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var a = values.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) * 0.5;
    }
}
