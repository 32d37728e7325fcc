using Junction.Engine.Scene;

namespace Junction.Game.UI.Screens;

/// <summary>Starts the level over.</summary>
public sealed class ResetButton : SceneComponent
{
    public void OnClick() => Host.LoadScene(0);
}
