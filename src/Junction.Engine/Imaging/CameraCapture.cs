using Junction.Engine.Hosting;
using Junction.Engine.Rendering;

namespace Junction.Engine.Imaging;

/// <summary>What a backend with a real renderer offers: drawing a camera once and reading a target back.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the camera once into its target texture (or the screen without one).</summary>
    void RenderOnce(Camera camera);

    /// <summary>The pixels of a rectangle of a render texture (the picture its camera drew last).</summary>
    Picture ReadPixels(RenderTexture texture, int x, int y, int width, int height);
}

/// <summary>
/// The render targets of a host: which texture drawing goes to, and the backend that really draws. Without
/// a window there is no backend and nothing can be drawn or read.
/// </summary>
public sealed class RenderTargets
{
    public static RenderTargets Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var r = host.GetService<RenderTargets>();
        if (r is null)
        {
            r = new RenderTargets();
            host.SetService(r);
        }
        return r;
    }

    /// <summary>Where drawing goes; null is the screen.</summary>
    public RenderTexture? Active { get; set; }

    /// <summary>The real renderer, set by a backend with a window.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Render textures taken and not released yet (so a backend can make and free the real ones).</summary>
    public IReadOnlyCollection<RenderTexture> Live => _live;

    readonly HashSet<RenderTexture> _live = new();

    /// <summary>A render texture of the given size, kept until <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height, int depthBits = 24)
    {
        var t = new RenderTexture(width, height, depthBits);
        _live.Add(t);
        return t;
    }

    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        _live.Remove(texture);
        texture.Release();
    }
}
