using Junction.Engine.Hosting;

namespace Junction.Engine.Scene;

internal enum HookKind { Update, LateUpdate, FixedUpdate }

/// <summary>
/// Components that receive one per-frame hook, in registration order. Removal leaves a hole that is
/// closed after the walk, so hooks may add or remove components while the list is being walked; a
/// component added during a walk is first called in the next walk.
/// </summary>
internal sealed class HookList
{
    SceneComponent?[] _items = new SceneComponent?[64];
    int _count;
    int _holes;
    int _walking;
    readonly HookKind _kind;

    public HookList(HookKind kind) { _kind = kind; }

    public int Count => _count - _holes;

    ref int Slot(SceneComponent c)
    {
        switch (_kind)
        {
            case HookKind.Update: return ref c.UpdateSlot;
            case HookKind.LateUpdate: return ref c.LateSlot;
            default: return ref c.FixedSlot;
        }
    }

    public void Add(SceneComponent c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        slot = _count;
        _count++;
    }

    public void Remove(SceneComponent c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Calls the hook on every member present when the walk began; a failing hook is reported, the walk goes on.</summary>
    public void Walk(GameHost host)
    {
        _walking++;
        try
        {
            int n = _count;
            bool rethrow = host.Options.RethrowHookExceptions;
            switch (_kind)
            {
                case HookKind.Update: WalkCore<UpdateCall>(host, n, rethrow); break;
                case HookKind.LateUpdate: WalkCore<LateCall>(host, n, rethrow); break;
                default: WalkCore<FixedCall>(host, n, rethrow); break;
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
        }
    }

    void WalkCore<TCall>(GameHost host, int n, bool rethrow) where TCall : struct, IHookCall
    {
        var call = default(TCall);
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            if (rethrow)
            {
                call.Invoke(c);
                continue;
            }
            try { call.Invoke(c); }
            catch (Exception e) { host.ReportException(e, c); }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            Slot(c) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }

    interface IHookCall { void Invoke(SceneComponent c); }
    struct UpdateCall : IHookCall { public void Invoke(SceneComponent c) => c.InvokeUpdate(); }
    struct LateCall : IHookCall { public void Invoke(SceneComponent c) => c.InvokeLateUpdate(); }
    struct FixedCall : IHookCall { public void Invoke(SceneComponent c) => c.InvokeFixedUpdate(); }
}
