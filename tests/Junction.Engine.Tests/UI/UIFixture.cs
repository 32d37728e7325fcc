/*
 * Builds a host with a ready canvas for UI tests, with helpers that add rectangles, images and
 * further canvases and simulate taps. The constructor runs one step, so the canvas scale and size
 * are worked out before a test adds anything. Tests then step Host themselves when layout or input
 * has to be processed, and disposing the fixture disposes the host.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.UI;

/// <summary>A host with one canvas (reference 1080x1920) and helpers to hang rectangles under it.</summary>
sealed class UIFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly SceneNode CanvasNode;
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;

    public UIFixture(Vector2 screen, float match = 0.5f, int sortOrder = 0)
    {
        Host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        // Must be set before the step below, because the canvas scale is derived from it.
        Host.Input.ScreenSize = screen;
        (CanvasNode, Canvas, Scaler) = AddCanvas(Host, "Canvas", match, sortOrder);
        Host.Step(0.016f);
    }

    public static (SceneNode, Canvas, CanvasScaler) AddCanvas(GameHost host, string name, float match = 0.5f, int sortOrder = 0)
    {
        var node = new SceneNode(name);
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        host.Add(node);
        return (node, canvas, scaler);
    }

    public static UIRect Rect(SceneNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var node = new SceneNode(name);
        var r = node.AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = anchored;
        // Passing false keeps the anchored position just set; true would keep the world place and
        // recompute it.
        node.SetParent(parent, worldPositionStays: false);
        return r;
    }

    /// <summary>A centred rect with an image, size in canvas units.</summary>
    public static UIImage Image(SceneNode parent, string name, Vector2 anchored, Vector2 size)
    {
        var r = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), anchored, size);
        return r.Node.AddComponent<UIImage>();
    }

    public UISystem UI => UISystem.Of(Host)!;

    public void Tap(Vector2 at) => Tap(at, at);

    /// <summary>
    /// Press and release go into separate steps, so the host handles them in two frames, with no
    /// move injected between them.
    /// </summary>
    public void Tap(Vector2 down, Vector2 up)
    {
        Host.Input.InjectPointerDown(down);
        Host.Step(0.016f);
        Host.Input.InjectPointerUp(up);
        Host.Step(0.016f);
    }

    public void Dispose() => Host.Dispose();
}
