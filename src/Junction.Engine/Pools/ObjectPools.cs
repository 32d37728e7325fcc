using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.Pools;

/// <summary>
/// Named pools of nodes built from templates. Spawn hands out an inactive node (reused or freshly built
/// under the pool's root); the caller places and activates it. Despawn switches a node off and puts it
/// back under the pool's root. A scene load drops whatever the unload destroyed; pools whose root lives
/// on (a persistent root) keep their nodes.
/// </summary>
public sealed class ObjectPools
{
    public const string RootName = "Pools";

    sealed class Pool
    {
        public required string Name;
        public SceneNode? Root;
        public bool CustomRoot;
        public readonly List<SceneNode> Free = new();
        public int Created;
    }

    readonly GameHost _host;
    readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    // Which template built each pooled node, so a pool can hold more than one kind.
    readonly Dictionary<SceneNode, Template> _origin = new();
    readonly List<SceneNode> _scratch = new();
    SceneNode? _root;
    int _sceneStamp;

    ObjectPools(GameHost host)
    {
        _host = host;
        _sceneStamp = host.LoadedSceneCount;
    }

    public static ObjectPools Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var p = host.GetService<ObjectPools>();
        if (p is null)
        {
            p = new ObjectPools(host);
            host.SetService(p);
        }
        return p;
    }

    /// <summary>Creates a pool (or changes its root): its idle nodes are kept under <paramref name="root"/> when given.</summary>
    public void CreatePool(string name, SceneNode? root = null)
    {
        Sync();
        var pool = GetPool(name);
        if (root is null || pool.Root == root) return;
        pool.Root = root;
        pool.CustomRoot = true;
        foreach (var n in pool.Free) if (n.IsAlive()) n.SetParent(root, worldPositionStays: false);
    }

    public bool HasPool(string name) => _pools.ContainsKey(name);

    /// <summary>A node of <paramref name="template"/> from the pool, inactive; built new when the pool has none idle.</summary>
    public SceneNode Spawn(string poolName, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Sync();
        var pool = GetPool(poolName);
        var free = pool.Free;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var n = free[i];
            if (!n.IsAlive() || n.IsDestroyPending)
            {
                free.RemoveAt(i);
                _origin.Remove(n);
                continue;
            }
            if (_origin.TryGetValue(n, out var t) && t == template)
            {
                free.RemoveAt(i);
                return n;
            }
        }
        return Build(pool, template);
    }

    SceneNode Build(Pool pool, Template template)
    {
        var node = template.Build();
        // Off before it enters the scene: its creation hooks wait until the caller activates it.
        node.SetActive(false);
        node.SetParent(PoolRoot(pool), worldPositionStays: false);
        _origin[node] = template;
        pool.Created++;
        return node;
    }

    /// <summary>Switches the node off and keeps it for a later spawn. A destroyed node, or one already idle, is ignored.</summary>
    public void Despawn(string poolName, SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Sync();
        if (!node.IsAlive() || node.IsDestroyPending) return;
        var pool = GetPool(poolName);
        if (pool.Free.Contains(node)) return;
        node.SetActive(false);
        node.SetParent(PoolRoot(pool), worldPositionStays: true);
        pool.Free.Add(node);
    }

    /// <summary>Builds idle nodes until the pool holds at least <paramref name="count"/> of the template.</summary>
    public void Prewarm(string poolName, Template template, int count)
    {
        Sync();
        var pool = GetPool(poolName);
        int have = 0;
        foreach (var n in pool.Free) if (n.IsAlive() && _origin.TryGetValue(n, out var t) && t == template) have++;
        for (int i = have; i < count; i++) pool.Free.Add(Build(pool, template));
    }

    /// <summary>Idle nodes in the pool (0 for a pool never used).</summary>
    public int CountIdle(string poolName)
    {
        Sync();
        if (!_pools.TryGetValue(poolName, out var pool)) return 0;
        int n = 0;
        foreach (var node in pool.Free) if (node.IsAlive() && !node.IsDestroyPending) n++;
        return n;
    }

    /// <summary>Nodes the pool has built since the scene loaded.</summary>
    public int CountCreated(string poolName) => _pools.TryGetValue(poolName, out var p) ? p.Created : 0;

    Pool GetPool(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_pools.TryGetValue(name, out var pool))
        {
            pool = new Pool { Name = name };
            _pools[name] = pool;
        }
        return pool;
    }

    SceneNode PoolRoot(Pool pool)
    {
        if (pool.Root.IsAlive() && !pool.Root.IsDestroyPending) return pool.Root;
        if (!_root.IsAlive() || _root.IsDestroyPending) _root = _host.CreateNode(RootName);
        pool.Root = _host.CreateNode(pool.Name, _root);
        pool.CustomRoot = false;
        return pool.Root;
    }

    /// <summary>After a scene load, forgets the nodes and roots the unload destroyed.</summary>
    void Sync()
    {
        if (_host.LoadedSceneCount == _sceneStamp) return;
        _sceneStamp = _host.LoadedSceneCount;
        foreach (var pool in _pools.Values)
        {
            pool.Free.RemoveAll(n => !n.IsAlive());
            if (!pool.Root.IsAlive()) { pool.Root = null; pool.CustomRoot = false; }
            pool.Created = 0;
        }
        _scratch.Clear();
        foreach (var n in _origin.Keys) if (!n.IsAlive()) _scratch.Add(n);
        foreach (var n in _scratch) _origin.Remove(n);
        _scratch.Clear();
        if (!_root.IsAlive()) _root = null;
    }
}
