using System.Numerics;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// Where a frame's picture is drawn. When one canvas pixel is one window pixel (the usual case, bars or
/// not) it goes straight into the window's multisampled back buffer, in a viewport at the letterbox's
/// place: no copy, and smooth edges. Otherwise (a canvas kept larger or smaller than the window shows it)
/// it goes into a texture of the canvas's size that is then copied, scaled, into the window.
/// </summary>
public sealed class CanvasTarget : IDisposable
{
    RenderTexture2D _texture;
    bool _hasTexture, _drawing, _inTexture, _inViewport;
    Letterbox _box;
    int _x, _y, _windowHeight;

    /// <summary>The picture goes straight to the window this frame.</summary>
    public bool Direct { get; private set; }

    /// <summary>Called after each frame is shown (the window benchmark draws its replay frames in between).</summary>
    public static Action? FrameShown { get; set; }

    /// <summary>The target the canvas is being drawn into, for the UI's clips.</summary>
    public static CanvasTarget? Current { get; private set; }

    /// <summary>Always use the texture (to compare the two ways).</summary>
    public bool ForceTexture { get; init; }

    /// <summary>Follows the window's letterbox; call once a frame before drawing.</summary>
    public void Fit(in Letterbox box)
    {
        _box = box;
        _x = (int)MathF.Round(box.X);
        _y = (int)MathF.Round(box.Y);
        _windowHeight = Raylib.GetRenderHeight();
        Direct = !ForceTexture
            && box.CanvasWidth == (int)MathF.Round(box.Width) && box.CanvasHeight == (int)MathF.Round(box.Height)
            && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && _windowHeight == Raylib.GetScreenHeight()
            && _x + box.CanvasWidth <= Raylib.GetRenderWidth() && _y + box.CanvasHeight <= _windowHeight;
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

    bool HasBars => _x != 0 || _y != 0 || _box.CanvasWidth != Raylib.GetRenderWidth() || _box.CanvasHeight != _windowHeight;

    /// <summary>From here the frame's picture is drawn in canvas pixels (origin top left).</summary>
    public void BeginCanvas()
    {
        Current = this;
        if (!Direct)
        {
            Raylib.BeginTextureMode(_texture);
            _inTexture = true;
            return;
        }
        if (!_drawing) Raylib.BeginDrawing();
        _drawing = true;
        if (!HasBars) return;
        Raylib.ClearBackground(Color.Black);
        // The canvas's own pixels: a viewport and a projection of its size, clears and draws kept inside.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(_x, _windowHeight - _y - _box.CanvasHeight, _box.CanvasWidth, _box.CanvasHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _box.CanvasWidth, _box.CanvasHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        ScissorToCanvas();
        _inViewport = true;
    }

    void ScissorToCanvas() => Rlgl.Scissor(_x, _windowHeight - _y - _box.CanvasHeight, _box.CanvasWidth, _box.CanvasHeight);

    /// <summary>Clips drawing to a rectangle in canvas pixels (origin top left), as BeginScissorMode would on the canvas alone.</summary>
    public void BeginClip(int x, int y, int width, int height)
    {
        if (!_inViewport)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        int left = Math.Clamp(x, 0, _box.CanvasWidth), top = Math.Clamp(y, 0, _box.CanvasHeight);
        int right = Math.Clamp(x + width, left, _box.CanvasWidth), bottom = Math.Clamp(y + height, top, _box.CanvasHeight);
        Rlgl.Scissor(_x + left, _windowHeight - (_y + bottom), right - left, bottom - top);
    }

    public void EndClip()
    {
        if (!_inViewport)
        {
            Raylib.EndScissorMode();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ScissorToCanvas();
    }

    public void EndCanvas()
    {
        Current = null;
        if (_inTexture)
        {
            Raylib.EndTextureMode();
            _inTexture = false;
        }
        if (!_inViewport) return;
        // Back to the whole window for the pictures asked for and for the next frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), _windowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetRenderWidth(), _windowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _inViewport = false;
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
