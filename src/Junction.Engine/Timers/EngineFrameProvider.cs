using R3;

namespace Junction.Engine.Timers;

/// <summary>
/// R3's frame source, run by the engine once per frame after the update hooks. A work item first runs
/// in the frame after the one in which it was registered, wherever in the frame that happened: an
/// every-frame stream subscribed in frame F ticks first in F + 1, and a timer of n frames subscribed
/// in frame F fires in frame F + n.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[32];
    long[] _registeredIn = new long[32];
    int _count;
    long _frame;

    /// <summary>The number of the running frame (the host's frame count).</summary>
    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _registeredIn, _items.Length);
        }
        _items[_count] = callback;
        _registeredIn[_count] = _frame;
        _count++;
    }

    /// <summary>Work items still registered (running streams and pending frame timers).</summary>
    public int PendingCount => _count;

    internal void BeginFrame(long frame) => _frame = frame;

    internal void Run(Action<Exception>? onError)
    {
        int n = _count;
        int w = 0;
        int r = 0;
        try
        {
            for (; r < n; r++)
            {
                var item = _items[r]!;
                long registered = _registeredIn[r];
                bool keep = true;
                if (registered < _frame)
                {
                    try { keep = item.MoveNext(_frame); }
                    catch (Exception e) when (onError is not null) { keep = false; onError(e); }
                }
                if (keep)
                {
                    _items[w] = item;
                    _registeredIn[w] = registered;
                    w++;
                }
            }
        }
        finally
        {
            // Whatever was not walked (a failure escaped, or items were registered during the walk)
            // slides down behind the kept ones; an item that threw is dropped.
            for (int k = r < n ? r + 1 : n; k < _count; k++)
            {
                _items[w] = _items[k];
                _registeredIn[w] = _registeredIn[k];
                w++;
            }
            for (int i = w; i < _count; i++) _items[i] = null;
            _count = w;
        }
    }
}
