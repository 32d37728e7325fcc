using System.Numerics;

namespace Junction.Engine.Input;

public enum PointerPhase { Down, Drag, Up }

/// <summary>A pointer event in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>
/// The sampled input of one frame. The backend (or a test) queues pointer events and key presses;
/// they become this frame's input when the frame begins. Pointer 0 is the primary pointer: the mouse's
/// left button, or the first finger.
/// </summary>
public sealed class InputState
{
    const int TrackedPointers = 10;

    readonly List<PointerEvent> _queued = new();
    readonly List<PointerEvent> _frame = new();
    readonly HashSet<string> _queuedKeys = new(StringComparer.Ordinal);
    readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    readonly bool[] _held = new bool[TrackedPointers];
    readonly bool[] _pressed = new bool[TrackedPointers];
    readonly bool[] _released = new bool[TrackedPointers];
    readonly Vector2[] _positions = new Vector2[TrackedPointers];
    Vector2 _moveAxis;

    /// <summary>Screen size in pixels (the desktop window's virtual canvas, or the headless default).</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>Screen density in dots per inch; 0 when the platform cannot tell.</summary>
    public float Dpi { get; set; }

    /// <summary>True while the game runs inside the authoring tool; false in the game (a test host may set it).</summary>
    public bool IsEditor { get; set; }

    /// <summary>The fingers on the screen this frame, with their phases.</summary>
    public TouchSet Touches { get; } = new();

    /// <summary>
    /// The held direction of the arrow keys / WASD or a gamepad's left stick, length at most 1 (y up);
    /// the front end sets it every frame.
    /// </summary>
    public Vector2 MoveAxis
    {
        get => _moveAxis;
        set => _moveAxis = float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? (value.LengthSquared() > 1f ? Vector2.Normalize(value) : value)
            : Vector2.Zero;
    }

    /// <summary>This frame's pointer events, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _frame;

    /// <summary>The pointer is held down at the end of this frame's events.</summary>
    public bool IsPointerDown(int id = 0) => Valid(id) && _held[id];

    /// <summary>The pointer went down during this frame.</summary>
    public bool WasPointerPressed(int id = 0) => Valid(id) && _pressed[id];

    /// <summary>The pointer was lifted during this frame.</summary>
    public bool WasPointerReleased(int id = 0) => Valid(id) && _released[id];

    /// <summary>Where pointer <paramref name="id"/> was last seen.</summary>
    public Vector2 GetPointerPosition(int id = 0) => Valid(id) ? _positions[id] : default;

    /// <summary>Where the last pointer event of any pointer happened (the mouse position).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointers held down now.</summary>
    public int HeldPointerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < TrackedPointers; i++) if (_held[i]) n++;
            return n;
        }
    }

    public void InjectPointerDown(Vector2 position, int id = 0)
    {
        CheckId(id);
        _queued.Add(new PointerEvent(id, position, Vector2.Zero, PointerPhase.Down));
    }

    public void InjectPointerMove(Vector2 position, int id = 0)
    {
        CheckId(id);
        var last = LastQueuedOrKnown(id);
        _queued.Add(new PointerEvent(id, position, position - last, PointerPhase.Drag));
    }

    public void InjectPointerUp(Vector2 position, int id = 0)
    {
        CheckId(id);
        _queued.Add(new PointerEvent(id, position, position - LastQueuedOrKnown(id), PointerPhase.Up));
    }

    /// <summary>A named key or gamepad button pressed this frame ("start", "choice.safe", ...).</summary>
    public void InjectKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _queuedKeys.Add(key);
    }

    public bool WasPressed(string key) => _keys.Contains(key);

    static bool Valid(int id) => (uint)id < TrackedPointers;

    static void CheckId(int id)
    {
        if (!Valid(id)) throw new ArgumentOutOfRangeException(nameof(id), id, $"Pointer ids run from 0 to {TrackedPointers - 1}.");
    }

    Vector2 LastQueuedOrKnown(int id)
    {
        for (int i = _queued.Count - 1; i >= 0; i--) if (_queued[i].PointerId == id) return _queued[i].Position;
        return _positions[id];
    }

    internal void BeginFrame()
    {
        _frame.Clear();
        for (int i = 0; i < _queued.Count; i++) _frame.Add(_queued[i]);
        _queued.Clear();
        _keys.Clear();
        if (_queuedKeys.Count > 0)
        {
            foreach (var k in _queuedKeys) _keys.Add(k);
            _queuedKeys.Clear();
        }
        Array.Clear(_pressed);
        Array.Clear(_released);
        for (int i = 0; i < _frame.Count; i++)
        {
            var e = _frame[i];
            PointerPosition = e.Position;
            _positions[e.PointerId] = e.Position;
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    _pressed[e.PointerId] = true;
                    _held[e.PointerId] = true;
                    break;
                case PointerPhase.Up:
                    if (_held[e.PointerId]) _released[e.PointerId] = true;
                    _held[e.PointerId] = false;
                    break;
            }
        }
        Touches.Update(_frame);
    }
}
