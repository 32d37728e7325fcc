using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Routines;

namespace Junction.Engine.Scene;

/// <summary>
/// A scripted behaviour on a node. Hooks, in the order they can come: Awake (first activation in the
/// hierarchy), OnEnable, Start (once, before the first update), Update / LateUpdate / FixedUpdate,
/// OnDisable, OnDestroy (deferred to the end of the frame).
/// </summary>
public abstract class SceneComponent : SceneObject
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableHookCalled;
    internal bool PendingStart;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal readonly HookMask Hooks;

    protected SceneComponent() { Hooks = HookMaskCache.For(GetType()); }

    public SceneNode Node { get; internal set; } = null!;
    public GameHost Host => Node.Host ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.");

    public string Name => Node.Name;

    /// <summary>Own enabled flag; the hooks run only while it is set and the node is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (Node is null || !Node.ActiveInHierarchy || !Awoken) return;
            if (value) Host.ComponentEnabled(this);
            else Host.ComponentDisabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Node is not null && Node.ActiveInHierarchy && !IsDestroyed;

    // ---- hooks ----------------------------------------------------------------------------

    protected virtual void Awake() { }
    internal void InvokeAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void InvokeOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void InvokeStart() => Start();
    protected virtual void Update() { }
    internal void InvokeUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void InvokeLateUpdate() => LateUpdate();
    protected virtual void FixedUpdate() { }
    internal void InvokeFixedUpdate() => FixedUpdate();
    protected virtual void OnDisable() { }
    internal void InvokeOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void InvokeOnDestroy() => OnDestroy();
    /// <summary>Another collider started overlapping one of this node's triggers (or this node entered one).</summary>
    protected virtual void OnTriggerEnter(SceneNode other) { }
    internal void InvokeOnTriggerEnter(SceneNode other) => OnTriggerEnter(other);
    protected virtual void OnPointerDown(PointerEvent e) { }
    internal void InvokeOnPointerDown(PointerEvent e) => OnPointerDown(e);
    protected virtual void OnDrag(PointerEvent e) { }
    internal void InvokeOnDrag(PointerEvent e) => OnDrag(e);
    protected virtual void OnPointerUp(PointerEvent e) { }
    internal void InvokeOnPointerUp(PointerEvent e) => OnPointerUp(e);

    // ---- helpers --------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>
    /// Runs a frame-stepped routine owned by this component: its first step runs now, and it stops when
    /// the component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (RoutineCount > 0) Node.Host?.Routines.StopOwnedBy(this);
    }

    /// <summary>Routines this component owns that are still running (kept so disabling costs nothing without them).</summary>
    internal int RoutineCount;

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        var host = Node.Host!;
        if (!Awoken)
        {
            Awoken = true;
            host.RunAwake(this);
            // The creation hook may have switched the node or the component off again.
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (_enabled) host.ComponentEnabled(this);
    }

    internal void HierarchyDeactivated()
    {
        if (IsDestroyed || !Awoken) return;
        if (_enabled) Node.Host?.ComponentDisabled(this);
    }

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    PointerDown = 16,
    Drag = 32,
    PointerUp = 64,
}

/// <summary>Which hooks a component type overrides, found once per type so idle hooks cost nothing per frame.</summary>
internal static class HookMaskCache
{
    static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, Compute);

    static HookMask Compute(Type t)
    {
        HookMask m = HookMask.None;
        if (Overrides(t, "Update")) m |= HookMask.Update;
        if (Overrides(t, "LateUpdate")) m |= HookMask.LateUpdate;
        if (Overrides(t, "FixedUpdate")) m |= HookMask.FixedUpdate;
        if (Overrides(t, "Start")) m |= HookMask.Start;
        // Pointer routing bubbles to the nearest node that really handles the event.
        if (Overrides(t, "OnPointerDown", typeof(PointerEvent))) m |= HookMask.PointerDown;
        if (Overrides(t, "OnDrag", typeof(PointerEvent))) m |= HookMask.Drag;
        if (Overrides(t, "OnPointerUp", typeof(PointerEvent))) m |= HookMask.PointerUp;
        return m;
    }

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        // Walk down from the concrete type: the first class that declares an override of the hook wins.
        // A method that merely hides the hook under the same name ("new") does not count.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var type = t; type is not null && type != typeof(SceneComponent); type = type.BaseType)
        {
            var mi = type.GetMethod(name, Declared, null, parameters, null);
            if (mi is null || !mi.IsVirtual) continue;
            if (mi.GetBaseDefinition().DeclaringType == typeof(SceneComponent)) return true;
        }
        return false;
    }
}
