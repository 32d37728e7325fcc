/*
 * Checks that rectangles under a canvas land on the expected screen pixels, and that pixel
 * positions convert back to anchored positions in canvas units. Each test builds a UIFixture,
 * hangs rectangles under its canvas node, steps the host where a frame is needed and compares the
 * result with hand-worked values. Positions count from the lower-left corner with Y up, and pixels
 * are canvas units times the canvas scale. Scale recomputes that factor apart from the engine, and
 * Near compares vectors with a tolerance.
 */
using System.Numerics;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.UI;

public class LayoutTests
{
    static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Blends the width and height ratios in log space, so match 0 gives the width ratio, 1 the
    /// height ratio and 0.5 their geometric mean. For 1440x1920 the ratios are 1.333 and 1, so
    /// match 0.5 would give about 1.155.
    /// </summary>
    static float Scale(Vector2 screen, float match)
    {
        float lw = MathF.Log2(screen.X / 1080f), lh = MathF.Log2(screen.Y / 1920f);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }

    public static TheoryData<float, float, float> Screens => new()
    {
        { 540, 960, 0.5f },    // the desktop's virtual canvas: exactly half the reference
        { 1080, 1920, 0.5f },
        { 1440, 1920, 0f },    // wider than the reference, matching width
        { 1440, 1920, 1f },    // the same screen matching height
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_pivot_and_anchored_position_land_in_screen_pixels(float w, float h, float match)
    {
        using var f = new UIFixture(new Vector2(w, h), match);
        float s = Scale(new Vector2(w, h), match);
        Assert.Equal(s, f.Canvas.ScaleFactor, 4);
        // Dividing by the scale gives canvas units: 1440x1920 at match 0 becomes 1080x1440.
        var canvasSize = new Vector2(w, h) / s;
        Near(canvasSize, f.Canvas.Size);

        // Top-right corner, pivot at its own top-right, pulled in by (20, 30) canvas units.
        var corner = UIFixture.Rect(f.CanvasNode, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(200, 100));
        // Stretched along the bottom edge, 40 units narrower than the canvas, 100 tall, sitting on the edge.
        var bar = UIFixture.Rect(f.CanvasNode, "bar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-40, 100));
        // A child centred in the bar, 50 units right of its centre.
        var dot = UIFixture.Rect(bar.Node, "dot", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(50, 0), new Vector2(10, 10));
        f.Host.Step(0.016f);

        var cr = corner.ScreenRect;
        Near(new Vector2(w - 20 * s, h - 30 * s), cr.Max);
        Near(new Vector2(200 * s, 100 * s), cr.Size);

        // The 40 units taken off the width split evenly around the 0.5 pivot, so the left edge
        // sits 20 units in.
        var br = bar.ScreenRect;
        Near(new Vector2((canvasSize.X - 40) * s, 100 * s), br.Size);
        Near(new Vector2(20 * s, 10 * s), br.Min);

        Near(new Vector2(w / 2 + 50 * s, 10 * s + 50 * s), dot.ScreenCenter);
        Near(new Vector2(-20, -30), corner.AnchoredPosition, 1e-4f);
    }

    [Fact]
    public void A_new_screen_size_moves_anchored_rects_and_keeps_their_anchored_position()
    {
        using var f = new UIFixture(new Vector2(1080, 1920));
        var corner = UIFixture.Rect(f.CanvasNode, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(200, 100));
        f.Host.Step(0.016f);
        Near(new Vector2(1060, 1890), corner.ScreenRect.Max);

        // Half the screen on both axes makes the scale 0.5, so the insets of 20 and 30 units
        // become 10 and 15 pixels.
        f.Host.Input.ScreenSize = new Vector2(540, 960);
        f.Host.Step(0.016f);
        Near(new Vector2(530, 945), corner.ScreenRect.Max);
        Near(new Vector2(-20, -30), corner.AnchoredPosition, 1e-4f);
    }

    [Fact]
    public void Moving_the_node_in_pixels_shows_in_the_anchored_position()
    {
        using var f = new UIFixture(new Vector2(540, 960));
        var coin = UIFixture.Rect(f.CanvasNode, "coin", Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(40, 40));
        Near(new Vector2(50, 50), coin.ScreenPivot);

        // A per-frame move in world (pixel) units, as a flying coin does it.
        coin.Node.Position += new Vector3(10, 5, 0);
        // At scale 0.5, 10 and 5 pixels are 20 and 10 units on top of (100, 100). The check runs
        // on both sides of the step, because the next layout must not put the node back.
        Near(new Vector2(120, 110), coin.AnchoredPosition, 1e-3f);
        f.Host.Step(0.016f);
        Near(new Vector2(60, 55), coin.ScreenPivot);
        Near(new Vector2(120, 110), coin.AnchoredPosition, 1e-3f);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_place_or_the_anchored_position_as_asked()
    {
        using var f = new UIFixture(new Vector2(1080, 1920));
        var panel = UIFixture.Rect(f.CanvasNode, "panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 200), new Vector2(400, 400));
        var loose = new Junction.Engine.Scene.SceneNode("loose");
        var a = loose.AddComponent<UIRect>();
        a.AnchorMin = a.AnchorMax = Vector2.Zero;
        a.AnchoredPosition = new Vector2(30, 40);
        f.Host.Add(loose);

        // Keeping the world place: the pixel position stays, the anchored position follows the new anchors.
        var before = a.ScreenPivot;
        loose.SetParent(panel.Node, worldPositionStays: true);
        Near(before, a.ScreenPivot);
        // The panel's pivot is at (640, 1160) and its half size is 200, so its lower-left corner
        // is (440, 960). With both anchors at zero, the anchored position is the distance from
        // that corner.
        Near(before - (new Vector2(540 + 100 - 200, 960 + 200 - 200)), a.AnchoredPosition, 1e-3f);

        // Then setting the anchored position places it against the panel's lower-left corner (its anchors).
        a.AnchoredPosition = new Vector2(30, 40);
        Near(new Vector2(440 + 30, 960 + 40), a.ScreenPivot);

        // Without keeping the world place, the anchored position is what survives.
        var other = UIFixture.Rect(f.CanvasNode, "other", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        a.Node.SetParent(other.Node, worldPositionStays: false);
        f.Host.Step(0.016f);
        Near(new Vector2(30, 40), a.AnchoredPosition, 1e-3f);
        // The 10x10 parent hangs from the canvas's top-right corner, so its lower-left corner is
        // (1070, 1910) and the pivot lands at (1100, 1950).
        Near(new Vector2(1080 - 10 + 30, 1920 - 10 + 40), a.ScreenPivot);
    }

    [Fact]
    public void Anchor_tween_and_size_changes_drive_the_rect()
    {
        using var f = new UIFixture(new Vector2(1080, 1920));
        var bar = UIFixture.Rect(f.CanvasNode, "bar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(500, 100));
        var child = UIFixture.Rect(bar.Node, "end", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));

        f.Host.Tweens.AnchorPos(bar.Node, bar, new Vector2(100, 0), 0.5f);
        // 40 steps of 0.016 s make 0.64 s, past the end of the 0.5 s tween.
        for (int i = 0; i < 40; i++) f.Host.Step(0.016f);
        Near(new Vector2(100, 0), bar.AnchoredPosition, 1e-3f);
        Near(new Vector2(100, 960), bar.ScreenPivot);

        // Resizing keeps the anchors; a child anchored to the right edge follows at once.
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, bar.Size.X, 3);
        // The bar's pivot is on its left edge, which stays at x = 100, so the right edge moves to
        // 100 + 300.
        Near(new Vector2(400, 960), child.ScreenCenter);
    }

    [Fact]
    public void A_layout_group_lines_up_its_active_children()
    {
        using var f = new UIFixture(new Vector2(1080, 1920));
        var bar = UIFixture.Rect(f.CanvasNode, "bar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(500, 100));
        bar.Node.AddComponent<UILayoutGroup>();
        var circles = Enumerable.Range(0, 5)
            .Select(i => UIFixture.Rect(bar.Node, $"c{i}", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)))
            .ToArray();
        f.Host.Step(0.016f);
        // The bar is 500 wide and centred on 540, so it starts at 290 and the first 100 wide child
        // has its centre at 340. All five were created at the same place, so the spread comes from
        // the group.
        Assert.Equal(new float[] { 340, 440, 540, 640, 740 }, circles.Select(c => MathF.Round(c.ScreenCenter.X)));

        // Deactivating and destroying are both ways to leave the row. The three children left fill
        // the 300 wide bar from 390 to 690.
        circles[3].Node.SetActive(false);
        f.Host.Destroy(circles[4].Node);
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        f.Host.Step(0.016f);
        Assert.Equal(new float[] { 440, 540, 640 }, circles.Take(3).Select(c => MathF.Round(c.ScreenCenter.X)));
        Near(new Vector2(540, 960), circles[1].ScreenCenter);
    }
}
