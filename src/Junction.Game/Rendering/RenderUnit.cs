using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Game.Rendering;

/// <summary>One model picture: a camera drawing a model copy into its own render texture.</summary>
public sealed class RenderUnit : SceneComponent
{
    public Camera? renderCamera;

    public Camera? RenderCamera => renderCamera;
    public RenderTexture? RenderTexture { get; private set; }
    public SceneNode? RenderModel { get; private set; }

    public void Initialize(RenderTexture renderTexture, SceneNode renderModel)
    {
        RenderTexture = renderTexture;
        RenderModel = renderModel;
    }

    /// <summary>An inactive unit's camera draws nothing; its texture keeps the last picture.</summary>
    public void ToggleRender(bool active)
    {
        if (Node.ActiveSelf != active) Node.SetActive(active);
    }
}
