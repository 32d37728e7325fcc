using R3;

namespace Junction.Engine.Timers;

/// <summary>
/// R3's frame source, run by the engine once per frame after the update hooks. A work item registered
/// while a frame is being run is first run on the next frame.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[32];
    int _count;
    long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = callback;
    }

    public int PendingCount => _count;

    internal void Run(Action<Exception> onError)
    {
        _frame++;
        int n = _count;
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            var item = _items[r]!;
            bool keep;
            try { keep = item.MoveNext(_frame); }
            catch (Exception e) { keep = false; onError(e); }
            if (keep) _items[w++] = item;
        }
        // Items registered during the walk sit behind n; slide them down.
        for (int r = n; r < _count; r++) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
    }
}
