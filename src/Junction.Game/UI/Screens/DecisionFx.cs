using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.Tweens;
using Junction.Engine.UI;

namespace Junction.Game.UI.Screens;

/// <summary>
/// The look of one decision's buttons: they pop in when the window opens, sink while held, and a bar
/// empties over the window's game time.
/// </summary>
public sealed class DecisionFx : SceneComponent
{
    public const float PopDuration = 0.18f;
    public const float PopFrom = 0.6f;
    public const float PressedScale = 0.93f;

    internal UIButton[] buttons = Array.Empty<UIButton>();
    /// <summary>Filled horizontally: the share of the window left.</summary>
    internal UIImage? timeBar;
    /// <summary>Length of the window in game time.</summary>
    internal float window = 1f;

    float _elapsed;
    bool _popping;

    public float Remaining => window <= 0f ? 0f : Math.Clamp(1f - _elapsed / window, 0f, 1f);

    protected override void OnEnable()
    {
        _elapsed = 0f;
        if (timeBar.IsAlive()) timeBar.FillAmount = 1f;
        _popping = true;
        var tweens = Host.Tweens;
        foreach (var b in buttons)
        {
            if (!b.IsAlive()) continue;
            tweens.Kill(b.Node);
            b.Node.LocalScale = new Vector3(PopFrom, PopFrom, 1f);
            // Real time: the drive is in slow motion while the buttons are up.
            tweens.Scale(b.Node, Vector3.One, PopDuration).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() => _popping = false);
        }
    }

    protected override void Update()
    {
        _elapsed += Host.Time.DeltaTime;
        if (timeBar.IsAlive()) timeBar.FillAmount = Remaining;
        if (_popping) return;
        foreach (var b in buttons)
        {
            if (!b.IsAlive()) continue;
            float s = b.IsPressed ? PressedScale : 1f;
            if (b.Node.LocalScale.X != s) b.Node.LocalScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>A veil over the picture (a tint and darkened edges) while any decision window is open.</summary>
public sealed class SlowMotionVeil : SceneComponent
{
    public const float FadeSeconds = 0.15f;

    internal SceneNode[] groups = Array.Empty<SceneNode>();
    internal UIImage[] images = Array.Empty<UIImage>();
    Vector4[] _full = Array.Empty<Vector4>();
    float _amount = -1f;

    public float Amount => Math.Max(0f, _amount);

    protected override void Awake()
    {
        _full = new Vector4[images.Length];
        for (int i = 0; i < images.Length; i++) _full[i] = images[i].Color;
        Apply(0f);
    }

    protected override void Update()
    {
        bool open = false;
        foreach (var g in groups)
            if (g.IsAlive() && g.ActiveSelf) { open = true; break; }
        float target = open ? 1f : 0f;
        float step = Host.Time.UnscaledDeltaTime / FadeSeconds;
        float next = _amount < target ? MathF.Min(target, _amount + step) : MathF.Max(target, _amount - step);
        if (next != _amount) Apply(next);
    }

    void Apply(float amount)
    {
        _amount = amount;
        for (int i = 0; i < images.Length; i++)
            if (images[i].IsAlive()) images[i].Color = _full[i] with { W = _full[i].W * amount };
    }
}
