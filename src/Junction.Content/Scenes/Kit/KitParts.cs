using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Content.Scenes.Kit;

/// <summary>Small builders the stations share: a floor, coloured shapes, colliders.</summary>
public static class KitParts
{
    public static readonly Vector4 Floor = new(0.78f, 0.8f, 0.76f, 1f);
    public static readonly Vector4 Red = new(0.88f, 0.3f, 0.28f, 1f);
    public static readonly Vector4 Blue = new(0.25f, 0.5f, 0.9f, 1f);
    public static readonly Vector4 Green = new(0.3f, 0.72f, 0.42f, 1f);
    public static readonly Vector4 Yellow = new(1f, 0.76f, 0.2f, 1f);
    public static readonly Vector4 Grey = new(0.45f, 0.47f, 0.52f, 1f);
    public static readonly Vector4 Purple = new(0.6f, 0.4f, 0.85f, 1f);

    /// <summary>Layer of the kit's floors (what pointers and dragged things follow).</summary>
    public const int FloorLayer = 8;
    /// <summary>Layer of the things a station lets you pick up or drag.</summary>
    public const int ThingLayer = 9;

    public static SceneNode Node(SceneNode parent, string name, Vector3 position)
    {
        var n = new SceneNode(name);
        n.SetParent(parent, false);
        n.LocalPosition = position;
        return n;
    }

    public static MeshRenderer Paint(SceneNode node, PrimitiveMesh mesh, Vector4 color, string? material = null)
    {
        var r = node.AddComponent(new MeshRenderer());
        r.SharedMaterials = new[] { new Material(material ?? node.Name, color) };
        r.AddPart(mesh);
        return r;
    }

    /// <summary>A flat floor of <paramref name="size"/> with a thin box collider on <see cref="FloorLayer"/>.</summary>
    public static SceneNode Ground(SceneNode parent, float size = 24f, Vector4? color = null)
    {
        var g = Node(parent, "Floor", Vector3.Zero);
        g.Layer = FloorLayer;
        Paint(g, PrimitiveMesh.Plane(size, size), color ?? Floor);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 0.2f, size), Center = new Vector3(0, -0.1f, 0) });
        return g;
    }

    public static SceneNode Box(SceneNode parent, string name, Vector3 position, Vector3 size, Vector4 color, bool collider = false)
    {
        var n = Node(parent, name, position);
        Paint(n, PrimitiveMesh.Box(size), color);
        if (collider) n.AddComponent(new BoxCollider { Size = size });
        return n;
    }

    public static SceneNode Sphere(SceneNode parent, string name, Vector3 position, float diameter, Vector4 color, bool collider = false)
    {
        var n = Node(parent, name, position);
        Paint(n, PrimitiveMesh.Sphere(diameter), color);
        if (collider) n.AddComponent(new SphereCollider { Radius = diameter * 0.5f });
        return n;
    }

    /// <summary>A button with a plain caption (the kit's texts are not localised).</summary>
    public static UIButton Button(SceneNode parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        Vector4 color, string caption, float captionSize, Action? onClick, string sprite = "button")
    {
        var n = UiKit.Rect(parent, name, anchor, offset, size);
        var img = UiKit.Image(n, sprite, color, raycast: true);
        var b = n.AddComponent(new UIButton { TargetGraphic = img });
        if (onClick is not null) b.OnClick.AddListener(onClick);
        UiKit.Label(n, "Caption", caption, captionSize, UiKit.White);
        return b;
    }

    /// <summary>Layers of the input stations' own things.</summary>
    public const int CarryLayer = 10, CarryPlaneLayer = 11, TargetLayer = 12;

    /// <summary>
    /// A see-through rectangle over the picture between the caption bar and the arrows at the bottom,
    /// that takes pointer presses and drags.
    /// </summary>
    public static SceneNode Pad(SceneNode ui, string name, float bottom = 200f, float top = 340f)
    {
        var n = UiKit.Fill(ui, name);
        var r = n.GetComponent<UIRect>()!;
        r.SizeDelta = new Vector2(0, -(top + bottom));
        r.AnchoredPosition = new Vector2(0, (bottom - top) * 0.5f);
        UiKit.Image(n, null, UiKit.Clear, raycast: true);
        return n;
    }

    /// <summary>A label on a dark pill, anchored at one point of its parent.</summary>
    public static UIText Label(SceneNode parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize)
    {
        var n = UiKit.Rect(parent, name, anchor, offset, size);
        UiKit.Image(n, "pill", new Vector4(0.06f, 0.07f, 0.12f, 0.62f));
        return UiKit.Label(n, "Text", text, fontSize, UiKit.White);
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static UIText CaptionOf(UIButton button) => button.Node.FindChild("Caption")!.GetComponent<UIText>()!;
}
