using System.Numerics;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// Where a frame's picture is drawn. When the window is exactly the canvas (no bars, one canvas pixel a
/// window pixel) it goes straight into the window's multisampled back buffer: no copy, and smooth edges.
/// Otherwise it goes into a texture of the canvas's size that is then copied, letterboxed, into the window.
/// </summary>
public sealed class CanvasTarget : IDisposable
{
    RenderTexture2D _texture;
    bool _hasTexture, _drawing, _inTexture;
    Letterbox _box;

    /// <summary>The picture goes straight to the window this frame.</summary>
    public bool Direct { get; private set; }

    /// <summary>Called after each frame is shown (the window benchmark draws its replay frames in between).</summary>
    public static Action? FrameShown { get; set; }

    /// <summary>Always use the texture (to compare the two ways).</summary>
    public bool ForceTexture { get; init; }

    /// <summary>Follows the window's letterbox; call once a frame before drawing.</summary>
    public void Fit(in Letterbox box)
    {
        _box = box;
        Direct = !ForceTexture && box.X == 0f && box.Y == 0f
            && box.CanvasWidth == Raylib.GetRenderWidth() && box.CanvasHeight == Raylib.GetRenderHeight();
        if (Direct)
        {
            FreeTexture();
            return;
        }
        if (_hasTexture && _texture.Texture.Width == box.CanvasWidth && _texture.Texture.Height == box.CanvasHeight) return;
        FreeTexture();
        _texture = Raylib.LoadRenderTexture(box.CanvasWidth, box.CanvasHeight);
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        _hasTexture = true;
    }

    /// <summary>From here the frame's picture is drawn in canvas pixels.</summary>
    public void BeginCanvas()
    {
        if (Direct)
        {
            if (!_drawing) Raylib.BeginDrawing();
            _drawing = true;
        }
        else
        {
            Raylib.BeginTextureMode(_texture);
            _inTexture = true;
        }
    }

    public void EndCanvas()
    {
        if (!_inTexture) return;
        Raylib.EndTextureMode();
        _inTexture = false;
    }

    /// <summary>Puts the picture into the window; the window's back buffer stays open for screenshots until <see cref="EndFrame"/>.</summary>
    public void Present()
    {
        if (!_drawing) Raylib.BeginDrawing();
        _drawing = true;
        if (Direct || !_hasTexture) return;
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height);
        var dst = new Rectangle(_box.X, _box.Y, _box.Width, _box.Height);
        // Copied as it is: the canvas's alpha is not coverage (see-through UI over the world lowers it).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_texture.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Shows the frame (the swap).</summary>
    public void EndFrame()
    {
        if (!_drawing) Raylib.BeginDrawing();
        _drawing = false;
        Raylib.EndDrawing();
        FrameShown?.Invoke();
    }

    void FreeTexture()
    {
        if (!_hasTexture) return;
        Raylib.UnloadRenderTexture(_texture);
        _hasTexture = false;
    }

    public void Dispose() => FreeTexture();
}
