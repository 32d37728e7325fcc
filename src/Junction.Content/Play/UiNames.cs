namespace Junction.Content.Play;

/// <summary>
/// The names of the UI nodes that the scene builders give and the controls, the autoplay, the beats and
/// the tests look for. One list, so a renamed node cannot leave a key or a test pressing nothing.
/// </summary>
public static class UiNames
{
    public const string StartMenu = "StartGameMenu";
    public const string StartControl = "TapToStart";
    public const string GameplayMenu = "GameplayMenu";
    public const string WinMenu = "EndGameWinMenu";
    public const string LoseMenu = "EndGameLoseMenu";
    public const string ReviveMenu = "ReviveMenu";

    public const string RestartButton = "RestartButton";
    public const string PauseButton = "PauseButton";
    public const string DoubleButton = "DoubleButton";
    public const string NoThanksButton = "NoThanksButton";
    public const string ContinueButton = "ContinueButton";
    public const string LoseNextButton = "LoseNextButton";

    // The settings: the gear on the start screen, the modal it opens and the modal's way out.
    public const string SettingsButton = "SettingsButton";
    public const string SettingsPanel = "SettingsPanel";
    public const string SettingsCloseButton = "SettingsCloseButton";

    // The kit scene's station controls.
    public const string NextStationButton = "NextStation";
    public const string PreviousStationButton = "PreviousStation";
    public const string BackButton = "BackButton";

    /// <summary>The buttons that lead on from an end screen, in the order they are tried.</summary>
    public static readonly string[] WayOnButtons = { NoThanksButton, ContinueButton, LoseNextButton };

    /// <summary>The buttons that play the level again: in play, and on the lose screen.</summary>
    public static readonly string[] RestartButtons = { RestartButton, LoseNextButton };
}
