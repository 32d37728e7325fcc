using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Platform;
using Junction.Engine.Rendering;
using Raylib_cs;
using EngineDisplay = Junction.Engine.Platform.Display;

namespace Junction.Desktop;

/// <summary>
/// The engine's display on the desktop. The window's canvas counts as a phone screen of the canvas
/// reference height (1920), so a lowered resolution (1280 high) renders the 3D picture at two thirds of
/// the canvas into its own target, scaled up under the UI, which stays sharp at the window's size. The
/// platform level comes from a setting, and the game's target frame rate drives raylib's.
/// </summary>
public sealed class DisplayBridge : IDisposable
{
    public const int ReferenceHeight = 1920;

    readonly GameHost _host;
    readonly Func<int> _frameCap;
    RenderTexture2D _scene;
    bool _hasScene;
    int _appliedFps = int.MinValue;

    /// <param name="frameCap">The cap in force now (it can change while the game runs: the settings).</param>
    public DisplayBridge(GameHost host, int platformLevel, Func<int> frameCap)
    {
        _host = host;
        _frameCap = frameCap;
        PlatformBridge.Of(host).SetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField, platformLevel);
    }

    /// <summary>
    /// What the scene's start hooks read of the display, before the first frame: the platform level and the
    /// size of the canvas the window is likely to get. The game starts while the window is still opening.
    /// </summary>
    public static void Prepare(GameHost host, int platformLevel, int canvasWidth, int canvasHeight)
    {
        PlatformBridge.Of(host).SetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField, platformLevel);
        SetSystemSize(host, canvasWidth, canvasHeight);
    }

    static void SetSystemSize(GameHost host, int canvasWidth, int canvasHeight) =>
        EngineDisplay.Of(host).SetSystemSize(Math.Max(1, (int)MathF.Round(canvasWidth * (float)ReferenceHeight / Math.Max(1, canvasHeight))), ReferenceHeight);

    /// <summary>The size of the 3D picture in the last frame.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>Once a frame, after the window's letterbox is known.</summary>
    public void Fit(int canvasWidth, int canvasHeight)
    {
        SetSystemSize(_host, canvasWidth, canvasHeight);
        var display = EngineDisplay.Of(_host);
        // A cap of 0 asks for none at all; otherwise the lower of the game's target and the cap.
        int target = display.TargetFrameRate;
        int cap = _frameCap();
        int fps = cap <= 0 ? 0 : target > 0 ? Math.Min(target, cap) : cap;
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    /// <summary>
    /// With a lowered resolution, draws the 3D picture into its smaller target (before the canvas opens)
    /// and says so; otherwise false, and the scene is drawn straight into the canvas.
    /// </summary>
    public bool DrawLowered(SceneRenderer scene, Camera? camera, int canvasWidth, int canvasHeight)
    {
        float scale = EngineDisplay.Of(_host).RenderScale;
        if (scale >= 0.999f)
        {
            Free();
            SceneSize = (canvasWidth, canvasHeight);
            return false;
        }
        int w = Math.Max(1, (int)MathF.Round(canvasWidth * scale)), h = Math.Max(1, (int)MathF.Round(canvasHeight * scale));
        if (!_hasScene || _scene.Texture.Width != w || _scene.Texture.Height != h)
        {
            Free();
            _scene = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            _hasScene = true;
        }
        SceneSize = (w, h);
        Raylib.BeginTextureMode(_scene);
        scene.Draw(_host, camera, w, h);
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The lowered 3D picture over the whole canvas (inside the canvas's drawing).</summary>
    public void Blit(int canvasWidth, int canvasHeight)
    {
        if (!_hasScene) return;
        var src = new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_scene.Texture, src, new Rectangle(0, 0, canvasWidth, canvasHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Free()
    {
        if (!_hasScene) return;
        Raylib.UnloadRenderTexture(_scene);
        _hasScene = false;
    }

    public void Dispose() => Free();
}
