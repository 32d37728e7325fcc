using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

/// <summary>
/// Listeners called in the order they were added. Listeners may add or remove listeners while it runs;
/// the change counts from the next call.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = Array.Empty<Action>();
    bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every listener; one that throws is reported and the others still run.</summary>
    public void Invoke(SceneObject? context = null)
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        var calls = _snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            var host = GameHost.Current;
            if (host is null) { calls[i](); continue; }
            try { calls[i](); }
            catch (Exception e) { host.ReportException(e, context); }
        }
    }
}

/// <summary>
/// A button: a press and a release both on it, while it is interactable, click it. Its target graphic
/// (the image on its node unless set) is tinted to show the pressed and disabled states.
/// </summary>
public sealed class UIButton : SceneComponent
{
    bool _interactable = true;
    UIGraphic? _target;
    Vector4 _normal = Vector4.One;
    Vector4 _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    Vector4 _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UIEvent OnClick { get; } = new();

    /// <summary>Whether the button takes clicks; a button that does not still stops taps.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    public bool IsPressed { get; private set; }

    /// <summary>The graphic that shows the button's state; the image on the same node when not set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _target.IsAlive() ? _target : Node?.GetComponent<UIImage>();
        set
        {
            if (_target.IsAlive() && _target != value) _target.Tint = Vector4.One;
            _target = value;
            ApplyTint();
        }
    }

    public Vector4 NormalColor { get => _normal; set { _normal = value; ApplyTint(); } }
    public Vector4 PressedColor { get => _pressedColor; set { _pressedColor = value; ApplyTint(); } }
    public Vector4 DisabledColor { get => _disabledColor; set { _disabledColor = value; ApplyTint(); } }

    /// <summary>The tint the target graphic shows now.</summary>
    public Vector4 CurrentTint => !_interactable ? _disabledColor : IsPressed ? _pressedColor : _normal;

    /// <summary>Clicks from code (keys, gamepad, autoplay): only when shown and interactable. True when it clicked.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !_interactable) return false;
        OnClick.Invoke(this);
        return true;
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (Node is null) return;
        var g = TargetGraphic;
        if (g is not null) g.Tint = CurrentTint;
    }
}
