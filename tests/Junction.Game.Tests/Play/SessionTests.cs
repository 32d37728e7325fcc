/*
 * Drives a headless game session frame by frame and checks what keys, pausing, start-up problems
 * and saved progress lead to. Most tests begin with Started, press a binding through Key and wait
 * for a visible result with Until, whose time limit counts simulated frames, not real time. The
 * session, the error writer and the temporary data folder belong to the test instance. Opening
 * another session ends the one before, so one test never has two of them running.
 */
using Junction.Content.Play;
using Junction.Engine.UI;
using Junction.Game.Level;

namespace Junction.Game.Tests.Play;

/// <summary>The session headless, driven by the keys the README lists, through the controls service.</summary>
public sealed class SessionTests : IDisposable
{
    const float Dt = GameSession.FixedFrameDelta;
    readonly string _dir = Directory.CreateTempSubdirectory("junction-session").FullName;
    /// <summary>
    /// Shared by the sessions a test opens, so their messages add up here.
    /// </summary>
    readonly StringWriter _errors = new();
    GameSession? _session;

    /// <summary>
    /// Opens a session but neither starts it nor runs a frame. The static managers are reset first
    /// because their state outlives a session, and the earlier session is disposed before the new
    /// one opens on the same folder.
    /// </summary>
    GameSession Open(params string[] args)
    {
        Junction.Game.Core.EventManager.Reset();
        Junction.Game.Core.LauncherManager.ResetProcessState();
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", _dir }).ToArray(), out var error);
        Assert.Null(error);
        _session?.Dispose();
        _session = GameSession.Open(options, TextWriter.Null, windowed: false, _errors);
        return _session;
    }

    /// <summary>
    /// Without arguments the language is fixed to English, so the device's own language has no say.
    /// Passing arguments replaces that default, so a caller that needs English must then ask for it
    /// too.
    /// </summary>
    GameSession Started(params string[] args)
    {
        var s = Open(args.Length == 0 ? new[] { "--language", "en" } : args);
        s.Start();
        s.Frame(Dt);
        return s;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. Running
    /// out of frames fails the test and names what was awaited.
    /// </summary>
    static void Until(GameSession s, Func<bool> done, string what, double seconds = 30)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (done()) return;
            s.Frame(Dt);
        }
        Assert.Fail($"timed out waiting for {what}");
    }

    static void Frames(GameSession s, int n)
    {
        for (int i = 0; i < n; i++) s.Frame(Dt);
    }

    /// <summary>
    /// False when the node is not found as well as when it or a parent is inactive.
    /// </summary>
    static bool Shown(GameSession s, string node) => s.Host.FindNode(node) is { ActiveInHierarchy: true };

    /// <summary>
    /// Looked up anew on each call, since a restart or the next level loads the scene again.
    /// </summary>
    static LevelController Level(GameSession s) => s.Host.FindFirst<LevelController>()!;

    /// <summary>A key as the window presses it: its binding's actions, first that acts.</summary>
    static bool Key(GameSession s, string key)
    {
        // Single throws when a key has no binding or more than one, so a misspelt key fails the
        // test at once.
        var binding = GameSession.KeyBindings.Single(b => b.Input == key);
        bool done = s.Press(binding);
        // Three frames let the press take effect. The pause test counts on exactly this number.
        Frames(s, 3);
        return done;
    }

    static void Play(GameSession s) => Until(s, () => Shown(s, UiNames.GameplayMenu) && !Shown(s, UiNames.StartMenu), "the level to start");

    /// <summary>
    /// The index starts at 0, the number in the message at 1.
    /// </summary>
    void ToDecision(GameSession s, int i) => Until(s, () => Level(s).EventButtons[i].ActiveInHierarchy, $"decision {i + 1}");

    void ToLoseScreen(GameSession s)
    {
        Assert.True(Key(s, "Space"));
        ToDecision(s, 0);
        Key(s, "Left"); // the first decision's safe way is right
        // A visible menu is not enough: the button must also accept a tap, or the key a test
        // presses next would find nothing to do.
        Until(s, () => Shown(s, UiNames.LoseMenu) && UISystem.Of(s.Host)!.FindButton(UiNames.LoseNextButton) is { } b && UISystem.Of(s.Host)!.CanTap(b), "the lose screen", 60);
    }

    void ToWinScreen(GameSession s)
    {
        Assert.True(Key(s, "Space"));
        // The safe way through the level is right, left, left; the pairs hold the decision's index
        // and its key.
        foreach (var (decision, key) in new[] { (0, "Right"), (1, "Left"), (2, "Left") })
        {
            ToDecision(s, decision);
            Frames(s, 10);
            Assert.True(Key(s, key), $"{key} pressed nothing at decision {decision + 1}");
        }
        Until(s, () => Shown(s, UiNames.WinMenu) && UISystem.Of(s.Host)!.FindButton(UiNames.NoThanksButton) is { } b && UISystem.Of(s.Host)!.CanTap(b), "the win panel", 60);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("KpEnter")]
    [InlineData("N")]
    public void Start_keys_start_the_level(string key)
    {
        var s = Started();
        Assert.True(Key(s, key));
        Play(s);
    }

    /// <summary>
    /// D, A and Left follow the safe way right, left, left, so the win panel proves that each key
    /// pressed the intended side. Right is then tried in a second session.
    /// </summary>
    [Fact]
    public void Left_and_right_and_a_and_d_press_the_two_buttons_of_a_decision()
    {
        var s = Started();
        // Nothing to choose on the start screen.
        Assert.False(Key(s, "Left"));
        Assert.True(Key(s, "Space"));
        ToDecision(s, 0);
        Assert.True(Key(s, "D"));
        // The key's result tells that a button was pressed; the button going away shows that the
        // level took the choice.
        Until(s, () => !Level(s).EventButtons[0].ActiveInHierarchy, "the first choice to be taken");
        ToDecision(s, 1);
        Assert.True(Key(s, "A"));
        ToDecision(s, 2);
        Assert.True(Key(s, "Left"));
        Until(s, () => Shown(s, UiNames.WinMenu), "the win panel", 60);

        // This disposes the first session, so s must not be used from here on.
        var t = Started();
        Assert.True(Key(t, "Space"));
        ToDecision(t, 0);
        Assert.True(Key(t, "Right"));
        Until(t, () => !Level(t).EventButtons[0].ActiveInHierarchy, "the choice to be taken");
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("N")]
    [InlineData("Space")]
    public void Next_keys_go_on_from_the_win_panel(string key)
    {
        var s = Started();
        ToWinScreen(s);
        // Read before the press: a different count afterwards means that another scene was loaded.
        int scenes = s.Host.LoadedSceneCount;
        Assert.True(Key(s, key));
        Until(s, () => s.Host.LoadedSceneCount != scenes, "the next level");
    }

    [Fact]
    public void R_restarts_in_play_and_on_the_lose_screen_and_does_nothing_where_there_is_no_restart()
    {
        var s = Started();
        Assert.False(Key(s, "R"));
        Assert.True(Key(s, "Space"));
        Play(s);
        int scenes = s.Host.LoadedSceneCount;
        Assert.True(Key(s, "R"));
        Until(s, () => s.Host.LoadedSceneCount != scenes, "the restart in play");

        // The restart has led back to the start screen, where the helper's Space press can start
        // the level again.
        ToLoseScreen(s);
        // Read again, because the first restart has already changed the count.
        scenes = s.Host.LoadedSceneCount;
        Assert.True(Key(s, "R"));
        Until(s, () => s.Host.LoadedSceneCount != scenes, "the restart from the lose screen");
        Assert.True(Shown(s, UiNames.StartMenu));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    public void Pause_keys_stop_the_game_until_pressed_again(string key)
    {
        var s = Started();
        Assert.True(Key(s, "Space"));
        Play(s);
        Assert.True(Key(s, key));
        Assert.True(s.IsPaused);
        // Taken after the frames that Key runs, so the pause is already in force and the number
        // should stand still.
        long frame = s.Host.Time.FrameCount;
        Frames(s, 30);
        Assert.Equal(frame, s.Host.Time.FrameCount);
        // Paused, the other keys do nothing.
        Assert.False(Key(s, "R"));
        Assert.True(Key(s, key));
        Assert.False(s.IsPaused);
        // The frames run while paused, those of the R press included, add nothing. The second
        // press lifts the pause before Key runs its three frames, so a count of 100 becomes 103.
        Assert.Equal(frame + 3, s.Host.Time.FrameCount);
    }

    [Fact]
    public void The_pause_button_pauses_with_a_tap()
    {
        var s = Started();
        Assert.True(Key(s, "Space"));
        Play(s);
        Assert.True(s.Controls.PressButton(UiNames.PauseButton));
        Frames(s, 3);
        Assert.True(s.IsPaused);
    }

    [Fact]
    public void Every_key_and_gamepad_button_is_bound_to_an_action_the_controls_know()
    {
        foreach (var b in GameSession.KeyBindings.Concat(GameSession.PadBindings))
        {
            // An empty list would pass the inner loop unseen, so it is ruled out first.
            Assert.NotEmpty(b.Actions);
            foreach (var a in b.Actions) Assert.True(Controls.Names.ContainsKey(a), $"{b.Input}: {a}");
        }
        foreach (var key in new[] { "Space", "Enter", "Left", "A", "Right", "D", "R", "N", "Escape", "P", "F11" })
            Assert.Contains(GameSession.KeyBindings, b => b.Input == key);
        Assert.Contains(GameAction.FullScreen, GameSession.KeyBindings.Single(b => b.Input == "F11").Actions);
    }

    [Fact]
    public void Actions_injected_by_name_press_through_the_same_controls()
    {
        var s = Started();
        // Goes round the key bindings: the action's name is injected as input to the host and
        // takes effect in the frames that follow.
        s.Host.Input.InjectKey(Controls.Names[GameAction.Start]);
        Frames(s, 4);
        Play(s);
    }

    [Fact]
    public void An_unknown_language_is_named_with_the_ones_there_are()
    {
        // The parser accepts the unknown code, as Open checks, so the message has to come from the
        // session, and it does so without a frame being run.
        var s = Open("--language", "xx");
        s.Start();
        var text = _errors.ToString();
        Assert.Contains("'xx' is unknown", text);
        Assert.Contains("en", text);
        Assert.Contains("ru", text);
    }

    [Fact]
    public void Problems_of_the_content_reach_standard_error_and_the_log_file_before_the_first_frame()
    {
        var root = Path.Combine(_dir, "content");
        // The damage is done to a copy, so the content the other tests load stays whole.
        CopyDirectory(GameBoot.DefaultContentRoot, root);
        // Two kinds of damage: JSON cut off in the middle here, and below a well-formed list that
        // names a level file which does not exist.
        File.WriteAllText(Path.Combine(root, "config", "DataInstaller.json"), "{ \"Flags\": [ 1, ");
        File.WriteAllText(Path.Combine(root, "levels", "levels.json"), "[ \"nowhere.json\" ]");
        var logFile = Path.Combine(_dir, "game.log");
        Junction.Game.Core.EventManager.Reset();
        // The options are built by hand because the content root is set on the parsed object,
        // which Open does not hand out.
        var options = CommandLine.Parse(new[] { "--data-dir", _dir, "--log", logFile }, out _);
        options.ContentRoot = root;
        _session = GameSession.Open(options, TextWriter.Null, windowed: false, _errors);
        var errors = _errors.ToString();
        Assert.Contains("DataInstaller.json", errors);
        Assert.Contains("levels.json", errors);
        Assert.NotNull(_session.Problem);
        // The session is ended before its log is read back, and the field is cleared so that
        // Dispose does not end it a second time.
        _session.Dispose();
        _session = null;
        var logged = File.ReadAllText(logFile);
        Assert.Contains("DataInstaller.json", logged);
        Assert.Contains("levels.json", logged);
    }

    [Fact]
    public void Progress_changed_in_a_frame_is_on_disk_at_its_end_in_one_write()
    {
        var s = Started();
        s.Host.Prefs.SetInt("CoinsCount", 7);
        s.Host.Prefs.SetInt("CoinsCount", 8);
        // A second store on the same file sees what is on disk, not what the session holds in
        // memory: the 8 is missing until the frame has ended.
        Assert.NotEqual(8, new Junction.Engine.Prefs.JsonFilePrefsStore(s.Store.FilePath).GetInt("CoinsCount", 0));
        s.Frame(Dt);
        Assert.Equal(8, new Junction.Engine.Prefs.JsonFilePrefsStore(s.Store.FilePath).GetInt("CoinsCount", 0));
        // No frame follows this change, so the 9 can reach the disk only through the session's
        // disposal.
        s.Host.Prefs.SetInt("CoinsCount", 9);
        s.Dispose();
        _session = null;
        Assert.Equal(9, new Junction.Engine.Prefs.JsonFilePrefsStore(Path.Combine(_dir, "prefs.json")).GetInt("CoinsCount", 0));
    }

    static void CopyDirectory(string from, string to)
    {
        // Subfolders are made before the files, since File.Copy creates none. The enumeration
        // leaves out the root itself, which is therefore made separately.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // The session goes first, because its disposal can still write into the folder. A folder
        // that cannot be deleted does not fail the test.
        _session?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
