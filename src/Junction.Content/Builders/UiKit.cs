using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Content.Builders;

/// <summary>Small helpers that lay out UI nodes in canvas units (reference 1080 x 1920, y up).</summary>
public static class UiKit
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Clear = new(1, 1, 1, 0);
    public static readonly Vector4 Shade = new(0.04f, 0.05f, 0.1f, 0.62f);
    public static readonly Vector4 Ink = new(0.1f, 0.11f, 0.16f, 1f);
    public static readonly Vector4 Safe = new(0.16f, 0.72f, 0.45f, 1f);
    public static readonly Vector4 Danger = new(0.9f, 0.27f, 0.27f, 1f);
    public static readonly Vector4 Accent = new(1f, 0.74f, 0.12f, 1f);
    // Opaque: lane dashes and cars must not show through a panel as stray marks.
    public static readonly Vector4 Panel = new(1f, 1f, 1f, 1f);

    public static SceneNode Canvas(string name, int sortOrder)
    {
        var n = new SceneNode(name) { Layer = 5 };
        n.AddComponent(new UIRect());
        var canvas = n.AddComponent(new Canvas());
        canvas.SortOrder = sortOrder;
        n.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = 0.5f });
        return n;
    }

    /// <summary>
    /// A rectangle anchored at one point of its parent, offset and sized in canvas units. It hangs from
    /// the edge it is anchored to and is centred on an anchor inside the parent.
    /// </summary>
    public static SceneNode Rect(SceneNode parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var n = new SceneNode(name) { Layer = 5 };
        n.SetParent(parent, worldPositionStays: false);
        var r = n.AddComponent(new UIRect());
        r.SetAnchors(anchor, anchor);
        r.Pivot = new Vector2(EdgeOrCentre(anchor.X), EdgeOrCentre(anchor.Y));
        r.SizeDelta = size;
        r.AnchoredPosition = offset;
        return n;
    }

    static float EdgeOrCentre(float a) => a is 0f or 1f ? a : 0.5f;

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneNode Fill(SceneNode parent, string name)
    {
        var n = new SceneNode(name) { Layer = 5 };
        n.SetParent(parent, worldPositionStays: false);
        var r = n.AddComponent(new UIRect());
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return n;
    }

    public static UIImage Image(SceneNode node, string? sprite, Vector4 color, bool raycast = false)
    {
        var img = node.AddComponent(new UIImage());
        img.Sprite = sprite is null ? null : Sprites.Get(sprite);
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(SceneNode node, string text, float size, Vector4 color, TextAlignH align = TextAlignH.Center)
    {
        var t = node.AddComponent(new UIText());
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.HorizontalAlignment = align;
        t.VerticalAlignment = TextAlignV.Middle;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label child that fills its parent.</summary>
    public static UIText Label(SceneNode parent, string name, string text, float size, Vector4 color, TextAlignH align = TextAlignH.Center)
    {
        var n = Fill(parent, name);
        return Text(n, text, size, color, align);
    }

    /// <summary>A button: a tinted picture with a caption, clicking <paramref name="onClick"/>.</summary>
    public static UIButton Button(SceneNode parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        Vector4 color, string caption, float captionSize, Action? onClick, Vector4? captionColor = null, string sprite = "button")
    {
        var n = Rect(parent, name, anchor, offset, size);
        var img = Image(n, sprite, color, raycast: true);
        var b = n.AddComponent(new UIButton());
        b.TargetGraphic = img;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        Localised(Label(n, "Caption", caption, captionSize, captionColor ?? White), caption);
        return b;
    }

    /// <summary>
    /// A label with a dark outline, so it reads on a bright sky as well as a dark one: copies of the text
    /// shifted all round behind it. Answers the front label.
    /// </summary>
    public static UIText Outlined(SceneNode node, string text, float size, Vector4 color, float width, string? key = null)
    {
        var ink = new Vector4(0.06f, 0.07f, 0.14f, 0.85f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var shadow = Rect(node, "Outline", new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, Vector2.Zero);
            shadow.GetComponent<UIRect>()!.SetAnchors(Vector2.Zero, Vector2.One);
            var t = Text(shadow, text, size, ink);
            if (key is not null) Localised(t, key);
        }
        var front = Label(node, "Text", text, size, color);
        if (key is not null) Localised(front, key);
        return front;
    }

    /// <summary>Makes a label show <paramref name="key"/> localised (a key, or a text with bracketed keys).</summary>
    public static UIText Localised(UIText label, string key, string suffix = "")
    {
        // The designer text is the template; the label follows the language from then on.
        label.Text = key + suffix;
        label.Node.AddComponent(new Junction.Game.Localisation.LocalizeText());
        return label;
    }
}

/// <summary>The named pictures the UI uses; the desktop backend draws each by its name.</summary>
public static class Sprites
{
    static readonly Dictionary<string, Sprite> All = new(StringComparer.Ordinal);

    public static Sprite Get(string name)
    {
        lock (All)
        {
            if (!All.TryGetValue(name, out var s)) All[name] = s = new Sprite(name);
            return s;
        }
    }
}
