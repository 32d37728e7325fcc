/*
 * Replays the UI's draw list through Raylib, first item at the back. Draw refills the list, then
 * sends images and text to their own methods and applies clip changes as they come. The UI
 * measures y upwards and Raylib downwards, so Draw stores the target's height first and the
 * helpers flip with it. Begin and End must be paired around a turned item, and _clip mirrors the
 * clip now in force. DrawConsole and DrawPaused work straight in screen pixels and don't use the
 * list.
 */
using System.Numerics;
using Junction.Engine.Platform;
using Junction.Engine.UI;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>Draws the UI model's draw list (back to front) into the current target.</summary>
public sealed class UiRenderer
{
    readonly FontSet _fonts;
    /// <summary>
    /// Reused from one Draw to the next; 256 is only the starting capacity.
    /// </summary>
    readonly List<UIDrawItem> _items = new(256);
    int _height;
    /// <summary>
    /// The clip in force, in y-up UI units, or null for none. Clip and Unclip are its only writers,
    /// and DrawImage reads it to restore the clip after a cut.
    /// </summary>
    RectF? _clip;

    public UiRenderer(FontSet fonts) { _fonts = fonts; }

    public int ItemCount => _items.Count;

    public void Draw(UISystem ui, int width, int height)
    {
        _height = height;
        ui.BuildDrawList(_items);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            switch (item.Kind)
            {
                case UIDrawKind.Image: DrawImage(item); break;
                case UIDrawKind.Text: DrawText(item); break;
                case UIDrawKind.PushClip: Clip(item.Clip); break;
                case UIDrawKind.PopClip:
                    // The pop item itself carries the clip to return to, so no stack is kept here.
                    if (item.HasClip) Clip(item.Clip);
                    else Unclip();
                    break;
            }
        }
        // Ends a clip left open by the list, which would otherwise cut whatever is drawn next.
        Unclip();
    }

    void Clip(RectF r)
    {
        // The clip call wants the top edge measured from the top: with height 720, a rectangle at
        // y 100 and 50 high starts at 570. Negative sizes become 0.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(_height - (r.Y + r.Height));
        int w = Math.Max(0, (int)MathF.Ceiling(r.Width)), h = Math.Max(0, (int)MathF.Ceiling(r.Height));
        if (CanvasTarget.Current is { } canvas) canvas.BeginClip(x, y, w, h);
        else Raylib.BeginScissorMode(x, y, w, h);
        _clip = r;
    }

    void Unclip()
    {
        // Keeps an end call from going out without a matching begin. The canvas must be the same
        // one as when Clip ran, as it decides which kind of clip is ended.
        if (_clip is null) return;
        if (CanvasTarget.Current is { } canvas) canvas.EndClip();
        else Raylib.EndScissorMode();
        _clip = null;
    }

    /// <summary>
    /// Sets up the item's own frame (origin at its pivot, y down) and gives the rectangle in it; true when a
    /// matrix was pushed for a turned item.
    /// </summary>
    bool Begin(in UIDrawItem item, out Rectangle local)
    {
        // Offsets from the pivot to the top left corner. The normalized pivot counts y from the
        // bottom, hence 1 - y: a centred pivot on 100 by 40 gives -50 and -20.
        float left = -item.PivotNormalized.X * item.Size.X;
        float top = -(1f - item.PivotNormalized.Y) * item.Size.Y;
        float px = item.Pivot.X, py = _height - item.Pivot.Y;
        // Without a turn the rectangle is already in screen pixels and no matrix is needed;
        // otherwise it is relative to the pivot.
        if (MathF.Abs(item.RotationDegrees) < 0.01f)
        {
            local = new Rectangle(px + left, py + top, item.Size.X, item.Size.Y);
            return false;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(px, py, 0f);
        // The turn applies about the pivot because the translation was set first. The sign flips
        // since a positive angle in Raylib looks clockwise on screen.
        Rlgl.Rotatef(-item.RotationDegrees, 0f, 0f, 1f);
        local = new Rectangle(left, top, item.Size.X, item.Size.Y);
        return true;
    }

    static void End(bool pushed)
    {
        // Takes Begin's result; a pushed matrix left in place would also move the items after this
        // one.
        if (pushed) Rlgl.PopMatrix();
    }

    void DrawImage(in UIDrawItem item)
    {
        var image = item.Image;
        if (image is null) return;
        bool pushed = Begin(item, out var r);
        if (image.Texture is { } picture && RenderTargetsBackend.Current?.TryGet(picture, out var drawn) == true)
        {
            // A camera's picture: drawn upside down by OpenGL, so flipped back.
            Raylib.DrawTexturePro(drawn, new Rectangle(0, 0, drawn.Width, -drawn.Height), r, System.Numerics.Vector2.Zero, 0f, SpriteArt.ToColor(item.Color));
            End(pushed);
            return;
        }
        string? sprite = image.Sprite?.Name;
        // A fill of zero or less draws nothing. Camera pictures returned earlier and ignore the
        // fill.
        if (image.FillAmount >= 1f) SpriteArt.Draw(sprite, r, item.Color);
        else if (image.FillAmount > 0f)
        {
            if (image.FillMethod == FillMethod.Radial360)
            {
                var (start, sweep) = image.RadialFill();
                // Counter-clockwise with y up is clockwise on a y-down screen.
                float a = -start, b = -(start + sweep);
                // Negating the angles can swap their order, so they are sorted: start 90 with
                // sweep -90 becomes -90 to 0, the quarter from top to right.
                SpriteArt.DrawRadial(sprite, r, item.Color, MathF.Min(a, b), MathF.Max(a, b));
            }
            else
            {
                var (min, max) = image.LinearFillBounds();
                // Fractions are y-up within the rectangle.
                var part = new Rectangle(r.X + min.X * r.Width, r.Y + (1f - max.Y) * r.Height, (max.X - min.X) * r.Width, (max.Y - min.Y) * r.Height);
                // A plain rectangle can shrink without looking squeezed. A turned item can't be
                // cut, because the clip is aligned to the screen and part is in the item's own
                // frame.
                if (sprite is null || pushed) SpriteArt.Draw(sprite, part, item.Color);
                else
                {
                    // Cut the whole picture rather than squeeze it.
                    var before = _clip;
                    var outer = before ?? new RectF(0, 0, 1e6f, 1e6f);
                    // Converts part back to y-up, as Clip expects, and intersects it so the cut
                    // never reaches outside the clip already in force.
                    Clip(outer.Intersect(new RectF(part.X, _height - (part.Y + part.Height), part.Width, part.Height)));
                    SpriteArt.Draw(sprite, r, item.Color);
                    if (before is RectF b) Clip(b);
                    else Unclip();
                }
            }
        }
        End(pushed);
    }

    void DrawText(in UIDrawItem item)
    {
        var label = item.Text;
        if (label is null || label.Text.Length == 0) return;
        var layout = label.GetLayout(_fonts);
        var font = _fonts.Get(label.Font);
        bool pushed = Begin(item, out var r);
        var color = SpriteArt.ToColor(item.Color);
        float sx = item.Scale.X, sy = item.Scale.Y;
        float px = layout.FontSize * sy;
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var p = items[i];
            float x = r.X + p.Position.X * sx;
            // Run positions are y-up from the bottom of the rectangle: in one 100 high, a run at
            // 60 and 20 high has its top 20 below the rectangle's top.
            float boxTop = r.Y + r.Height - (p.Position.Y + p.Size.Y) * sy;
            if (p.Kind == TextRunKind.Sprite)
            {
                // Leaves a margin of 8% at the sides and 18% above and below.
                var box = new Rectangle(x + p.Size.X * sx * 0.08f, boxTop + p.Size.Y * sy * 0.18f, p.Size.X * sx * 0.84f, p.Size.Y * sy * 0.64f);
                // A run without a sprite, or with a name starting with "flag", is drawn as a flag
                // from its index.
                if (p.Sprite is { } s && !s.Name.StartsWith("flag", StringComparison.Ordinal)) SpriteArt.Draw(s.Name, box, item.Color);
                else SpriteArt.DrawFlag(p.SpriteIndex, box, item.Color);
                continue;
            }
            // Centres the text line in its box: 30 pixel text in a 40 pixel box starts 5 lower.
            float top = boxTop + (p.Size.Y * sy - px) * 0.5f;
            FontSet.DrawLine(font, p.Text, new Vector2(x, top), px, color);
        }
        End(pushed);
    }

    /// <summary>The debug console's lines over the top of the picture.</summary>
    public void DrawConsole(DebugConsole console, int width, int height)
    {
        if (!console.IsActive) return;
        float size = MathF.Max(10f, height / 64f);
        float lh = size * 1.15f;
        // Lines fill at most about 45% of the height, but one is allowed even in a tiny window: at
        // 1080 the line height is about 19.4, which gives 25.
        int shown = Math.Min(console.Lines.Count, Math.Max(1, (int)(height * 0.45f / lh)));
        Raylib.DrawRectangle(0, 0, width, (int)(shown * lh + size), new Color(0, 0, 0, 170));
        int skip = console.Lines.Count - shown, i = 0;
        float y = size * 0.5f;
        // Enumerating the concrete Queue avoids allocating an enumerator through the interface.
        // Both loops skip the same leading lines to leave the last ones, so change them together.
        if (console.Lines is Queue<string> queue)
        {
            foreach (var line in queue)
            {
                if (i++ < skip) continue;
                FontSet.DrawLine(_fonts.Default, line, new Vector2(size * 0.5f, y), size, new Color(220, 230, 220, 255));
                y += lh;
            }
        }
        else
        {
            foreach (var line in console.Lines)
            {
                if (i++ < skip) continue;
                FontSet.DrawLine(_fonts.Default, line, new Vector2(size * 0.5f, y), size, new Color(220, 230, 220, 255));
                y += lh;
            }
        }
    }

    /// <summary>The "paused" overlay.</summary>
    public void DrawPaused(int width, int height, string text)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 10, 20, 150));
        float size = height / 14f;
        float w = _fonts.Default.MeasureWidth(size, text);
        // Centred on 45% of the height; the hint below hangs from that same line, so the two keep
        // their distance at any size.
        FontSet.DrawLine(_fonts.Default, text, new Vector2((width - w) * 0.5f, height * 0.45f - size * 0.5f), size, Color.White);
        float small = height / 40f;
        const string hint = "Esc / P";
        float hw = _fonts.Default.MeasureWidth(small, hint);
        FontSet.DrawLine(_fonts.Default, hint, new Vector2((width - hw) * 0.5f, height * 0.45f + size * 0.8f), small, new Color(200, 205, 220, 255));
    }
}
