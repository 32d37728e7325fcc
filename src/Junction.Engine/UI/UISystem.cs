using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

public enum UIDrawKind
{
    Image,
    Text,
    /// <summary>From here on, clip to <see cref="UIDrawItem.Clip"/> (already intersected with the outer clip).</summary>
    PushClip,
    /// <summary>Back to the clip before the matching push (<see cref="UIDrawItem.Clip"/> holds it; unclipped when <see cref="UIDrawItem.HasClip"/> is false).</summary>
    PopClip,
}

/// <summary>
/// One entry of the UI draw list, in screen pixels (origin bottom-left, y up). The rectangle is
/// <see cref="Size"/> around <see cref="Pivot"/>, placed by <see cref="PivotNormalized"/> and turned
/// counter-clockwise by <see cref="RotationDegrees"/> about the pivot.
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }
    public UIGraphic? Graphic { get; init; }
    public UIImage? Image => Graphic as UIImage;
    public UIText? Text => Graphic as UIText;
    public UIRect? Rect { get; init; }
    public Vector2 Pivot { get; init; }
    public Vector2 PivotNormalized { get; init; }
    public Vector2 Size { get; init; }
    /// <summary>Screen pixels per canvas unit along x and y (to scale font sizes and text layouts).</summary>
    public Vector2 Scale { get; init; }
    public float RotationDegrees { get; init; }
    /// <summary>Bounds of the rectangle.</summary>
    public RectF Bounds { get; init; }
    /// <summary>Final colour: the graphic's colour, its button tint and the groups' alpha.</summary>
    public Vector4 Color { get; init; }
    public bool HasClip { get; init; }
    public RectF Clip { get; init; }

    /// <summary>A point given in the rectangle's own frame (origin at its lower-left corner, canvas units) in screen pixels.</summary>
    public Vector2 RectPointToScreen(Vector2 p)
    {
        var local = (p - PivotNormalized * (Size / Vector2.Max(Scale, new Vector2(1e-6f)))) * Scale;
        float rad = RotationDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return Pivot + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }
}

/// <summary>
/// Lays out the canvases, routes pointer events to the UI and answers what is where on screen.
/// Before the update hooks of each frame it takes the frame's pointer events (screen pixels): a press
/// goes to the topmost raycast-target graphic under it and from there to the nearest node (itself or an
/// ancestor) whose components handle the press; drags and the release go to the handlers found at the
/// press. A button clicks when the press and the release both land on it while it is interactable.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    readonly GameHost _host;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<int, Press> _presses = new();
    bool _orderDirty;

    struct Press
    {
        public bool OverUI;
        public SceneNode? Down, Drag, Up;
        public UIButton? Button;
    }

    UISystem(GameHost host) { _host = host; }

    /// <summary>The host's UI system, added to its frame on first use.</summary>
    public static UISystem Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetService<UISystem>();
        if (existing is not null) return existing;
        var system = new UISystem(host);
        host.AddSystem(system);
        return system;
    }

    public static UISystem? Of(GameHost host) => host.GetService<UISystem>();

    /// <summary>The enabled canvases in draw order (the last one is on top).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void CanvasOrderChanged() => _orderDirty = true;

    // ---- frame -------------------------------------------------------------------------------

    void IFrameSystem.PreUpdate()
    {
        LayoutNow();
        var events = _host.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++) Route(events[i]);
    }

    /// <summary>Fits every canvas to the screen and brings every rectangle's place up to date.</summary>
    public void LayoutNow()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive()) c.Refresh();
        }
    }

    void Route(PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
            {
                var hit = Raycast(e.Position);
                var press = new Press { OverUI = hit is not null };
                if (hit is not null)
                {
                    var node = hit.Node;
                    press.Down = FindHandler(node, HookMask.PointerDown);
                    press.Drag = FindHandler(node, HookMask.Drag);
                    press.Up = FindHandler(node, HookMask.PointerUp);
                    press.Button = FindButton(node);
                }
                _presses[e.PointerId] = press;
                if (press.Down is not null) Deliver(press.Down, HookMask.PointerDown, e);
                break;
            }
            case PointerPhase.Drag:
                if (_presses.TryGetValue(e.PointerId, out var held) && held.Drag is not null) Deliver(held.Drag, HookMask.Drag, e);
                break;
            case PointerPhase.Up:
            {
                if (!_presses.Remove(e.PointerId, out var press)) break;
                if (press.Up is not null) Deliver(press.Up, HookMask.PointerUp, e);
                var button = press.Button;
                if (button.IsAlive() && button.IsActiveAndEnabled && button.Interactable)
                {
                    var release = Raycast(e.Position);
                    if (release is not null && FindButton(release.Node) == button) button.OnClick.Invoke(button);
                }
                break;
            }
        }
    }

    /// <summary>The nearest node (this one or an ancestor) with an active component that handles <paramref name="kind"/>.</summary>
    internal static SceneNode? FindHandler(SceneNode from, HookMask kind)
    {
        for (var n = from; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c.Hooks & kind) != 0 && c.IsActiveAndEnabled) return n;
            }
        }
        return null;
    }

    static UIButton? FindButton(SceneNode from)
    {
        for (var n = from; n is not null; n = n.Parent)
        {
            var b = n.GetComponent<UIButton>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    void Deliver(SceneNode node, HookMask kind, PointerEvent e) => Deliver(_host, node, kind, e);

    /// <summary>Hands a pointer event to every active component of the node that handles it.</summary>
    internal static void Deliver(GameHost host, SceneNode node, HookMask kind, PointerEvent e)
    {
        if (!node.IsAlive() || !node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & kind) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case HookMask.PointerDown: c.InvokeOnPointerDown(e); break;
                    case HookMask.Drag: c.InvokeOnDrag(e); break;
                    default: c.InvokeOnPointerUp(e); break;
                }
            }
            catch (Exception ex) when (ex is not HookException)
            {
                host.ReportException(ex, c);
            }
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            var hit = HitNode(c.Node, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Whether a tap at the point would land on the UI.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the pointer's current press began on the UI (3D input should leave it alone then).</summary>
    public bool IsPointerOverUI(int pointerId = 0) =>
        _presses.TryGetValue(pointerId, out var p) ? p.OverUI : IsOverUI(_host.Input.PointerPosition);

    /// <summary>The button a tap at the point would click (the nearest button above the topmost graphic), or null.</summary>
    public UIButton? ButtonAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        return hit is null ? null : FindButton(hit.Node);
    }

    /// <summary>The centre of a node's rectangle in screen pixels, or null when it has none.</summary>
    public static Vector2? ScreenCenterOf(SceneNode node) => node.GetComponent<UIRect>()?.ScreenCenter;

    /// <summary>The first active, enabled button on a node of that name, in draw order.</summary>
    public UIButton? FindButton(string nodeName)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            var found = FindButtonIn(c.Node, nodeName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Whether a tap at the button's centre would click it now (shown, interactable, not covered).</summary>
    public bool CanTap(UIButton button)
    {
        if (!button.IsAlive() || !button.IsActiveAndEnabled || !button.Interactable) return false;
        var centre = ScreenCenterOf(button.Node);
        return centre is Vector2 p && ButtonAt(p) == button;
    }

    static UIButton? FindButtonIn(SceneNode node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyPending) return null;
        if (node.Name == name)
        {
            var b = node.GetComponent<UIButton>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var f = FindButtonIn(node.GetChild(i), name);
            if (f is not null) return f;
        }
        return null;
    }

    static UIGraphic? HitNode(SceneNode node, Vector2 p)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyPending) return null;
        var group = node.GetComponent<UIGroup>();
        if (group is not null && group.IsActiveAndEnabled && !group.BlocksRaycasts) return null;
        var rect = node.GetComponent<UIRect>();
        var mask = node.GetComponent<UIMask>();
        if (mask is not null && mask.IsActiveAndEnabled && rect is not null && !rect.ContainsScreenPoint(p)) return null;

        // Later siblings are drawn over earlier ones, children over their parent.
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<Canvas>() is not null) continue;
            var hit = HitNode(child, p);
            if (hit is not null) return hit;
        }
        if (rect is null) return null;
        var comps = node.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is UIGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && rect.ContainsScreenPoint(p)) return g;
        }
        return null;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="items"/> with what the UI shows now, back to front.</summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        LayoutNow();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            DrawNode(c.Node, 1f, false, default, items);
        }
    }

    static void DrawNode(SceneNode node, float alpha, bool hasClip, RectF clip, List<UIDrawItem> items)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyPending) return;
        var group = node.GetComponent<UIGroup>();
        if (group is not null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        var rect = node.GetComponent<UIRect>();
        if (rect is not null)
        {
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGraphic g || !g.IsActiveAndEnabled) continue;
                var color = g.DrawColor;
                color.W *= alpha;
                if (color.W <= 0f) continue;
                items.Add(Describe(g is UIText ? UIDrawKind.Text : UIDrawKind.Image, g, rect, color, hasClip, clip));
            }
        }

        var mask = node.GetComponent<UIMask>();
        bool clips = mask is not null && mask.IsActiveAndEnabled && rect is not null;
        var inner = clip;
        if (clips)
        {
            var r = rect!.ScreenRect;
            inner = hasClip ? clip.Intersect(r) : r;
            items.Add(new UIDrawItem { Kind = UIDrawKind.PushClip, Rect = rect, HasClip = true, Clip = inner, Bounds = r });
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<Canvas>() is not null) continue;
            DrawNode(child, alpha, hasClip || clips, inner, items);
        }
        if (clips) items.Add(new UIDrawItem { Kind = UIDrawKind.PopClip, Rect = rect, HasClip = hasClip, Clip = clip });
    }

    static UIDrawItem Describe(UIDrawKind kind, UIGraphic g, UIRect rect, Vector4 color, bool hasClip, RectF clip)
    {
        var node = rect.Node;
        var scale = node.LossyScale;
        var size = rect.Size;
        var right = node.Right;
        return new UIDrawItem
        {
            Kind = kind,
            Graphic = g,
            Rect = rect,
            Pivot = rect.ScreenPivot,
            PivotNormalized = rect.EffectivePivot,
            Size = size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            Scale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            RotationDegrees = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI),
            Bounds = rect.ScreenRect,
            Color = color,
            HasClip = hasClip,
            Clip = clip,
        };
    }

    /// <summary>Sort order first, then the hierarchy order of the canvases' roots; stable otherwise.</summary>
    void SortCanvases()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (!_canvases[i].IsAlive()) _canvases.RemoveAt(i);
        if (!_orderDirty && IsSorted()) return;
        _orderDirty = false;
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    bool IsSorted()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (Compare(_canvases[i - 1], _canvases[i]) > 0) return false;
        return true;
    }

    int Compare(Canvas a, Canvas b)
    {
        int s = a.SortOrder.CompareTo(b.SortOrder);
        if (s != 0) return s;
        return RootIndex(a.Node).CompareTo(RootIndex(b.Node));
    }

    int RootIndex(SceneNode node)
    {
        var root = node;
        while (root.Parent is not null) root = root.Parent;
        var roots = _host.Roots;
        for (int i = 0; i < roots.Count; i++) if (roots[i] == root) return i;
        return int.MaxValue;
    }
}
