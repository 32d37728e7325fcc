using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.Tweens;
using Junction.Engine.UI;

namespace Junction.Game.UI.Screens;

/// <summary>
/// A modal screen that arrives rather than cuts in: the shade behind fades up and the panel grows into
/// place, in real time, each time the screen opens.
/// </summary>
public sealed class PanelIntro : SceneComponent
{
    public const float Duration = 0.28f;
    public const float FromScale = 0.85f;

    internal UIImage? shade;
    internal SceneNode? panel;
    Vector4 _shadeColor;
    float _elapsed = Duration;
    bool _hasColor;

    /// <summary>True while the screen is still arriving.</summary>
    public bool IsPlaying => _elapsed < Duration;

    protected override void OnEnable()
    {
        if (!_hasColor && shade.IsAlive())
        {
            _shadeColor = shade.Color;
            _hasColor = true;
        }
        _elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _elapsed += Host.Time.UnscaledDeltaTime;
        Apply(Math.Clamp(_elapsed / Duration, 0f, 1f));
    }

    void Apply(float t)
    {
        if (shade.IsAlive() && _hasColor) shade.Color = _shadeColor with { W = _shadeColor.W * Easing.Apply(Ease.OutQuad, t) };
        if (panel.IsAlive())
        {
            float s = FromScale + (1f - FromScale) * Easing.Apply(Ease.OutBack, t);
            panel.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
