using System.Diagnostics;
using System.Numerics;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Platform;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>The game in a portrait window: the engine steps, this draws its models and feeds it input.</summary>
public sealed class DesktopGame : IDisposable
{
    const int DefaultWidth = 540, DefaultHeight = 960;
    const float MaxFrameDelta = 0.1f;

    sealed class QuitRequested : Exception { }

    readonly CommandLine _options;
    readonly TextWriter _output;
    GameHost _host = null!;
    SceneRenderer _scene = null!;
    UiRenderer _ui = null!;
    FontSet _fonts = null!;
    InputBridge _input = null!;
    RenderTexture2D _target;
    bool _hasTarget, _windowOpen, _paused, _quit, _failed;
    string _pausedText = "Paused";
    Letterbox _box;
    int _frame;
    readonly Stopwatch _clock = new();
    readonly List<float> _frameMs = new(4096);
    readonly List<float> _drawMs = new(4096);
    double _lastFrameEnd;
    const int WarmUpFrames = 120;
    long _allocatedAtWarmUp = -1;

    public DesktopGame(CommandLine options, TextWriter output)
    {
        _options = options;
        _output = output;
    }

    public int Run()
    {
        var store = JsonFilePrefsStore.OpenInFolder(_options.DataDir);
        if (_options.ResetProgress) store.DeleteAll();
        _host = GameBoot.Create(new BootOptions { Prefs = store, Seed = _options.Seed, Language = _options.Language, KitStation = _options.Station }, out var levels);
        _host.Log.AddSink(new ConsoleLogSink(errorsOnly: true));
        foreach (var e in store.Errors) _host.Log.Error(e);
        if (levels.Levels.Count == 0)
        {
            _output.WriteLine("No playable level: see the errors above.");
            return 1;
        }
        if (_options.StartLevel is int start) store.SetInt("CurrentLevel", start - 1);

        if (!OpenWindow())
        {
            Console.Error.WriteLine("Junction: no window could be opened (is there a display?). Run with --headless to play without one.");
            return 1;
        }
        _host.LoadSceneNow(_options.Scene);
        var fontFiles = _host.FindFirst<GameManager>()?.ArtInstaller?.LanguageFontSources.SelectMany(s => s.Files) ?? Enumerable.Empty<string>();
        _fonts = new FontSet(fontFiles.ToArray(), LanguageTexts());
        _scene = new SceneRenderer();
        _ui = new UiRenderer(_fonts);
        _input = new InputBridge(_host);
        Fit();
        _host.Render = _ => DrawFrame();
        _clock.Start();
        _quit = _options.Frames == 0;

        try
        {
            if (_options.Autoplay is { } choices) RunAutoplay(choices);
            else RunInteractive();
        }
        catch (QuitRequested) { }
        ReportTimes();
        if (_failed) return 1;
        return _host.Log.ErrorCount == 0 || _options.Frames is null ? 0 : 1;
    }

    /// <summary>Raylib crashes instead of failing when Linux has no display to open, so look first.</summary>
    static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    bool OpenWindow()
    {
        if (!HasDisplay()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: everything is drawn into the canvas texture, which is not multisampled anyway.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Junction");
        if (!Raylib.IsWindowReady()) return false;
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mh > 0 && DefaultHeight > mh - 40)
        {
            int h = Math.Max(DefaultHeight / 2, mh - 100);
            Raylib.SetWindowSize((int)(h * Letterbox.Aspect), h);
        }
        return true;
    }

    static IEnumerable<string> LanguageTexts()
    {
        var folder = Path.Combine(GameBoot.DefaultContentRoot, LanguageManager.Folder);
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*.txt"))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { continue; }
            yield return text;
        }
    }

    void RunInteractive()
    {
        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;
            KeyFrame.Poll();
            WindowKeys();
            if (!KitKeys.Feed(_host) && InputBridge.PausePressed()) TogglePause();
            Fit();
            if (_paused) DrawFrame();
            else
            {
                _input.Sample(_box);
                float dt = Raylib.GetFrameTime();
                dt = dt <= 0f ? 1f / 60f : MathF.Min(dt, MaxFrameDelta);
                _host.Step(dt);
            }
        }
    }

    void RunAutoplay(Choice[] choices)
    {
        var autoplay = new Autoplay(_host, choices, _options.Seed ?? 0)
        {
            FrameDelta = HeadlessGame.FrameDelta,
            OnFrame = (_, _) => { if (_quit) throw new QuitRequested(); },
        };
        for (int i = 0; i < _options.Levels && !_quit; i++)
        {
            LevelOutcome outcome;
            try { outcome = autoplay.PlayLevel(); }
            catch (TimeoutException e)
            {
                Console.Error.WriteLine($"Junction: {e.Message}");
                _failed = true;
                return;
            }
            _output.WriteLine(outcome.ToString());
        }
        // With a frame count asked for, keep the window going until it is reached.
        while (_options.Frames is not null && !_quit) _host.Step(HeadlessGame.FrameDelta);
    }

    void TogglePause()
    {
        _paused = !_paused;
        if (_paused)
        {
            _input.Release();
            var lm = _host.FindFirst<LanguageManager>();
            var text = lm?.GetValue("ui.paused");
            _pausedText = string.IsNullOrEmpty(text) || text == "ui.paused" ? "Paused" : text;
        }
    }

    static void WindowKeys()
    {
        if (KeyFrame.WasPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the picture's texture the size of the 9:16 area of the window.</summary>
    void Fit()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), MathF.Max(dpi.X, 1f));
        if (!_hasTarget || box.CanvasWidth != _box.CanvasWidth || box.CanvasHeight != _box.CanvasHeight)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(box.CanvasWidth, box.CanvasHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        _box = box;
        _host.Input.ScreenSize = new Vector2(box.CanvasWidth, box.CanvasHeight);
    }

    /// <summary>One picture: the world, the UI and overlays into the canvas texture, then the texture into the window.</summary>
    void DrawFrame()
    {
        if (_options.Autoplay is not null)
        {
            // Autoplay steps the host itself; the window's own chores happen here.
            if (Raylib.WindowShouldClose()) _quit = true;
            KeyFrame.Poll();
            WindowKeys();
            Fit();
        }
        double drawStart = _clock.Elapsed.TotalMilliseconds;
        int w = _box.CanvasWidth, h = _box.CanvasHeight;
        var camera = _scene.Prepare(_host);

        Raylib.BeginTextureMode(_target);
        _scene.Draw(_host, camera, w, h);
        if (UISystem.Of(_host) is { } ui) _ui.Draw(ui, w, h);
        if (_host.GetService<DebugConsole>() is { } console) _ui.DrawConsole(console, w, h);
        if (_paused) _ui.DrawPaused(w, h, _pausedText);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(_box.X, _box.Y, _box.Width, _box.Height);
        // Copied as it is: the canvas's alpha is not coverage (see-through UI over the world lowers it).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _frame++;
        if (_options.ScreenshotFrame is int shotAt && _frame == Math.Max(1, shotAt) && _options.ScreenshotPath is { } path) Screenshot(path);
        _drawMs.Add((float)(_clock.Elapsed.TotalMilliseconds - drawStart));
        Raylib.EndDrawing();
        // Whole frames, end to end: stepping, drawing and the swap.
        double end = _clock.Elapsed.TotalMilliseconds;
        if (_lastFrameEnd > 0) _frameMs.Add((float)(end - _lastFrameEnd));
        _lastFrameEnd = end;
        if (_frame == WarmUpFrames) _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        if (_options.Frames is int frames && _frame >= frames) _quit = true;
    }

    void Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _output.WriteLine($"screenshot: {full}");
            else Console.Error.WriteLine($"Junction: the screenshot could not be written to '{full}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Junction: the screenshot could not be written to '{path}' ({e.Message}).");
        }
    }

    void ReportTimes()
    {
        if (_options.Frames is null && _options.Autoplay is null) return;
        if (_frameMs.Count == 0) return;
        string alloc = _allocatedAtWarmUp >= 0 && _frame > WarmUpFrames
            ? $", {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / (double)(_frame - WarmUpFrames):0} bytes allocated a frame"
            : "";
        _output.WriteLine($"frames: {_frame}, median frame {Median(_frameMs):0.00} ms (drawing {Median(_drawMs):0.00} ms), {_scene.DrawnParts} parts, lit: {_scene.Lit}, font: {_fonts.Default.Name}{alloc}");
    }

    static float Median(List<float> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    public void Dispose()
    {
        _host?.Dispose();
        if (!_windowOpen) return;
        _scene?.Dispose();
        _fonts?.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
