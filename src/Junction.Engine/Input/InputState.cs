using System.Numerics;

namespace Junction.Engine.Input;

public enum PointerPhase { Down, Drag, Up }

/// <summary>A pointer event in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>
/// The sampled input of one frame. The backend (or a test) queues pointer events and key presses;
/// they become this frame's input when the frame begins.
/// </summary>
public sealed class InputState
{
    readonly List<PointerEvent> _queued = new();
    readonly List<PointerEvent> _frame = new();
    readonly HashSet<string> _queuedKeys = new();
    readonly HashSet<string> _keys = new();
    readonly Dictionary<int, Vector2> _down = new();

    /// <summary>Screen size in pixels (the desktop window's virtual canvas, or the headless default).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    public float Dpi { get; set; } = 160f;

    public IReadOnlyList<PointerEvent> PointerEvents => _frame;
    public bool IsPointerDown(int id = 0) => _down.ContainsKey(id);
    public Vector2 PointerPosition { get; private set; }

    public void InjectPointerDown(Vector2 position, int id = 0) => _queued.Add(new PointerEvent(id, position, Vector2.Zero, PointerPhase.Down));

    public void InjectPointerMove(Vector2 position, int id = 0)
    {
        var last = LastQueuedOrDown(id);
        _queued.Add(new PointerEvent(id, position, position - last, PointerPhase.Drag));
    }

    public void InjectPointerUp(Vector2 position, int id = 0) => _queued.Add(new PointerEvent(id, position, Vector2.Zero, PointerPhase.Up));

    /// <summary>A named key or gamepad button pressed this frame ("start", "choice.safe", ...).</summary>
    public void InjectKey(string key) => _queuedKeys.Add(key);
    public bool WasPressed(string key) => _keys.Contains(key);

    Vector2 LastQueuedOrDown(int id)
    {
        for (int i = _queued.Count - 1; i >= 0; i--) if (_queued[i].PointerId == id) return _queued[i].Position;
        return _down.TryGetValue(id, out var p) ? p : PointerPosition;
    }

    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queued);
        _queued.Clear();
        _keys.Clear();
        foreach (var k in _queuedKeys) _keys.Add(k);
        _queuedKeys.Clear();
        foreach (var e in _frame)
        {
            PointerPosition = e.Position;
            if (e.Phase == PointerPhase.Up) _down.Remove(e.PointerId);
            else _down[e.PointerId] = e.Position;
        }
    }
}
