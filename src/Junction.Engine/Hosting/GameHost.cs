using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.Randomness;
using Junction.Engine.Resources;
using Junction.Engine.Routines;
using Junction.Engine.Scene;
using Junction.Engine.Time;
using Junction.Engine.Timers;
using Junction.Engine.Tweens;

namespace Junction.Engine.Hosting;

public sealed class HostOptions
{
    public int? Seed { get; init; }
    public IPrefsStore? Prefs { get; init; }
    /// <summary>Folder that holds the content (config/, levels/, Lang/, materials/).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The device's language as a system-language name (e.g. "English"); null asks the OS.</summary>
    public string? DeviceLanguage { get; init; }
    /// <summary>Let hook exceptions escape the frame instead of logging them (for tests that want the stack).</summary>
    public bool RethrowHookExceptions { get; init; }
    public float FixedDeltaTime { get; init; } = 1f / 50f;
}

/// <summary>A system that takes part in the frame (physics, UI routing, ...).</summary>
public interface IFrameSystem
{
    /// <summary>Inside each fixed step, after the fixed-update hooks.</summary>
    void FixedStep(float dt) { }
    /// <summary>Before the update hooks: routes the sampled input.</summary>
    void PreUpdate() { }
    /// <summary>After the update hooks, streams, routines and tweens; before late update.</summary>
    void PostUpdate() { }
    /// <summary>After deferred destruction, before a scene load.</summary>
    void EndOfFrame() { }
}

/// <summary>
/// The engine: one scene graph, its clocks and services, and the frame loop. Everything runs on the
/// thread that calls <see cref="Step"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    public static GameHost? Current { get; private set; }

    readonly List<SceneNode> _roots = new();
    readonly HookList _update = new(c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    readonly HookList _late = new(c => c.LateSlot, (c, i) => c.LateSlot = i);
    readonly HookList _fixed = new(c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    readonly List<SceneComponent> _pendingStart = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<IFrameSystem> _systems = new();
    readonly Dictionary<Type, object> _services = new();
    readonly Dictionary<int, Action<GameHost>> _sceneBuilders = new();
    readonly Action<SceneComponent> _callUpdate, _callLate, _callFixed;
    readonly Action<Exception> _onStreamError;
    float _fixedAccumulator;
    int? _requestedScene;
    bool _disposed;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Random = new GameRandom(Options.Seed);
        Prefs = Options.Prefs ?? new MemoryPrefsStore();
        Resources = new ResourceStore(Options.ContentRoot, Options.DeviceLanguage);
        Time.FixedDeltaTime = Options.FixedDeltaTime;
        Tweens = new TweenEngine(this);
        Routines = new RoutineRunner(this);
        _callUpdate = c => Guard(c, static x => x.InvokeUpdate());
        _callLate = c => Guard(c, static x => x.InvokeLateUpdate());
        _callFixed = c => Guard(c, static x => x.InvokeFixedUpdate());
        _onStreamError = e => ReportException(e, null);
        Current = this;
    }

    public HostOptions Options { get; }
    public GameTime Time { get; } = new();
    public TimerStreams Timers { get; } = new();
    public TweenEngine Tweens { get; }
    public RoutineRunner Routines { get; }
    public Log Log { get; } = new();
    public GameRandom Random { get; }
    public IPrefsStore Prefs { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; } = new();

    /// <summary>Called in the draw step of each frame (the desktop backend draws here).</summary>
    public Action<GameHost>? Render { get; set; }

    public IReadOnlyList<SceneNode> Roots => _roots;
    public int ActiveSceneIndex { get; private set; } = -1;
    public int LoadedSceneCount { get; private set; }
    public int UpdateHookCount => _update.Count;

    // ---- services and systems ---------------------------------------------------------------

    public void AddSystem(IFrameSystem system)
    {
        _systems.Add(system);
        _services[system.GetType()] = system;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine service {typeof(T).Name} is not set up.");

    // ---- scene graph --------------------------------------------------------------------------

    /// <summary>Adds a loose node (and its subtree) to the scene as a root; its creation hooks run now.</summary>
    public SceneNode Add(SceneNode node)
    {
        if (node.Host == this && (node.IsRootInScene || node.Parent is not null)) return node;
        if (node.Parent is not null) throw new InvalidOperationException("Only a loose root node can be added to the scene.");
        node.SetHostRecursive(this);
        AddRoot(node);
        node.RefreshActivity();
        return node;
    }

    /// <summary>Adds several loose roots: all are in the scene before any of their hooks run.</summary>
    public void AddAll(IEnumerable<SceneNode> nodes)
    {
        var list = nodes.ToList();
        foreach (var n in list)
        {
            n.SetHostRecursive(this);
            AddRoot(n);
        }
        foreach (var n in list) n.RefreshActivity();
    }

    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var n = new SceneNode(name);
        if (parent is null) Add(n);
        else n.SetParent(parent, false);
        return n;
    }

    /// <summary>Builds a template's subtree, places it and runs its creation hooks.</summary>
    public SceneNode Instantiate(Template template, SceneNode? parent = null) => Instantiate(template, null, null, parent);

    public SceneNode Instantiate(Template template, Vector3? position, Quaternion? rotation, SceneNode? parent = null)
    {
        var node = template.Build();
        if (position is Vector3 p) node.LocalPosition = p;
        if (rotation is Quaternion r) node.LocalRotation = r;
        if (parent is null) return Add(node);
        node.SetHostRecursive(this);
        // Place in world space first, then keep that placement under the parent.
        node.SetParent(parent, worldPositionStays: true);
        return node;
    }

    internal void AddRoot(SceneNode node)
    {
        if (node.IsRootInScene) return;
        node.IsRootInScene = true;
        _roots.Add(node);
    }

    internal void RemoveRoot(SceneNode node)
    {
        if (!node.IsRootInScene) return;
        node.IsRootInScene = false;
        _roots.Remove(node);
    }

    internal int RootIndexOf(SceneNode node) => _roots.IndexOf(node);

    internal void MoveRootToEnd(SceneNode node)
    {
        if (_roots.Remove(node)) _roots.Add(node);
    }

    /// <summary>Keeps a root node (and everything under it) across scene loads.</summary>
    public void MarkPersistent(SceneNode node)
    {
        var root = node;
        while (root.Parent is not null) root = root.Parent;
        root.IsPersistent = true;
    }

    /// <summary>The first component of type T on an active node, searching the roots depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = FindIn<T>(root);
            if (found is not null) return found;
        }
        return null;
    }

    static T? FindIn<T>(SceneNode node) where T : class
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.IsDestroyPending) return null;
        var c = node.GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in node.Children)
        {
            var f = FindIn<T>(child);
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    public SceneNode? FindNode(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name) return root;
            foreach (var d in root.Descendants()) if (d.Name == name) return d;
        }
        return null;
    }

    public int CountLiveNodes()
    {
        int n = 0;
        foreach (var r in _roots) n += 1 + r.Descendants().Count();
        return n;
    }

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>Asks for a node (with its subtree) or a component to go; it goes at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        if (obj is SceneNode n)
        {
            if (n.IsDestroyPending) return;
            n.IsDestroyPending = true;
        }
        _pendingDestroy.Add(obj);
    }

    /// <summary>Tears a node down at once (scene unloads, host disposal).</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        if (obj is SceneNode node) TearDownNode(node);
        else if (obj is SceneComponent c) TearDownComponent(c);
    }

    void TearDownNode(SceneNode node)
    {
        if (node.IsDestroyed) return;
        // Disable first (the whole subtree), then the destruction hooks, then cut it loose.
        if (node.ActiveSelf) node.SetActive(false);
        else node.RefreshActivity();
        DestroyHooks(node);
        if (node.Parent is null) RemoveRoot(node);
        node.DetachFromParentForDestroy();
    }

    void DestroyHooks(SceneNode node)
    {
        node.IsDestroyed = true;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            Unregister(c);
            if (c.Awoken) Guard(c, static x => x.InvokeOnDestroy());
            c.IsDestroyed = true;
        }
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++) DestroyHooks(kids[i]);
    }

    void TearDownComponent(SceneComponent c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableHookCalled) ComponentDisabled(c);
        Unregister(c);
        if (c.Awoken) Guard(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        c.Node.RemoveComponent(c);
    }

    void Unregister(SceneComponent c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        c.PendingStart = false;
    }

    // ---- lifecycle plumbing (called by components) ------------------------------------------------

    internal void RunAwake(SceneComponent c) => Guard(c, static x => x.InvokeAwake());

    internal void ComponentEnabled(SceneComponent c)
    {
        if (c.EnableHookCalled) return;
        c.EnableHookCalled = true;
        Guard(c, static x => x.InvokeOnEnable());
        if (c.IsDestroyed || !c.EnableHookCalled) return;
        if (!c.Started)
        {
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
        }
        else Register(c);
    }

    internal void ComponentDisabled(SceneComponent c)
    {
        if (!c.EnableHookCalled) return;
        c.EnableHookCalled = false;
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        Guard(c, static x => x.InvokeOnDisable());
    }

    void Register(SceneComponent c)
    {
        if ((c.Hooks & HookMask.Update) != 0) _update.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) _late.Add(c);
        if ((c.Hooks & HookMask.FixedUpdate) != 0) _fixed.Add(c);
    }

    void RunPendingStarts()
    {
        // Starts may instantiate more components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.PendingStart) continue;
            c.PendingStart = false;
            if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, static x => x.InvokeStart());
            if (c.IsActiveAndEnabled && c.EnableHookCalled) Register(c);
        }
        _pendingStart.Clear();
    }

    // ---- scenes -------------------------------------------------------------------------------

    public void RegisterScene(int buildIndex, Action<GameHost> builder) => _sceneBuilders[buildIndex] = builder;

    public bool HasScene(int buildIndex) => _sceneBuilders.ContainsKey(buildIndex);

    /// <summary>Asks for a scene; it loads at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_sceneBuilders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered under this build index.");
        _requestedScene = buildIndex;
    }

    public bool IsSceneLoadPending => _requestedScene is not null;

    /// <summary>Unloads the scene (everything but the persistent roots) and builds the scene afresh.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!_sceneBuilders.TryGetValue(buildIndex, out var build))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered under this build index.");
        _requestedScene = null;
        foreach (var root in _roots.ToArray())
            if (!root.IsPersistent) TearDownNode(root);
        FlushDestroyed();
        Tweens.DropDeadTargets();
        ActiveSceneIndex = buildIndex;
        LoadedSceneCount++;
        build(this);
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        Current = this;
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();

        RunPendingStarts();

        _fixedAccumulator += Time.DeltaTime;
        float fixedDt = Time.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDt && steps < 16)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            try
            {
                _fixed.Walk(_callFixed);
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(fixedDt);
            }
            finally { Time.InFixedStep = false; }
        }
        if (steps == 16) _fixedAccumulator = 0f;

        for (int i = 0; i < _systems.Count; i++) _systems[i].PreUpdate();
        _update.Walk(_callUpdate);
        Timers.Frames.Run(_onStreamError);
        Timers.Scaled.AdvanceTo(Time.Time, _onStreamError);
        Timers.Unscaled.AdvanceTo(Time.UnscaledTime, _onStreamError);
        Routines.Tick();
        Tweens.Tick();
        for (int i = 0; i < _systems.Count; i++) _systems[i].PostUpdate();

        _late.Walk(_callLate);

        Render?.Invoke(this);

        EndOfFrame();
    }

    void EndOfFrame()
    {
        // Destruction hooks may ask for more destruction; run until quiet.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj is SceneNode n) TearDownNode(n);
            else if (obj is SceneComponent c) TearDownComponent(c);
        }
        _pendingDestroy.Clear();
        FlushDestroyed();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();
        if (_requestedScene is int scene) LoadSceneNow(scene);
    }

    void FlushDestroyed() { }

    // ---- errors ---------------------------------------------------------------------------------

    void Guard(SceneComponent c, Action<SceneComponent> call)
    {
        if (Options.RethrowHookExceptions) { call(c); return; }
        try { call(c); }
        catch (Exception e) { ReportException(e, c); }
    }

    internal void ReportException(Exception e, SceneObject? context)
    {
        if (Options.RethrowHookExceptions) throw new HookException(e);
        Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var root in _roots.ToArray()) TearDownNode(root);
        _pendingDestroy.Clear();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
        _disposed = true;
        if (Current == this) Current = null;
    }
}

/// <summary>A hook or stream callback failed while the host was asked to let failures through.</summary>
public sealed class HookException(Exception inner) : Exception($"A hook failed: {inner.Message}", inner);
