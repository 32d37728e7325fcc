/*
 * Exercises the player's settings through a windowed session run frame by frame: changed on the
 * panel by keys or gamepad, or set directly, then read back from the session. The tests of
 * persistence end one session and open another on the same temporary folder, so a value that
 * returns must have come from disk. Progress lives in a second file of that folder, and the tests
 * check that neither file takes over the other's values.
 */
using Junction.Content.Play;
using Junction.Engine.Prefs;
using Junction.Game.Localisation;
using Junction.Game.UI.Screens;

namespace Junction.Game.Tests.Play;

/// <summary>The settings through the session: their file beside the progress, the keys on the panel, the window's place.</summary>
public sealed class SettingsSessionTests : IDisposable
{
    const float Dt = GameSession.FixedFrameDelta;
    readonly string _dir = Directory.CreateTempSubdirectory("junction-settings-session").FullName;
    readonly StringWriter _errors = new();
    GameSession? _session;

    /// <summary>
    /// Returns a session that is started and one frame old. The earlier one is disposed before the
    /// static managers are reset, so it ends with its own state still in place. No language is
    /// added here: without arguments the saved one applies.
    /// </summary>
    GameSession Open(params string[] args)
    {
        _session?.Dispose();
        Junction.Game.Core.EventManager.Reset();
        Junction.Game.Core.LauncherManager.ResetProcessState();
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", _dir }).ToArray(), out var error);
        Assert.Null(error);
        _session = GameSession.Open(options, TextWriter.Null, windowed: true, _errors);
        _session.Start();
        _session.Frame(Dt);
        return _session;
    }

    /// <summary>Ends the run as the window does: the session's last writes, then nothing.</summary>
    void Close()
    {
        _session?.Dispose();
        _session = null;
    }

    /// <summary>
    /// Gives back no result, unlike the press itself, so callers check the state after the three
    /// frames.
    /// </summary>
    static void Key(GameSession s, string key)
    {
        s.Press(GameSession.KeyBindings.Single(b => b.Input == key));
        for (int i = 0; i < 3; i++) s.Frame(Dt);
    }

    static SettingsPanel Panel(GameSession s) => s.Host.FindFirst<SettingsPanel>()!;

    [Fact]
    public void Keys_open_the_panel_move_its_highlight_change_the_values_and_close_it()
    {
        var s = Open("--language", "en");
        Key(s, "O");
        Assert.True(Panel(s).IsOpen);
        // The highlight starts on the language row. Each Down below moves one row on: volume,
        // mute, full screen, frame cap and the way out.
        Assert.Equal(0, Panel(s).Focus);

        Key(s, "Right");
        Assert.Equal("ru", LanguageManager.Instance.CurrentLanguage.Value!.Code);
        Key(s, "Left");
        Assert.Equal("en", LanguageManager.Instance.CurrentLanguage.Value!.Code);

        Key(s, "Down");
        Key(s, "Left");
        // One step to the left takes a tenth off the full volume, 1 to 0.9, and the comparison is
        // exact.
        Assert.Equal(0.9f, s.Settings.Volume);
        Key(s, "Down");
        // Enter switches this row and Space the next one, so both keys are shown to work on a
        // switch.
        Key(s, "Enter");
        Assert.True(s.Settings.Muted);
        Key(s, "Down");
        Key(s, "Space");
        Assert.True(s.FullScreen);
        Key(s, "Down");
        Key(s, "Right");
        // Reached by one step up from the cap a fresh folder starts with.
        Assert.Equal(120, s.FrameCap);

        // The last row is the way out: Right does nothing there, Enter closes.
        Key(s, "Down");
        Assert.Equal(Panel(s).Rows.Count - 1, Panel(s).Focus);
        Key(s, "Right");
        Assert.True(Panel(s).IsOpen, "Right on the close row does nothing");
        Key(s, "Enter");
        Assert.False(Panel(s).IsOpen);
        Assert.True(s.Host.FindNode(UiNames.StartMenu)!.ActiveInHierarchy, "nothing behind the panel was pressed");

        // Escape closes it too, and F1 opens it.
        Key(s, "F1");
        Assert.True(Panel(s).IsOpen);
        Key(s, "Up");
        // The panel was closed on its last row. Being there again after Up means that opening it
        // put the highlight back on the first row and that Up wraps round.
        Assert.Equal(Panel(s).Rows.Count - 1, Panel(s).Focus);
        Key(s, "Escape");
        Assert.False(Panel(s).IsOpen);
        // Escape is a pause key as well; while the panel is open it closes that and must not pause
        // the game.
        Assert.False(s.IsPaused);

        // Once the level runs, the settings key opens nothing.
        Key(s, "Space");
        Key(s, "O");
        Assert.False(Panel(s).IsOpen);
    }

    [Fact]
    public void The_gamepad_works_the_panel_too()
    {
        var s = Open("--language", "en");
        // Like Key, but for the gamepad's bindings, and it tells whether an action was taken.
        bool Pad(string button)
        {
            bool done = s.Press(GameSession.PadBindings.Single(b => b.Input == button));
            for (int i = 0; i < 3; i++) s.Frame(Dt);
            return done;
        }
        Assert.True(Pad("MiddleLeft"));
        Assert.True(Panel(s).IsOpen);
        // Down then left reaches the volume row and lowers it one step; down and the lower face
        // button then switch the mute row.
        Pad("LeftFaceDown");
        Pad("LeftFaceLeft");
        Assert.Equal(0.9f, s.Settings.Volume);
        Pad("LeftFaceDown");
        Pad("RightFaceDown");
        Assert.True(s.Settings.Muted);
        Pad("RightFaceRight");
        Assert.False(Panel(s).IsOpen, "B closes the panel");
        Assert.True(s.Host.FindNode(UiNames.StartMenu)!.ActiveInHierarchy);
    }

    [Fact]
    public void Settings_are_kept_in_their_own_file_and_come_back_at_the_next_start()
    {
        var s = Open("--language", "en");
        // The window's place, full screen and the frame cap are set directly on the session; the
        // language goes through the panel.
        s.KeepWindow(new WindowPlacement(140, 60, 612, 1088));
        s.FullScreen = true;
        s.Settings.FrameCap = 30;
        Key(s, "O");
        Key(s, "Right"); // Russian
        s.Frame(Dt);
        Assert.True(File.Exists(Path.Combine(_dir, PlayerSettings.FileName)), "written at the end of the frame");
        Close();

        // Opened without a language option, so the Russian saved by the first run has to show.
        var again = Open();
        Assert.Equal(new WindowPlacement(140, 60, 612, 1088), again.SavedWindow);
        Assert.True(again.FullScreen);
        Assert.Equal(30, again.FrameCap);
        Assert.Equal("ru", LanguageManager.Instance.CurrentLanguage.Value!.Code);
        Assert.False(new JsonFilePrefsStore(Path.Combine(_dir, JsonFilePrefsStore.FileName)).HasKey(PlayerSettings.LanguageKey),
            "the progress holds no setting");
        Close();

        // The command line holds for its run and is not kept.
        var told = Open("--language", "en", "--fps", "90");
        Assert.Equal("en", LanguageManager.Instance.CurrentLanguage.Value!.Code);
        Assert.Equal(90, told.FrameCap);
        Close();
        // With no options the saved 30 and Russian are back, so neither 90 nor English was written
        // by the run before.
        var last = Open();
        Assert.Equal(30, last.FrameCap);
        Assert.Equal("ru", LanguageManager.Instance.CurrentLanguage.Value!.Code);
        // The writer is shared by the four sessions of this test, so none of them reported a
        // problem.
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void An_old_volume_in_the_progress_moves_into_the_settings_and_a_damaged_settings_file_is_named()
    {
        // No settings file exists yet, so the values in the progress are the only ones the first
        // start can find.
        var progress = new JsonFilePrefsStore(Path.Combine(_dir, JsonFilePrefsStore.FileName));
        progress.SetFloat(PlayerSettings.VolumeKey, 0.3f);
        progress.SetInt(PlayerSettings.MutedKey, 1);
        progress.SetInt("CoinsCount", 12);
        var s = Open();
        Assert.Equal(0.3f, s.Settings.Volume);
        Assert.True(s.Settings.Muted);
        // The mixer keeps the volume although the sound is muted: the two are separate values.
        Assert.Equal(0.3f, Junction.Engine.Audio.AudioService.Of(s.Host)!.Mixer.Volume);
        Close();
        var reread = new JsonFilePrefsStore(Path.Combine(_dir, JsonFilePrefsStore.FileName));
        // The move takes the volume out of the progress and leaves the coins. The next start can
        // then get 0.3 from the settings file alone.
        Assert.False(reread.HasKey(PlayerSettings.VolumeKey));
        Assert.Equal(12, reread.GetInt("CoinsCount"));
        Assert.Equal(0.3f, Open().Settings.Volume);
        Close();

        string file = Path.Combine(_dir, PlayerSettings.FileName);
        File.WriteAllText(file, "{ not json");
        var damaged = Open();
        // A file that cannot be read gives the defaults, full volume and no window place, while
        // the 12 coins survive in their own file.
        Assert.Equal(1f, damaged.Settings.Volume);
        Assert.Null(damaged.SavedWindow);
        Assert.Contains($"Settings file '{file}' is damaged", _errors.ToString());
        Assert.Equal(12, damaged.Store.GetInt("CoinsCount"));
    }

    [Fact]
    public void The_settings_option_opens_the_panel_on_the_start_screen()
    {
        var s = Open("--settings", "--language", "en");
        Assert.True(Panel(s).IsOpen);
        Assert.True(s.Host.FindNode(UiNames.StartMenu)!.ActiveInHierarchy);
    }

    public void Dispose()
    {
        // The session's last writes need the folder, so it is deleted afterwards.
        _session?.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
