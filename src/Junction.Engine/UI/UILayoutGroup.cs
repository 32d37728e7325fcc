using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

public enum LayoutAlignment { Start, Center, End }

/// <summary>
/// Lines up the active child rectangles of its node in a row (left to right) or a column (top to bottom),
/// each at its own size, centred across the line. It sets the children's anchored positions at every
/// layout pass, so a row of circles grows and shrinks with its children.
/// </summary>
public sealed class UILayoutGroup : SceneComponent
{
    public RectAxis Axis { get; set; } = RectAxis.Horizontal;
    public float Spacing { get; set; }

    /// <summary>Space kept free at the start and the end of the line.</summary>
    public float Padding { get; set; }

    /// <summary>Where the children sit along the line when they do not fill it.</summary>
    public LayoutAlignment Alignment { get; set; } = LayoutAlignment.Center;

    /// <summary>Places the children of <paramref name="node"/> inside the rectangle (min, size) it offers them.</summary>
    internal void Arrange(SceneNode node, Vector2 min, Vector2 size)
    {
        bool horizontal = Axis == RectAxis.Horizontal;
        int main = horizontal ? 0 : 1;
        float total = 0f;
        int count = 0;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var r = Arranged(node.GetChild(i));
            if (r is null) continue;
            total += r.ComputeSize(size)[main];
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);
        float room = size[main] - 2f * Padding;
        float offset = Padding + Alignment switch
        {
            LayoutAlignment.Start => 0f,
            LayoutAlignment.End => room - total,
            _ => (room - total) * 0.5f,
        };
        for (int i = 0; i < node.ChildCount; i++)
        {
            var r = Arranged(node.GetChild(i));
            if (r is null) continue;
            var s = r.ComputeSize(size);
            var pivot = r.Pivot;
            Vector2 local;
            if (horizontal)
                local = new Vector2(min.X + offset + pivot.X * s.X, min.Y + size.Y * 0.5f + (pivot.Y - 0.5f) * s.Y);
            else // columns run downwards
                local = new Vector2(min.X + size.X * 0.5f + (pivot.X - 0.5f) * s.X, min.Y + size.Y - offset - (1f - pivot.Y) * s.Y);
            r.PlaceLocal(local);
            offset += s[main] + Spacing;
        }
    }

    static UIRect? Arranged(SceneNode child) =>
        child.ActiveSelf && !child.IsDestroyed && !child.IsDestroyPending && child.GetComponent<Canvas>() is null ? child.GetComponent<UIRect>() : null;
}
