/*
 * Checks how label text is parsed into runs and laid out in lines, how image fills are computed
 * and what draw list the UI system builds. The parsing and fill tests use bare components with no
 * node or host, while the layout and draw tests hang theirs under a UIFixture canvas. Layouts are
 * measured with FixedAdvanceMeasurer, so line breaks and positions can be worked out by hand.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.UI;

public class TextAndDrawTests
{
    static readonly Vector2 Screen = new(1080, 1920);

    /// <summary>
    /// Runs are flattened to one string, S with the index for a sprite and T with the slice of
    /// source text. In the third row the tags have no digits, no closing bracket and a letter for a
    /// number, so all of it stays a single text run.
    /// </summary>
    [Theory]
    [InlineData("<sprite=7>Bob", "S7|T:Bob")]
    [InlineData("a<sprite=0><sprite=12>b", "T:a|S0|S12|T:b")]
    [InlineData("<sprite=>x <sprite=3 <sprite=x>", "T:<sprite=>x <sprite=3 <sprite=x>")]
    [InlineData("", "")]
    public void Sprite_tags_become_sprite_runs_and_anything_else_stays_text(string text, string expected)
    {
        var label = new UIText { Text = text };
        var parts = label.Runs.Select(r => r.Kind == TextRunKind.Sprite ? $"S{r.SpriteIndex}" : $"T:{text.Substring(r.Start, r.Length)}");
        Assert.Equal(expected, string.Join("|", parts));
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_text()
    {
        var label = new UIText { Text = "<sprite=1>x", RichText = false };
        Assert.Equal("<sprite=1>x", label.VisibleText);
        var on = new UIText { Text = "<sprite=1>x" };
        Assert.Equal("x", on.VisibleText);
        Assert.Equal(new[] { 1 }, on.SpriteIndices);
    }

    static UIText Label(SceneNode parent, Vector2 size, string text)
    {
        var node = new SceneNode("label");
        node.AddComponent<UIRect>().SizeDelta = size;
        var label = node.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = 20; // fixed advance: 10 units a character, lines 24 tall
        node.SetParent(parent, false);
        return label;
    }

    [Fact]
    public void Layout_wraps_at_spaces_aligns_lines_and_places_sprites_inline()
    {
        using var f = new UIFixture(Screen);
        var label = Label(f.CanvasNode, new Vector2(100, 200), "<sprite=2>abc defgh ijklmnopqrstu");
        // The tag's number is an index into this sheet, so index 2 finds flag2. Its 40x20 size
        // makes it 40 wide at font size 20.
        label.SpriteSheet = new SpriteSheet("flags", Enumerable.Range(0, 3).Select(i => new Sprite($"flag{i}", new Vector2(40, 20))));
        label.HorizontalAlignment = TextAlignH.Left;
        label.VerticalAlignment = TextAlignV.Top;
        var layout = label.GetLayout(FixedAdvanceMeasurer.Default);

        // Sprite (2 em wide by its aspect) + "abc" = 70; " defgh" does not fit; the long word is cut at the width.
        var lines = layout.Items.GroupBy(i => i.Line).Select(g => string.Join("", g.Select(i => i.Kind == TextRunKind.Sprite ? "[2]" : i.Text))).ToArray();
        // Adding defgh to the first line would take 40 + 40 + 50 = 130 of 100 units. The last word
        // has 13 letters, so it is cut after ten.
        Assert.Equal(new[] { "[2]abc ", "defgh ", "ijklmnopqr", "stu" }, lines);
        Assert.Equal(4, layout.LineCount);
        var sprite = layout.Items[0];
        Assert.Equal("flag2", sprite.Sprite!.Name);
        Assert.Equal(new Vector2(40, 20), sprite.Size);
        // Y grows upward from the rect's bottom, so the 24 tall top line sits at 176, and X starts
        // after the sprite.
        Assert.Equal(new Vector2(40, 200 - 24), layout.Items[1].Position);

        label.HorizontalAlignment = TextAlignH.Right;
        var right = label.GetLayout(FixedAdvanceMeasurer.Default);
        // Trailing spaces do not count: "defgh" ends at the right edge.
        var defgh = right.Items.Single(i => i.Text.StartsWith("defgh"));
        Assert.Equal(100 - 50, defgh.Position.X);
    }

    [Fact]
    public void Overflow_modes_truncate_or_shrink_to_fit()
    {
        using var f = new UIFixture(Screen);
        var label = Label(f.CanvasNode, new Vector2(60, 50), "aaaa bbbb cccc dddd");
        // Six characters fit in 60 units, so no two words share a line. The default mode keeps all
        // four lines, 96 tall in a rect of 50.
        Assert.Equal(4, label.GetLayout(FixedAdvanceMeasurer.Default).LineCount);

        label.Overflow = TextOverflow.Truncate;
        var truncated = label.GetLayout(FixedAdvanceMeasurer.Default);
        // Two lines take 48 of the 50 units; a third would need 72.
        Assert.Equal(2, truncated.LineCount);
        Assert.True(truncated.Truncated);

        label.Overflow = TextOverflow.Shrink;
        var shrunk = label.GetLayout(FixedAdvanceMeasurer.Default);
        Assert.True(shrunk.FontSize < 20);
        Assert.True(shrunk.ContentSize.Y <= 50.01f && shrunk.ContentSize.X <= 60.01f);
    }

    [Fact]
    public void Image_fill_amount_is_clamped_and_cuts_from_its_origin()
    {
        var image = new UIImage { FillAmount = 1.7f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.25f;
        // Bounds are the minimum and maximum corners as fractions of the image. A quarter from
        // origin 0 covers X 0 to 0.25, and from origin 1 it covers 0.75 to 1.
        Assert.Equal((Vector2.Zero, new Vector2(0.25f, 1)), image.LinearFillBounds());
        image.FillOrigin = 1;
        Assert.Equal((new Vector2(0.75f, 0), Vector2.One), image.LinearFillBounds());
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        Assert.Equal((90f, -90f), image.RadialFill());
        // NaN needs care because Math.Clamp would hand it back unchanged.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_with_clips_tints_and_group_alpha()
    {
        using var f = new UIFixture(new Vector2(540, 960));
        var panel = UIFixture.Image(f.CanvasNode, "panel", Vector2.Zero, new Vector2(400, 400));
        panel.Node.AddComponent<UIMask>();
        panel.Node.AddComponent<UIGroup>().Alpha = 0.5f;
        var icon = UIFixture.Image(panel.Node, "icon", new Vector2(100, 0), new Vector2(50, 50));
        icon.Color = new Vector4(1, 0, 0, 1);
        var hidden = UIFixture.Image(panel.Node, "hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.Node.SetActive(false);
        // Created before the arrow, yet expected last in the list, because its canvas has the
        // higher sort order.
        var (topNode, _, _) = UIFixture.AddCanvas(f.Host, "top", sortOrder: 1);
        var top = UIFixture.Image(topNode, "top", Vector2.Zero, new Vector2(10, 10));
        var rotated = UIFixture.Image(f.CanvasNode, "arrow", Vector2.Zero, new Vector2(10, 10));
        rotated.Node.LocalEulerAngles = new Vector3(0, 0, 90);

        var items = new List<UIDrawItem>();
        f.UI.BuildDrawList(items);

        // The panel is drawn before its own clip opens, and the clip closes before the arrow,
        // which is the panel's sibling. The inactive node gives no item.
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.PushClip, UIDrawKind.Image, UIDrawKind.PopClip, UIDrawKind.Image, UIDrawKind.Image },
            items.Select(i => i.Kind));
        Assert.Same(panel, items[0].Graphic);
        // At scale 0.5 the panel is 200 pixels a side, so centred on (270, 480) it starts at (170,
        // 380).
        Assert.Equal(new RectF(170, 380, 200, 200), items[1].Clip);
        Assert.Same(icon, items[2].Graphic);
        Assert.True(items[2].HasClip);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), items[2].Color);
        Assert.Equal(new Vector2(320, 480), items[2].Pivot);
        Assert.Equal(new Vector2(25, 25), items[2].Size);
        Assert.False(items[3].HasClip);
        Assert.Same(rotated, items[4].Graphic);
        Assert.Equal(90f, items[4].RotationDegrees, 3);
        Assert.Same(top, items[5].Graphic);
    }
}
