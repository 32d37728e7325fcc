namespace Junction.Engine.Scene;

/// <summary>
/// Components that receive one per-frame hook, in registration order. Removal leaves a hole that is
/// closed after the walk, so hooks may add or remove components while the list is being walked.
/// </summary>
internal sealed class HookList
{
    SceneComponent?[] _items = new SceneComponent?[64];
    int _count;
    int _holes;
    int _walking;
    readonly Func<SceneComponent, int> _getSlot;
    readonly Action<SceneComponent, int> _setSlot;

    public HookList(Func<SceneComponent, int> getSlot, Action<SceneComponent, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(SceneComponent c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        _setSlot(c, _count);
        _count++;
    }

    public void Remove(SceneComponent c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> on every member present when the walk began.</summary>
    public void Walk(Action<SceneComponent> call)
    {
        _walking++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is not null) call(c);
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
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
            _setSlot(c, w);
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
