using Junction.Engine.Hosting;
using Junction.Engine.Imaging;
using Junction.Engine.Rendering;
using Raylib_cs;
using Picture = Junction.Engine.Imaging.Picture;

namespace Junction.Desktop;

/// <summary>
/// The real side of the engine's render textures: a raylib texture for each, drawn by the cameras that
/// target it (each frame while they are active, or once on request) and read back for PNG files.
/// </summary>
public sealed unsafe class RenderTargetsBackend : IRenderBackend, IDisposable
{
    readonly GameHost _host;
    readonly SceneRenderer _scene;
    readonly Dictionary<RenderTexture, RenderTexture2D> _textures = new();
    readonly List<RenderTexture> _gone = new();

    RenderTargetsBackend(GameHost host, SceneRenderer scene)
    {
        _host = host;
        _scene = scene;
    }

    /// <summary>Lets the host's render textures be drawn for real.</summary>
    public static RenderTargetsBackend Install(GameHost host, SceneRenderer scene)
    {
        var backend = new RenderTargetsBackend(host, scene);
        RenderTargets.Of(host).Backend = backend;
        Current = backend;
        return backend;
    }

    /// <summary>The backend the UI draws texture pictures from.</summary>
    public static RenderTargetsBackend? Current { get; private set; }

    /// <summary>The drawn texture behind an engine render texture, if it was drawn at least once.</summary>
    public bool TryGet(RenderTexture texture, out Texture2D drawn)
    {
        if (!texture.IsReleased && _textures.TryGetValue(texture, out var rt))
        {
            drawn = rt.Texture;
            return true;
        }
        drawn = default;
        return false;
    }

    /// <summary>Before the frame's main picture: every active camera with a target texture draws into it.</summary>
    public void DrawTargets()
    {
        FreeReleased();
        var cameras = Camera.AllCameras(_host);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture is not null && c.IsActiveAndEnabled) RenderOnce(c);
        }
    }

    public void RenderOnce(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is null || target.IsReleased) return;
        var rt = TextureFor(target);
        var drawn = _scene.Prepare(_host, camera);
        Raylib.BeginTextureMode(rt);
        _scene.Draw(_host, drawn, target.Width, target.Height);
        Raylib.EndTextureMode();
    }

    public Picture ReadPixels(RenderTexture texture, int x, int y, int width, int height)
    {
        var rt = TextureFor(texture);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Textures drawn by OpenGL come back upside down.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = Math.Clamp(width, 1, image.Width - Math.Clamp(x, 0, image.Width - 1));
            int h = Math.Clamp(height, 1, image.Height - Math.Clamp(y, 0, image.Height - 1));
            var px = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int row = 0; row < h; row++)
                src.Slice(((y + row) * image.Width + x) * 4, w * 4).CopyTo(px.AsSpan(row * w * 4));
            return new Picture(w, h, px);
        }
        finally { Raylib.UnloadImage(image); }
    }

    RenderTexture2D TextureFor(RenderTexture texture)
    {
        if (_textures.TryGetValue(texture, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _textures[texture] = rt;
        return rt;
    }

    void FreeReleased()
    {
        _gone.Clear();
        foreach (var t in _textures.Keys)
            if (t.IsReleased) _gone.Add(t);
        foreach (var t in _gone)
        {
            Raylib.UnloadRenderTexture(_textures[t]);
            _textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var rt in _textures.Values) Raylib.UnloadRenderTexture(rt);
        _textures.Clear();
        if (Current == this) Current = null;
        if (RenderTargets.Of(_host).Backend == this) RenderTargets.Of(_host).Backend = null;
    }
}
