using System.Numerics;
using Junction.Engine.Hosting;

namespace Junction.Engine.Scene;

/// <summary>
/// A node of the scene graph. A node that is not attached to a host's scene is "loose": it gets no
/// lifecycle hooks until it is added (that is how templates build their subtrees).
/// </summary>
public sealed class SceneNode : SceneObject
{
    readonly List<SceneNode> _children = new();
    readonly List<SceneComponent> _components = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _activeSelf = true;

    public SceneNode(string name = "Node") { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The host whose scene holds this node; null while the node is loose.</summary>
    public GameHost? Host { get; internal set; }
    public SceneNode? Parent { get; private set; }
    public IReadOnlyList<SceneNode> Children => _children;
    public IReadOnlyList<SceneComponent> Components => _components;
    public int ChildCount => _children.Count;
    public SceneNode GetChild(int index) => _children[index];

    /// <summary>Set when Destroy was asked for; the teardown itself waits for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public bool IsPersistent { get; internal set; }

    // ---- activity -------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all ancestors active, and part of a running scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        bool should = _activeSelf && Host is not null && !IsDestroyed && (Parent is null ? IsRootInScene : Parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        ActiveInHierarchy = should;
        if (should)
        {
            // Components of this node first, then the children: a parent is ready before its children.
            // A hook may switch the node off again; then the walk stops where it is.
            for (int i = 0; i < _components.Count && ActiveInHierarchy; i++) _components[i].HierarchyActivated();
            for (int i = 0; i < _children.Count && ActiveInHierarchy; i++) _children[i].RefreshActivity();
        }
        else
        {
            for (int i = 0; i < _components.Count && !ActiveInHierarchy; i++) _components[i].HierarchyDeactivated();
            for (int i = 0; i < _children.Count && !ActiveInHierarchy; i++) _children[i].RefreshActivity();
            if (!ActiveInHierarchy) NotifyDisabled();
        }
    }

    internal bool IsRootInScene { get; set; }

    CancellationTokenSource? _disableCts;
    static readonly CancellationToken Cancelled = new(true);
    List<INodeDisableListener>? _disableListeners;

    /// <summary>Cancelled when the node leaves the active hierarchy or is destroyed; binds tasks and streams to its life.</summary>
    public CancellationToken DisableToken
    {
        get
        {
            if (!ActiveInHierarchy || IsDestroyed) return Cancelled;
            _disableCts ??= new CancellationTokenSource();
            return _disableCts.Token;
        }
    }

    internal void AddDisableListener(INodeDisableListener listener) => (_disableListeners ??= new()).Add(listener);

    internal void RemoveDisableListener(INodeDisableListener listener) => _disableListeners?.Remove(listener);

    void NotifyDisabled()
    {
        var listeners = _disableListeners;
        if (listeners is not null && listeners.Count > 0)
        {
            // Listeners take themselves off the list as they end; walk a detached list.
            _disableListeners = null;
            for (int i = 0; i < listeners.Count; i++)
            {
                try { listeners[i].NodeDisabled(); }
                catch (Exception e) { Host?.ReportException(e, this); }
            }
        }
        var cts = _disableCts;
        if (cts is null) return;
        _disableCts = null;
        try { cts.Cancel(); }
        catch (AggregateException e) { Host?.ReportException(e, this); }
        finally { cts.Dispose(); }
    }

    // ---- hierarchy ------------------------------------------------------------------------

    /// <summary>Re-parents the node. With <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(SceneNode? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed and cannot be moved.");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"Cannot parent '{Name}' under the destroyed node '{parent.Name}'.");
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under itself or its own descendant '{parent.Name}'.");
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        if (Parent is not null) Parent._children.Remove(this);
        else if (IsRootInScene) Host?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.Host != Host) SetHostRecursive(parent.Host);
        }
        else if (Host is not null)
        {
            Host.AddRoot(this);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        RefreshActivity();
    }

    /// <summary>Hangs a loose subtree under <paramref name="parent"/> without running any hook yet.</summary>
    internal void AttachLoose(SceneNode parent)
    {
        Parent = parent;
        parent._children.Add(this);
        SetHostRecursive(parent.Host);
    }

    internal void SetHostRecursive(GameHost? host)
    {
        Host = host;
        for (int i = 0; i < _children.Count; i++) _children[i].SetHostRecursive(host);
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) { Parent._children.Remove(this); Parent = null; }
    }

    public bool IsDescendantOf(SceneNode ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    public int SiblingIndex
    {
        get
        {
            if (Parent is not null) return Parent._children.IndexOf(this);
            return Host?.RootIndexOf(this) ?? 0;
        }
    }

    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
        else Host?.MoveRootToEnd(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Host?.SetRootIndex(this, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public SceneNode? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>The first descendant (depth first, each node before its children) with this name.</summary>
    public SceneNode? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Depth-first: each node before its children, children in sibling order.</summary>
    public IEnumerable<SceneNode> Descendants()
    {
        var stack = new Stack<SceneNode>();
        for (int i = _children.Count - 1; i >= 0; i--) stack.Push(_children[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    // ---- transform ------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => _localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    /// <summary>Moves the node along its own axes (the local frame of its rotation).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    // ---- components -----------------------------------------------------------------------

    /// <summary>Adds a component. On a live, active node its creation and enable hooks run at once.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : SceneComponent
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added to it.");
        if (component.Node is not null) throw new InvalidOperationException("The component already sits on a node.");
        component.Node = this;
        _components.Add(component);
        if (ActiveInHierarchy) component.HierarchyActivated();
        return component;
    }

    internal void RemoveComponent(SceneComponent c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Active for searches: active itself and up the chain. Read from the flags rather than from
    /// <see cref="ActiveInHierarchy"/>, so that while several roots join the scene together a creation hook
    /// of the first one finds the others before their own activation has run.
    /// </summary>
    bool ActiveForSearch
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = this; n is not null; n = n.Parent) if (!n._activeSelf) return false;
            return true;
        }
    }

    /// <summary>This node first, then its descendants depth first; nodes that are not active only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForSearch) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    static T? FindInSubtree<T>(SceneNode node, bool includeInactive) where T : class
    {
        var own = node.GetComponent<T>();
        if (own is not null) return own;
        var kids = node._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.IsDestroyed || (!includeInactive && !c._activeSelf)) continue;
            var found = FindInSubtree<T>(c, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the matches of this node and its descendants (depth first) to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForSearch) return;
        CollectInSubtree(this, results, includeInactive);
    }

    static void CollectInSubtree<T>(SceneNode node, List<T> list, bool includeInactive) where T : class
    {
        node.GetComponents(list);
        var kids = node._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.IsDestroyed || (!includeInactive && !c._activeSelf)) continue;
            CollectInSubtree(c, list, includeInactive);
        }
    }

    /// <summary>This node first, then its ancestors upward; nodes that are not active only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForSearch) return null;
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveForSearch) return list;
        for (var n = this; n is not null; n = n.Parent) n.GetComponents(list);
        return list;
    }

    public override string ToString() => $"SceneNode({Name})";
}
