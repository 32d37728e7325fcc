using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.Tweens;

namespace Junction.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The UI rectangle of a node. Under a canvas the node's world position is in screen pixels (origin
/// bottom-left, y up) and its local position is in the parent's units.
/// <para>
/// The anchored position is the pivot's offset from the anchor reference point (the anchor box
/// interpolated by the pivot) inside the parent rectangle. It is kept when the parent changes size or
/// the rect is re-parented without keeping its world place; when something else moves the node
/// (node.Position, a move tween, a re-parent that keeps the world place) the anchored position follows
/// that move instead.
/// </para>
/// A rect under a node without a rect (or with no parent) is placed in a zero-size parent at that
/// node's origin, so its anchored position is its local position.
/// </summary>
public sealed class UIRect : SceneComponent, IAnchoredPosition
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);
    Vector2 _anchored;
    // What this rect last wrote to its node's local x/y, and the anchor reference point it used.
    Vector2 _written, _writtenRef;
    SceneNode? _refParent;
    bool _placed;

    public Vector2 AnchorMin { get => _anchorMin; set => ChangeShape(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => ChangeShape(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => ChangeShape(ref _pivot, value); }

    /// <summary>Size minus the part the anchors stretch with the parent.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => ChangeShape(ref _sizeDelta, value); }

    /// <summary>Both anchors at once (a point when equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            if (Node is null || IsCanvasRoot) return _anchored;
            Reconcile(FreshAnchorRef());
            return _anchored;
        }
        set
        {
            if (Node is null) { _anchored = value; return; }
            if (IsCanvasRoot) return;
            var fresh = FreshAnchorRef();
            Reconcile(fresh);
            _anchored = value;
            Write(fresh);
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Node is null) return _sizeDelta;
            var canvas = Node.GetComponent<Canvas>();
            if (canvas is not null) return canvas.Size;
            ParentFrame(Node, out _, out var parentSize);
            return ComputeSize(parentSize);
        }
    }

    /// <summary>Sets the size on one axis, keeping the anchors (the stretch part stays the parent's).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = Vector2.Zero;
        if (Node is not null) ParentFrame(Node, out _, out parentSize);
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Sets the size on both axes, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-EffectivePivot * size, size);
        }
    }

    /// <summary>The rectangle in the parent's units (ignoring the node's own rotation and scale).</summary>
    public RectF RectInParent
    {
        get
        {
            var size = Size;
            if (Node is not null && !IsCanvasRoot) Reconcile(FreshAnchorRef());
            var lp = Node?.LocalPosition ?? Vector3.Zero;
            return new RectF(new Vector2(lp.X, lp.Y) - EffectivePivot * size, size);
        }
    }

    /// <summary>The four corners in screen pixels: lower-left, lower-right, upper-right, upper-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Settle();
        var r = LocalRect;
        corners[0] = ToScreen(r.X, r.Y);
        corners[1] = ToScreen(r.X + r.Width, r.Y);
        corners[2] = ToScreen(r.X + r.Width, r.Y + r.Height);
        corners[3] = ToScreen(r.X, r.Y + r.Height);
    }

    /// <summary>The bounds of the rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>The centre of the rectangle in screen pixels (where a tap hits it).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            Settle();
            var r = LocalRect;
            return ToScreen(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }
    }

    /// <summary>The pivot's place in screen pixels (the node's world position).</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            Settle();
            var p = Node.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Whether a screen point falls inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Settle();
        var s = Node.LossyScale;
        if (MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return false;
        var local = Node.InverseTransformPoint(new Vector3(screenPoint, Node.Position.Z));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    // ---- layout ------------------------------------------------------------------------------

    internal Vector2 EffectivePivot => Node is not null && IsCanvasRoot ? new Vector2(0.5f) : _pivot;

    bool IsCanvasRoot => Node.GetComponent<Canvas>() is not null;

    internal Vector2 ComputeSize(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    internal Vector2 AnchorRefFor(Vector2 parentMin, Vector2 parentSize) =>
        parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    Vector2 FreshAnchorRef()
    {
        ParentFrame(Node, out var min, out var size);
        return AnchorRefFor(min, size);
    }

    Vector2 ToScreen(float x, float y)
    {
        var w = Node.TransformPoint(new Vector3(x, y, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Brings the node's local position up to date with the anchored position.</summary>
    void Settle()
    {
        if (Node is null) throw new InvalidOperationException("The UI rectangle is not on a node.");
        if (!IsCanvasRoot) Reconcile(FreshAnchorRef());
    }

    /// <summary>
    /// Takes in a move made by someone else (against the reference point the move was made in), then
    /// places the node at <paramref name="freshRef"/> + the anchored position if the reference moved.
    /// </summary>
    internal void Reconcile(Vector2 freshRef)
    {
        var node = Node;
        var lp = node.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        bool reparented = !_placed || node.Parent != _refParent;
        if (local != _written)
        {
            // A re-parent that changed the local position kept the world place: adopt it under the new parent.
            var baseRef = reparented ? freshRef : _writtenRef;
            _anchored = local - baseRef;
            _written = local;
            _writtenRef = baseRef;
        }
        _placed = true;
        _refParent = node.Parent;
        if (freshRef != _writtenRef) Write(freshRef);
    }

    /// <summary>Puts the pivot at a local position (a layout group's placement), keeping the anchors.</summary>
    internal void PlaceLocal(Vector2 local)
    {
        _anchored = local - _writtenRef;
        if (local != _written) Write(_writtenRef);
    }

    void Write(Vector2 anchorRef)
    {
        var lp = Node.LocalPosition;
        var xy = anchorRef + _anchored;
        Node.LocalPosition = new Vector3(xy, lp.Z);
        _written = xy;
        _writtenRef = anchorRef;
    }

    void ChangeShape(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        if (Node is null || IsCanvasRoot) { field = value; return; }
        Reconcile(FreshAnchorRef());
        field = value;
        Write(FreshAnchorRef());
        var size = Size;
        LayoutChildren(Node, -_pivot * size, size);
    }

    /// <summary>The rectangle a child of <paramref name="node"/> is laid out in: lower-left corner and size, in the parent's units.</summary>
    internal static void ParentFrame(SceneNode node, out Vector2 min, out Vector2 size)
    {
        var p = node.Parent;
        if (p is not null)
        {
            var canvas = p.GetComponent<Canvas>();
            if (canvas is not null)
            {
                size = canvas.Size;
                min = -0.5f * size;
                return;
            }
            var r = p.GetComponent<UIRect>();
            if (r is not null)
            {
                size = r.Size;
                min = -r._pivot * size;
                return;
            }
        }
        min = Vector2.Zero;
        size = Vector2.Zero;
    }

    /// <summary>Lays out the rects under <paramref name="node"/>, given the rectangle it offers its children.</summary>
    internal static void LayoutChildren(SceneNode node, Vector2 min, Vector2 size)
    {
        var group = node.GetComponent<UILayoutGroup>();
        bool arranged = group is not null && group.Enabled;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.IsDestroyed) continue;
            // A canvas further down places itself over the whole screen.
            if (child.GetComponent<Canvas>() is not null) continue;
            var r = child.GetComponent<UIRect>();
            if (r is null)
            {
                LayoutChildren(child, Vector2.Zero, Vector2.Zero);
                continue;
            }
            r.Reconcile(r.AnchorRefFor(min, size));
        }
        if (arranged) group!.Arrange(node, min, size);
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.IsDestroyed || child.GetComponent<Canvas>() is not null) continue;
            var r = child.GetComponent<UIRect>();
            if (r is null) continue;
            var s = r.ComputeSize(size);
            LayoutChildren(child, -r._pivot * s, s);
        }
    }
}
