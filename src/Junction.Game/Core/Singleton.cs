using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Game.Core;

/// <summary>
/// One instance per type: registered on creation, reachable through <see cref="Instance"/>, found in
/// the scene when asked for before it registered itself.
/// </summary>
public abstract class Singleton<T> : SceneComponent where T : Singleton<T>
{
    static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var host = GameHost.Current;
            var found = host?.FindFirst<T>();
            if (found is null)
            {
                host?.Log.Error($"Singleton of type {typeof(T).FullName} not contains in scene");
                return null!;
            }
            _instance = found;
            found.AwakeSingletone();
            return found;
        }
    }

    /// <summary>True when a live instance is registered; never searches.</summary>
    public static bool InstanceIsNotNull => _instance.IsAlive();

    /// <summary>Initialisation of the concrete singleton; runs once per instance.</summary>
    protected virtual void AwakeSingletone() { }

    protected sealed override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            AwakeSingletone();
            return;
        }
        if (_instance != this && _instance.Node.GetComponentInParent<GlobalObject>() is null)
            Host.Log.Error("Dublicated singleton instance T", this);
    }
}

/// <summary>Marks a root that survives scene loads; a second copy of it removes itself.</summary>
public sealed class GlobalObject : SceneComponent
{
    static GlobalObject? instance;

    public static GlobalObject? Instance => instance.IsAlive() ? instance : null;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Host.Destroy(Node);
            return;
        }
        instance = this;
        Host.MarkPersistent(Node);
    }
}
