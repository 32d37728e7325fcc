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
using R3;

namespace Junction.Engine.Hosting;

public sealed class HostOptions
{
    public int? Seed { get; init; }
    /// <summary>The preference store; when null, <see cref="PrefsFolder"/> decides.</summary>
    public IPrefsStore? Prefs { get; init; }
    /// <summary>
    /// With no store given: the folder of the JSON preference file (<see cref="JsonFilePrefsStore"/>, reporting
    /// to the host's log); "" means the user's data folder. Null (the default) keeps the values in memory only.
    /// </summary>
    public string? PrefsFolder { get; init; }
    /// <summary>Folder that holds the content (config/, levels/, Lang/, materials/).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The device's language as a system-language name (e.g. "English"); null asks the OS.</summary>
    public string? DeviceLanguage { get; init; }
    /// <summary>Let hook exceptions escape the frame instead of logging them (for tests that want the stack).</summary>
    public bool RethrowHookExceptions { get; init; }
    public float FixedDeltaTime { get; init; } = 1f / 50f;
    /// <summary>The log to use; give one when something built before the host (the preference store) reports to it.</summary>
    public Log? Log { get; init; }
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
    readonly HookList _update = new(HookKind.Update);
    readonly HookList _late = new(HookKind.LateUpdate);
    readonly HookList _fixed = new(HookKind.FixedUpdate);
    readonly List<SceneComponent> _pendingStart = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<IFrameSystem> _systems = new();
    readonly Dictionary<Type, object> _services = new();
    readonly Dictionary<int, Action<GameHost>> _sceneBuilders = new();
    readonly Action<Exception> _onStreamError;
    long _fixedAccumulator;
    int? _requestedScene;
    bool _disposed;
    bool _inFrame;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Log = Options.Log ?? new Log();
        Random = new GameRandom(Options.Seed);
        Prefs = Options.Prefs
            ?? (Options.PrefsFolder is string folder ? JsonFilePrefsStore.OpenInFolder(folder, Log) : new MemoryPrefsStore());
        Resources = new ResourceStore(Options.ContentRoot, Options.DeviceLanguage);
        Time.FixedDeltaTime = Options.FixedDeltaTime;
        Tweens = new TweenEngine(this);
        Routines = new RoutineRunner(this);
        _onStreamError = e => ReportException(e, null);
        MakeCurrent();
    }

    static GameHost()
    {
        // A failing stream callback lands here (R3 resumes the stream after it); the running host logs it.
        ObservableSystem.RegisterUnhandledExceptionHandler(static e =>
        {
            var host = Current;
            if (host is null) Console.Error.WriteLine($"Stream callback failed: {e}");
            else host.ReportException(e, null);
        });
    }

    /// <summary>
    /// Makes this the running host; R3's default frame and time providers point at its frame loop and
    /// game clock, so a plain Observable.Timer counts game time on the main thread.
    /// </summary>
    void MakeCurrent()
    {
        Current = this;
        ObservableSystem.DefaultFrameProvider = Timers.Frames;
        ObservableSystem.DefaultTimeProvider = Timers.Scaled;
    }

    public HostOptions Options { get; }
    public GameTime Time { get; } = new();
    public TimerStreams Timers { get; } = new();
    public TweenEngine Tweens { get; }
    public RoutineRunner Routines { get; }
    public Log Log { get; }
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
    public int LateUpdateHookCount => _late.Count;
    public int FixedUpdateHookCount => _fixed.Count;
    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame => _inFrame;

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
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed) throw new InvalidOperationException($"'{node.Name}' is destroyed and cannot be added.");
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
            if (n.Parent is not null || n.IsDestroyed || (n.Host is not null && n.Host != this))
                throw new InvalidOperationException($"'{n.Name}' is not a loose root node.");
        foreach (var n in list)
        {
            if (n.IsRootInScene) continue;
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

    /// <summary>
    /// Builds a template's subtree and places it: under <paramref name="parent"/> its own local
    /// placement is kept. Its creation hooks run once it is in place.
    /// </summary>
    public SceneNode Instantiate(Template template, SceneNode? parent = null) => Instantiate(template, null, null, parent);

    /// <summary>Builds a template's subtree at a world position and rotation (when given), then runs its creation hooks.</summary>
    public SceneNode Instantiate(Template template, Vector3? position, Quaternion? rotation, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is not null && (!parent.IsAlive() || parent.Host != this))
            throw new InvalidOperationException($"Cannot instantiate '{template.Name}' under '{parent.Name}': that node is not in this scene.");
        var node = template.Build();
        if (parent is null)
        {
            if (position is Vector3 p) node.LocalPosition = p;
            if (rotation is Quaternion r) node.LocalRotation = r;
            return Add(node);
        }
        // Placed first, hooks afterwards: the creation hooks see the final placement.
        node.AttachLoose(parent);
        if (position is Vector3 wp) node.Position = wp;
        if (rotation is Quaternion wr) node.Rotation = wr;
        node.RefreshActivity();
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

    internal void SetRootIndex(SceneNode node, int index)
    {
        if (_roots.Remove(node)) _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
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
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.IsDestroyPending) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active nodes, roots in order, each subtree depth first.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results);
    }

    public SceneNode? FindNode(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.Name == name) return root;
            var d = root.FindDescendant(name);
            if (d is not null) return d;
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
        if (c.RoutineCount > 0) Routines.StopOwnedBy(c);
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
        Tweens.DropDeadTargets();
        ActiveSceneIndex = buildIndex;
        LoadedSceneCount++;
        build(this);
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Fixed steps one frame may run at most; a longer backlog is dropped rather than chased.</summary>
    int MaxFixedSteps => Math.Max(1, (int)Math.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime)) + 1;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        if (Current != this) MakeCurrent();
        _inFrame = true;
        try { RunFrame(unscaledDelta); }
        finally
        {
            _inFrame = false;
            Time.InFixedStep = false;
        }
    }

    void RunFrame(float unscaledDelta)
    {
        // 1. input, and the clocks of this frame
        Time.BeginFrame(unscaledDelta);
        Timers.Frames.BeginFrame(Time.FrameCount);
        Timers.Scaled.BeginFrame(Time.TimeTicks);
        Timers.Unscaled.BeginFrame(Time.UnscaledTimeTicks);
        Input.BeginFrame();

        // 2. pending start hooks
        RunPendingStarts();

        // 3. fixed steps
        _fixedAccumulator += Time.DeltaTicks;
        long fixedTicks = Time.FixedDeltaTicks;
        float fixedDt = Time.FixedDeltaTime;
        int steps = 0, maxSteps = MaxFixedSteps;
        while (_fixedAccumulator >= fixedTicks)
        {
            if (steps == maxSteps)
            {
                _fixedAccumulator = 0;
                break;
            }
            _fixedAccumulator -= fixedTicks;
            steps++;
            Time.InFixedStep = true;
            try
            {
                _fixed.Walk(this);
                RunSystems(SystemPhase.FixedStep, fixedDt);
            }
            finally { Time.InFixedStep = false; }
        }

        // 4. update hooks, then the every-frame streams, due timers, routines and tweens
        RunSystems(SystemPhase.PreUpdate);
        _update.Walk(this);
        Timers.Frames.Run(_onStreamError);
        Timers.Scaled.FireDue(_onStreamError);
        Timers.Unscaled.FireDue(_onStreamError);
        Routines.Tick();
        Tweens.Tick();
        RunSystems(SystemPhase.PostUpdate);

        // 5. late update
        _late.Walk(this);

        // 6. draw
        if (Render is { } render)
        {
            try { render(this); }
            catch (Exception e) when (!Options.RethrowHookExceptions) { ReportException(e, null); }
        }

        // 7. end of frame
        EndOfFrame();
    }

    void EndOfFrame()
    {
        // Destruction hooks may ask for more destruction; the loop picks those up too.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj is SceneNode n) TearDownNode(n);
            else if (obj is SceneComponent c) TearDownComponent(c);
        }
        _pendingDestroy.Clear();
        RunSystems(SystemPhase.EndOfFrame);
        if (_requestedScene is int scene) LoadSceneNow(scene);
    }

    enum SystemPhase { FixedStep, PreUpdate, PostUpdate, EndOfFrame }

    /// <summary>One phase of every system; a failing system is reported and the frame goes on.</summary>
    void RunSystems(SystemPhase phase, float dt = 0f)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FixedStep: system.FixedStep(dt); break;
                    case SystemPhase.PreUpdate: system.PreUpdate(); break;
                    case SystemPhase.PostUpdate: system.PostUpdate(); break;
                    default: system.EndOfFrame(); break;
                }
            }
            catch (Exception e) when (!Options.RethrowHookExceptions) { ReportException(e, null); }
        }
    }

    // ---- errors ---------------------------------------------------------------------------------

    /// <summary>
    /// Runs one hook of a component; a failure is logged with the component as context and the frame
    /// goes on. Systems that deliver hooks (triggers, pointers) call it too; pass a static lambda.
    /// </summary>
    internal void Guard(SceneComponent c, Action<SceneComponent> call)
    {
        if (Options.RethrowHookExceptions) { call(c); return; }
        try { call(c); }
        catch (Exception e) { ReportException(e, c); }
    }

    internal void ReportException(Exception e, SceneObject? context)
    {
        if (Options.RethrowHookExceptions)
        {
            if (e is HookException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            throw new HookException(e);
        }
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
