using Junction.Game.Config;
using Junction.Game.Core;
using Menus;

namespace Junction.Game.Level;

/// <summary>
/// Holds the scene's three configuration assets, remembers how the last level ended and opens the win
/// or lose menu. Its destruction empties the global events, so the next scene starts clean.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    internal DataInstaller? dataInstaller;
    internal ArtInstaller? artInstaller;
    internal OverridesInstaller? overridesInstaller;
    readonly Action<EndGameStatus> _onEndGame;

    public GameManager() { _onEndGame = OnEndGame; }

    public DataInstaller? DataInstaller => dataInstaller;
    public ArtInstaller? ArtInstaller => artInstaller;
    public OverridesInstaller? OverridesInstaller => overridesInstaller;

    public EndGameStatus Status { get; private set; }

    protected override void Start() => EventManager.OnEndGame.Subscribe(_onEndGame, 0);

    void OnEndGame(EndGameStatus status)
    {
        Status = status;
        if (status.win) GUIManager.Open<EndGameWinMenu>(false);
        else GUIManager.Open<EndGameLoseMenu>(false);
    }

    protected override void OnDestroy() => EventManager.Reset();
}
