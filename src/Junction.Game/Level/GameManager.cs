using Junction.Game.Config;
using Junction.Game.Core;

namespace Junction.Game.Level;

/// <summary>Holds the scene's three configuration assets.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    internal DataInstaller? dataInstaller;
    internal ArtInstaller? artInstaller;
    internal OverridesInstaller? overridesInstaller;

    public DataInstaller? DataInstaller => dataInstaller;
    public ArtInstaller? ArtInstaller => artInstaller;
    public OverridesInstaller? OverridesInstaller => overridesInstaller;
}
