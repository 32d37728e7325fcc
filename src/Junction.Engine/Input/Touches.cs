using System.Numerics;

namespace Junction.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame: its pointer id, where it is, how far it moved this frame and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The fingers on the screen this frame, made from the pointer events (the mouse is pointer 0, so on the
/// desktop it is touch 0 while its button is down). A finger that goes down and up within one frame is
/// reported as Began in that frame and Ended in the next, so every touch is seen beginning and ending.
/// Touches are listed in pointer order; a touch is listed in the frame it ends, then drops out.
/// </summary>
public sealed class TouchSet
{
    const int Max = 10;

    readonly Touch[] _touches = new Touch[Max];
    readonly bool[] _down = new bool[Max];
    readonly bool[] _endNext = new bool[Max];
    readonly bool[] _cancelNext = new bool[Max];
    readonly bool[] _ignoreUntilUp = new bool[Max];
    readonly Vector2[] _position = new Vector2[Max];
    readonly Vector2[] _start = new Vector2[Max];
    int _count;

    public int Count => _count;

    /// <summary>The touch at <paramref name="index"/> (0 is the first finger down, in pointer order).</summary>
    public Touch this[int index] => (uint)index < (uint)_count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_count} touches this frame.");

    /// <summary>Ends every finger on the screen as Canceled next frame (the window lost the pointer, say).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < Max; i++)
        {
            if (!_down[i]) continue;
            _cancelNext[i] = true;
        }
    }

    internal void Update(IReadOnlyList<PointerEvent> events)
    {
        Span<bool> began = stackalloc bool[Max];
        Span<bool> ended = stackalloc bool[Max];
        Span<Vector2> moved = stackalloc Vector2[Max];
        Span<bool> hadEvent = stackalloc bool[Max];
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int id = e.PointerId;
            if ((uint)id >= Max) continue;
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    _ignoreUntilUp[id] = false;
                    began[id] = true;
                    ended[id] = false;
                    _start[id] = e.Position;
                    _position[id] = e.Position;
                    break;
                case PointerPhase.Drag:
                    if (_ignoreUntilUp[id]) break;
                    moved[id] += e.Position - _position[id];
                    _position[id] = e.Position;
                    hadEvent[id] = true;
                    break;
                case PointerPhase.Up:
                    if (_ignoreUntilUp[id]) { _ignoreUntilUp[id] = false; break; }
                    moved[id] += e.Position - _position[id];
                    _position[id] = e.Position;
                    ended[id] = true;
                    break;
            }
        }

        _count = 0;
        for (int id = 0; id < Max; id++)
        {
            TouchPhase phase;
            Vector2 delta = moved[id];
            if (_cancelNext[id])
            {
                _cancelNext[id] = false;
                _endNext[id] = false;
                phase = TouchPhase.Canceled;
                _down[id] = false;
                // The pointer's own release, when it comes, belongs to the touch that was canceled.
                _ignoreUntilUp[id] = !ended[id] && !began[id];
            }
            else if (_endNext[id])
            {
                _endNext[id] = false;
                phase = TouchPhase.Ended;
                _down[id] = false;
            }
            else if (began[id])
            {
                phase = TouchPhase.Began;
                _down[id] = !ended[id];
                _endNext[id] = ended[id];
                delta = Vector2.Zero;
            }
            else if (ended[id] && _down[id])
            {
                phase = TouchPhase.Ended;
                _down[id] = false;
            }
            else if (_down[id])
            {
                phase = hadEvent[id] && delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            else continue;
            _touches[_count++] = new Touch(id, _position[id], delta, phase);
        }
    }
}
