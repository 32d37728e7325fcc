using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>Hands the designer's colour gradient to the camera's sky when the camera is created.</summary>
public sealed class GradientSky : SceneComponent
{
    internal ColorGradient? gradient;
    SkyGradient? _sky;

    public SkyGradient? Sky => _sky;
    public ColorGradient? Gradient => gradient;

    protected override void Awake()
    {
        _sky = GetComponent<SkyGradient>();
        if (_sky is null)
        {
            Host.Log.Error("GradientSky found no SkyGradient on its node", this);
            return;
        }
        if (gradient is not null) _sky.Gradient = gradient;
    }

    /// <summary>A new gradient for the designer's field and for the sky drawn now.</summary>
    public void SetGradient(ColorGradient value)
    {
        gradient = value;
        (_sky ?? GetComponent<SkyGradient>())?.Gradient = value;
    }
}
