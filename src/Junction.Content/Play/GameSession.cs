using Junction.Content.Levels;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Platform;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Localisation;

namespace Junction.Content.Play;

/// <summary>A key or gamepad button (by the front end's own name for it) and the actions it asks for, first that acts.</summary>
public sealed record Binding(string Input, params GameAction[] Actions);

/// <summary>
/// One run of the game, whatever shows it: boots the engine with the game's content, opens the store,
/// reports every problem before the first frame, starts the first level, and steps frames with the
/// autoplay and the beats. The window, the headless run and the tests all play through one of these.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float FixedFrameDelta = 1f / 60f;

    /// <summary>Keys by the names of the window library's key codes ("Shift+" held with another).</summary>
    public static readonly Binding[] KeyBindings =
    {
        new("Space", GameAction.Start),
        new("Enter", GameAction.WayOn),
        new("KpEnter", GameAction.WayOn),
        new("N", GameAction.WayOn),
        new("Left", GameAction.ChoiceLeft),
        new("A", GameAction.ChoiceLeft),
        new("Right", GameAction.ChoiceRight),
        new("D", GameAction.ChoiceRight),
        new("R", GameAction.Restart),
        new("Escape", GameAction.Back, GameAction.Pause),
        new("P", GameAction.Pause),
        new("F11", GameAction.FullScreen),
        new("O", GameAction.Settings),
        new("F1", GameAction.Settings),
        new("Up", GameAction.FocusUp),
        new("Down", GameAction.FocusDown),
        new("Tab", GameAction.NextStation),
        new("Shift+Tab", GameAction.PreviousStation),
    };

    /// <summary>Gamepad buttons by the window library's names.</summary>
    public static readonly Binding[] PadBindings =
    {
        new("RightFaceDown", GameAction.WayOn, GameAction.Start),
        new("RightFaceLeft", GameAction.ChoiceLeft),
        new("LeftTrigger1", GameAction.ChoiceLeft, GameAction.PreviousStation),
        new("LeftFaceLeft", GameAction.ChoiceLeft),
        new("RightFaceRight", GameAction.Back, GameAction.ChoiceRight),
        new("RightTrigger1", GameAction.ChoiceRight, GameAction.NextStation),
        new("LeftFaceRight", GameAction.ChoiceRight),
        new("RightFaceUp", GameAction.Restart),
        new("MiddleRight", GameAction.Pause),
        new("MiddleLeft", GameAction.Settings),
        new("LeftFaceUp", GameAction.FocusUp),
        new("LeftFaceDown", GameAction.FocusDown),
    };

    readonly CommandLine _options;
    readonly TextWriter _output;
    readonly FileLogSink? _fileLog;
    readonly GameConfig _config;
    readonly LevelSet _levels;
    int _frames;
    bool _quit;
    ModelCapture? _capture;

    GameSession(CommandLine options, TextWriter output, bool windowed, TextWriter? errors, JsonFilePrefsStore? settingsFile)
    {
        _options = options;
        _output = output;
        Errors = errors ?? Console.Error;
        Windowed = windowed;
        // The sinks come first, so what the store and the content loaders find is shown before the first frame.
        var log = new Log();
        log.AddSink(new ErrorSink(Errors));
        if (options.LogFile is { } logFile)
        {
            _fileLog = new FileLogSink(logFile);
            log.AddSink(_fileLog);
        }
        var console = new DebugConsole();
        log.AddSink(console);
        // The content files and the progress store are read side by side; only the first logs meanwhile.
        var loading = Task.Run(() => GameBoot.LoadContent(options.ContentRoot, log, options.Language));
        try
        {
            // Their problems are logged once the content is read (the log is not for two threads at once).
            Store = JsonFilePrefsStore.OpenInFolder(options.DataDir, new Log());
            SettingsFile = settingsFile ?? OpenSettings(options);
        }
        catch
        {
            // Not left running behind the failure.
            try { loading.Wait(); } catch (AggregateException) { }
            throw;
        }
        var content = loading.GetAwaiter().GetResult();
        _levels = content.Levels;
        _config = content.Config;
        foreach (var e in Store.Errors.Concat(SettingsFile.Errors)) log.Error(e);
        Store.Log = SettingsFile.Log = log;
        if (options.ResetProgress) Store.DeleteAll();
        Host = GameBoot.Create(new BootOptions
        {
            ContentRoot = options.ContentRoot,
            Prefs = Store,
            Seed = options.Seed,
            Language = options.Language,
            KitStation = options.Station,
        }, content, console, log);
        Controls = Controls.Of(Host) ?? Controls.Install(Host);
        Settings = PlayerSettings.Install(Host, SettingsFile);
        if (options.FrameCapGiven) Settings.RunFrameCap = options.FrameCap;
        // One synced write at the end of a frame for all its changes (moving on from a panel makes several).
        Store.DeferSaves = true;
        SettingsFile.DeferSaves = true;
        Host.AddSystem(new SaveAtEndOfFrame(Store));
        Host.AddSystem(new SaveAtEndOfFrame(SettingsFile));
        if (options.StartLevel is int start) Store.SetInt("CurrentLevel", start - 1);
        Store.SaveIfChanged();
    }

    /// <summary>
    /// Opens a session for the options; <see cref="Problem"/> says when there is nothing to play. A front end
    /// that needs the settings before the session (the window's place) opens them first and hands them in.
    /// </summary>
    public static GameSession Open(CommandLine options, TextWriter output, bool windowed, TextWriter? errors = null,
        JsonFilePrefsStore? settingsFile = null) =>
        new(options, output, windowed, errors, settingsFile);

    /// <summary>The settings file of the options' data folder (its problems are logged when the session opens).</summary>
    public static JsonFilePrefsStore OpenSettings(CommandLine options) =>
        JsonFilePrefsStore.OpenInFolder(options.DataDir, PlayerSettings.FileName, PlayerSettings.FileKind, new Log());

    /// <summary>Where errors are written (standard error unless a test asks otherwise).</summary>
    public TextWriter Errors { get; }

    public GameHost Host { get; }
    public JsonFilePrefsStore Store { get; }

    /// <summary>The player's settings (language, sound, full screen, frame cap, the window's place), in their own file.</summary>
    public PlayerSettings Settings { get; }
    public JsonFilePrefsStore SettingsFile { get; }

    /// <summary>The frame cap in force: the command line's for this run, until the player picks one in the settings.</summary>
    public int FrameCap => Settings.FrameCapInForce;

    /// <summary>Whether the window is to be full screen; the F11 key and the settings panel both flip it.</summary>
    public bool FullScreen
    {
        get => Settings.FullScreen;
        set => Settings.FullScreen = value;
    }

    /// <summary>Where the window was at the end of the last windowed run (null: never, or not plausible).</summary>
    public WindowPlacement? SavedWindow => Settings.Window;

    /// <summary>Keeps the window's place and size (while windowed) for the next start.</summary>
    public void KeepWindow(WindowPlacement placement) => Settings.Window = placement;
    public Controls Controls { get; }
    public bool Windowed { get; }
    public Autoplay? Autoplay { get; private set; }
    public Beats? Beats { get; private set; }
    public CommandLine Options => _options;

    /// <summary>Why the session cannot play, or null.</summary>
    public string? Problem => _levels.Levels.Count == 0 ? "No playable level: see the errors above." : null;

    public bool Failed { get; private set; }
    public int Frames => _frames;

    /// <summary>The font files the configuration names for the languages, first choice first.</summary>
    public IEnumerable<string> FontFiles => _config.Art.LanguageFontSources.SelectMany(s => s.Files);

    public bool IsPaused => Controls.Pause.IsPaused;

    /// <summary>The paused overlay's words, in the current language.</summary>
    public string PausedText
    {
        get
        {
            var text = Host.FindFirst<LanguageManager>()?.GetValue("ui.paused");
            return string.IsNullOrEmpty(text) || text == "ui.paused" ? "Paused" : text;
        }
    }

    /// <summary>Every text the screens can show in every language, and their icons: what the fonts must hold.</summary>
    public IEnumerable<string> AllTexts() => GlyphTexts.Of(Host).Concat(_config.Data.Nicknames ?? Array.Empty<string>());

    /// <summary>Loads scene 0 and sets the autoplay and the beats going.</summary>
    public void Start()
    {
        Host.LoadSceneNow(_options.Scene);
        WarnOfUnknownLanguage();
        if (_options.ShowSettings) Host.FindFirst<Junction.Game.UI.Screens.SettingsPanel>()?.Open();
        if (_options.Autoplay is { } choices)
        {
            Autoplay = new Autoplay(Host, choices, _options.Seed ?? 0) { FrameDelta = FixedFrameDelta, LevelsToPlay = _options.Levels };
            Autoplay.LevelEnded += o => _output.WriteLine(o.ToString());
        }
        if (_options.BeatsDir is not null)
        {
            Beats = new Beats(Host);
            if (Autoplay is not null)
            {
                // Long enough on the start screen and the end panels for their pictures.
                Autoplay.StartDelaySeconds = Play.Beats.StartDelay + 0.3;
                Autoplay.EndScreenSeconds = Play.Beats.PanelDelay + 0.3;
            }
        }
        _quit = _options.Frames == 0;
    }

    void WarnOfUnknownLanguage()
    {
        if (_options.Language is not { Length: > 0 } asked || Host.FindFirst<LanguageManager>() is not { } lm) return;
        if (lm.Languages.Any(l => string.Equals(l.Code, asked, StringComparison.OrdinalIgnoreCase))) return;
        var known = string.Join(", ", lm.Languages.Select(l => l.Code));
        string now = lm.CurrentLanguage.Value?.Code ?? "none";
        Errors.WriteLine($"Junction: the language '{asked}' is unknown; there are: {known} (playing in {now}).");
    }

    /// <summary>Time to stop: the asked frames are done, the autoplay has played its levels, or it failed.</summary>
    public bool IsOver =>
        _quit || Failed
        || _options.Frames is int n && _frames >= n
        || _options.Frames is null && Autoplay is { IsDone: true }
        || _options.Frames is null && Autoplay is null && !Windowed && _frames >= DefaultHeadlessFrames;

    public const int DefaultHeadlessFrames = 600;

    /// <summary>Asks for the end of the run (the window closed).</summary>
    public void Quit() => _quit = true;

    /// <summary>Does an action now (a key or a gamepad button of the front end).</summary>
    public bool Press(GameAction action)
    {
        bool was = IsPaused;
        bool done = Controls.Press(action);
        if (IsPaused && !was) Controls.Release();
        return done;
    }

    static readonly GameAction[] Shown = { GameAction.Start, GameAction.ChoiceLeft, GameAction.ChoiceRight, GameAction.Restart, GameAction.WayOn, GameAction.Pause, GameAction.Settings };

    /// <summary>
    /// Where each action would press now (engine screen pixels), and the safe and the unsafe choice as
    /// "choice.safe" and "choice.unsafe": what a test drives the mouse to.
    /// </summary>
    public IEnumerable<(string Name, System.Numerics.Vector2 Point)> ControlTargets()
    {
        foreach (var action in Shown)
            if (Controls.Target(action) is { } p) yield return (Controls.Names[action], p);
        foreach (var (safe, name) in new[] { (true, "choice.safe"), (false, "choice.unsafe") })
            if (Controls.ChoiceFor(safe) is { } a && Controls.Target(a) is { } q) yield return (name, q);
    }

    /// <summary>A key's or button's actions, in order, until one acts (full screen is the window's own).</summary>
    public bool Press(Binding binding)
    {
        foreach (var action in binding.Actions)
            if (Press(action)) return true;
        return false;
    }

    /// <summary>
    /// One frame: the autoplay looks, the game steps (unless paused), then the beat due now, if any, is
    /// answered for the front end to picture after it has drawn.
    /// </summary>
    public string? Frame(float delta)
    {
        _frames++;
        if (IsPaused) return null;
        try { Autoplay?.Advance(); }
        catch (TimeoutException e)
        {
            Fail(e.Message);
            return null;
        }
        // The autoplay plays at a steady pace, whatever the window's frames take.
        Host.Step(Autoplay is not null ? FixedFrameDelta : delta);
        if (_options.CaptureModels) (_capture ??= new ModelCapture(_output)).AfterFrame(Host);
        return Beats?.AfterFrame();
    }

    /// <summary>A failure of the run: said on standard error, and the exit code is 1.</summary>
    public void Fail(string message)
    {
        Errors.WriteLine($"Junction: {message}");
        Failed = true;
    }

    /// <summary>0 when the run did what it was asked; 1 when it failed, or a timed run logged errors.</summary>
    public int ExitCode
    {
        get
        {
            if (Failed || Problem is not null) return 1;
            bool timed = _options.Frames is not null || (!Windowed && Autoplay is null);
            return timed && Host.Log.ErrorCount > 0 ? 1 : 0;
        }
    }

    public void Dispose()
    {
        Store.SaveIfChanged();
        SettingsFile.SaveIfChanged();
        Host.Dispose();
        _fileLog?.Dispose();
    }
}

/// <summary>Writes the progress changed in a frame once, at its end.</summary>
sealed class SaveAtEndOfFrame(JsonFilePrefsStore store) : IFrameSystem
{
    void IFrameSystem.EndOfFrame() => store.SaveIfChanged();
}

/// <summary>The log's errors, one line each, on the session's error writer.</summary>
sealed class ErrorSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) writer.WriteLine(entry.ToString());
    }
}
