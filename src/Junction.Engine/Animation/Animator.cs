using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.Animation;

/// <summary>
/// A procedural clip: moves the nodes it was made for. <paramref name="time"/> counts scaled seconds since
/// the clip began playing; <paramref name="weight"/> (0..1) fades it in and out. At weight 0 the clip should
/// leave its nodes in their rest pose; it is called once at 0 when it has faded out.
/// </summary>
public interface IAnimationClip
{
    void Evaluate(Animator animator, float time, float weight);
}

public delegate void AnimationClipFunc(Animator animator, float time, float weight);

/// <summary>
/// The animation controller of a node: bool parameters by name or id, and clips bound to them that play
/// while their parameter is true. Clips run after the update hooks, tweens and routines of a frame and
/// before the late-update hooks; a disabled animator leaves its nodes where they are.
/// </summary>
public sealed class Animator : SceneComponent
{
    struct Param
    {
        public int Id;
        public bool Value;
    }

    sealed class Binding
    {
        public int Id;
        public IAnimationClip Clip = null!;
        public float Time;
        public float Weight;
        public bool Resting = true;
    }

    sealed class FuncClip(AnimationClipFunc func) : IAnimationClip
    {
        public void Evaluate(Animator animator, float time, float weight) => func(animator, time, weight);
    }

    readonly List<Param> _params = new();
    readonly List<Binding> _bindings = new();
    float _blend = 0.15f;

    /// <summary>A parameter name as its id (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    /// <summary>Playback speed of the clips (1 normal).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds a clip takes to fade in or out when its parameter changes (0 switches at once).</summary>
    public float BlendTime
    {
        get => _blend;
        set => _blend = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        for (int i = 0; i < _params.Count; i++)
        {
            if (_params[i].Id != id) continue;
            _params[i] = new Param { Id = id, Value = value };
            return;
        }
        _params.Add(new Param { Id = id, Value = value });
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        for (int i = 0; i < _params.Count; i++) if (_params[i].Id == id) return _params[i].Value;
        return false;
    }

    /// <summary>Plays <paramref name="clip"/> while the bool parameter <paramref name="boolName"/> is true.</summary>
    public void Bind(string boolName, IAnimationClip clip) => Bind(StringToHash(boolName), clip);

    public void Bind(int boolId, IAnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _bindings.Add(new Binding { Id = boolId, Clip = clip });
    }

    public void Bind(string boolName, AnimationClipFunc clip) => Bind(StringToHash(boolName), new FuncClip(clip));

    public void Bind(int boolId, AnimationClipFunc clip) => Bind(boolId, new FuncClip(clip));

    /// <summary>How far the clip bound first to the parameter has faded in, 0..1 (0 when none is bound).</summary>
    public float GetWeight(string boolName)
    {
        int id = StringToHash(boolName);
        for (int i = 0; i < _bindings.Count; i++) if (_bindings[i].Id == id) return _bindings[i].Weight;
        return 0f;
    }

    protected override void OnEnable() => AnimationSystem.Install(Host).Add(this);
    protected override void OnDisable() => Node.Host?.GetService<AnimationSystem>()?.Remove(this);

    /// <summary>Advances the clips by <paramref name="dt"/> scaled seconds.</summary>
    public void Tick(float dt)
    {
        if (dt < 0f) dt = 0f;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            bool on = GetBool(b.Id);
            if (!on && b.Resting) continue;
            float target = on ? 1f : 0f;
            b.Weight = _blend <= 0f ? target : MoveTowards(b.Weight, target, dt / _blend);
            if (on) b.Resting = false;
            b.Time += dt * Speed;
            b.Clip.Evaluate(this, b.Time, b.Weight);
            if (!on && b.Weight <= 0f)
            {
                // Faded out: the clip has put its nodes at rest; it starts from the beginning next time.
                b.Resting = true;
                b.Time = 0f;
            }
        }
    }

    static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}

/// <summary>Runs the enabled animators of a host once per frame, after the update hooks.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly GameHost _host;
    readonly List<Animator?> _animators = new();
    bool _ticking, _holes;

    AnimationSystem(GameHost host) { _host = host; }

    public static AnimationSystem Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetService<AnimationSystem>();
        if (existing is not null) return existing;
        var system = new AnimationSystem(host);
        host.AddSystem(system);
        return system;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a is not null) n++;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        // A clip may switch animators off (a ragdoll taking over): leave a hole until the walk ends.
        if (_ticking) { _animators[i] = null; _holes = true; }
        else _animators.RemoveAt(i);
    }

    void IFrameSystem.PostUpdate()
    {
        float dt = _host.Time.DeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null || !a.IsActiveAndEnabled) continue;
                try { a.Tick(dt); }
                catch (Exception e) when (e is not HookException) { _host.ReportException(e, a); }
            }
        }
        finally
        {
            _ticking = false;
            if (_holes)
            {
                _animators.RemoveAll(static a => a is null);
                _holes = false;
            }
        }
    }
}
