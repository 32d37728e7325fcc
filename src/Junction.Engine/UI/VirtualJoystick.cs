using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

/// <summary>
/// An on-screen stick: a base (this node's rectangle, which must be a raycast target to be grabbed) and
/// a knob. Dragged with the pointer, its direction is the knob's offset from the base's centre over
/// <see cref="Radius"/>, at most length 1 (y up). While nobody holds it, it follows the front end's
/// held direction (arrow keys / WASD, a gamepad's left stick).
/// </summary>
public sealed class VirtualJoystick : SceneComponent
{
    int _pointer = -1;
    Vector2 _direction;

    /// <summary>The knob's rectangle (a child of the base, anchored at its centre).</summary>
    public UIRect? Knob { get; set; }

    /// <summary>How far the knob travels, in canvas units; 0 takes half the base's width.</summary>
    public float Radius { get; set; }

    /// <summary>Directions shorter than this read as zero.</summary>
    public float DeadZone { get; set; }

    /// <summary>Whether the keys and the gamepad drive the stick while the pointer does not.</summary>
    public bool FollowMoveAxis { get; set; } = true;

    /// <summary>The current direction, length 0 to 1.</summary>
    public Vector2 Direction => _direction;

    public bool IsHeld => _pointer >= 0;

    float EffectiveRadius
    {
        get
        {
            if (Radius > 0f) return Radius;
            var rect = GetComponent<UIRect>();
            float r = rect is null ? 0f : rect.Size.X * 0.5f;
            return r > 0f ? r : 100f;
        }
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    protected override void OnDrag(PointerEvent e)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        _pointer = -1;
        Set(Vector2.Zero);
    }

    protected override void OnDisable()
    {
        _pointer = -1;
        Set(Vector2.Zero);
    }

    protected override void Update()
    {
        if (!IsHeld && FollowMoveAxis) Set(Host.Input.MoveAxis);
    }

    /// <summary>Puts the knob under a screen point (pixels).</summary>
    void Follow(Vector2 screen)
    {
        var rect = GetComponent<UIRect>();
        if (rect is null) return;
        var canvas = Node.GetComponentInParent<Canvas>();
        float scale = canvas is null ? 1f : MathF.Max(canvas.ScaleFactor, 1e-6f);
        var offset = (screen - rect.ScreenCenter) / scale;
        Set(offset / EffectiveRadius);
    }

    void Set(Vector2 direction)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) direction = Vector2.Zero;
        float len = direction.Length();
        if (len > 1f) direction /= len;
        if (len < DeadZone) direction = Vector2.Zero;
        _direction = direction;
        if (Knob is { } knob) knob.AnchoredPosition = direction * EffectiveRadius;
    }
}
