using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Platform;
using Junction.Engine.Prefs;
using Junction.Engine.Rendering;
using Junction.Engine.UI;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The game in a portrait window: the session steps the game, this draws the engine's models and feeds it
/// the mouse, keys and gamepad. It knows the engine and the session, and what they hand it as data.
/// </summary>
public sealed class DesktopGame : IDisposable
{
    const int DefaultWidth = 540, DefaultHeight = 960;
    const float MaxFrameDelta = 0.1f;

    readonly CommandLine _options;
    TextWriter? _output;
    GameSession? _session;
    GameHost _host = null!;
    SceneRenderer _scene = null!;
    RenderTargetsBackend? _targets;
    DisplayBridge? _display;
    UiRenderer? _ui;
    FontSet? _fonts;
    List<string> _fontFiles = new();
    int[] _glyphs = Array.Empty<int>();
    RasterisedFont? _readyFont;
    SceneDrawList? _firstList;
    InputBridge _input = null!;
    MoveAxisFeed _move = null!;
    CanvasTarget _canvas = null!;
    bool _windowOpen;
    Letterbox _box;
    readonly Stopwatch _clock = new();
    readonly List<float> _frameMs = new(4096);
    readonly List<float> _drawMs = new(4096);
    double _lastFrameEnd, _drawStart, _firstFrameMs, _slowestLoadMs;
    int _scenesSeen, _loadFrames;
    const int WarmUpFrames = 120;
    long _allocatedAtWarmUp = -1, _allocatedBefore;
    readonly List<float> _frameBytes = new(4096);
    // The frames where a moment began (with --beats): the panels, the impact, the loads; by index into _drawMs and _frameMs.
    readonly List<(string Name, int Work, int Frame)> _moments = new();
    bool _lostLast;
    readonly List<float> _jitMs = new(4096);
    double _jitBefore;

    /// <param name="output">Where the program's lines go; standard output when null, set up on the loading
    /// thread (the console takes some milliseconds to set up, and the window is waiting).</param>
    public DesktopGame(CommandLine options, TextWriter? output = null)
    {
        _options = options;
        _output = output;
    }

    TextWriter Output => _output ??= Console.Out;

    /// <summary>Work for the start, each on a thread of its own: the thread pool is slower to wake than the window needs.</summary>
    static Task<T> Begin<T>(Func<T> work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static readonly bool Trace = Environment.GetEnvironmentVariable("JUNCTION_STARTUP_TRACE") == "1";

    /// <summary>With JUNCTION_STARTUP_TRACE=1: the time since the process started and where the memory is, on standard error.</summary>
    static void Mark(string what)
    {
        if (!Trace) return;
        string anon = "?", files = "?";
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = line[8..].Trim();
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) files = line[8..].Trim();
        }
        Console.Error.WriteLine($"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms {what}: working set {Environment.WorkingSet / 1048576} MB (anonymous {anon}, files {files}), {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB allocated, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
    }

    public int Run()
    {
        Mark("main");
        // Exceptions are slow the first time: none should be thrown on the way to the first frame.
        if (Trace) AppDomain.CurrentDomain.FirstChanceException += (_, e) => Console.Error.WriteLine($"exception {e.Exception.GetType().Name}: {e.Exception.Message}");
        // The settings (a small file) are read while the window starts opening, hidden: it is sized and
        // placed as the last run left it before it shows.
        var reading = Begin(() =>
        {
            var file = GameSession.OpenSettings(_options);
            return (File: file, Settings: new PlayerSettings(file) { RunFrameCap = _options.FrameCapGiven ? _options.FrameCap : null });
        });
        if (Display.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"Junction: {noDisplay} Run with --headless to play without a window.");
            return 1;
        }
        // The content loads and the sound device opens while the window opens: none needs the others.
        _sound = RaylibAudio.OpenDevice();
        var opening = Begin(() =>
        {
            // Both consoles set up here, not on the way to the first frame.
            var output = Output;
            _ = Console.Error;
            var (settingsFile, settings) = reading.GetAwaiter().GetResult();
            var session = GameSession.Open(_options, output, windowed: true, settingsFile: settingsFile);
            if (session.Problem is not null) return session;
            // The scene's start hooks build the level: one frame, not drawn, while the window is still
            // opening, laid out for the canvas the window is likely to get.
            var likely = Letterbox.Fit(settings.Window?.Width ?? DefaultWidth, settings.Window?.Height ?? DefaultHeight);
            session.Host.Input.ScreenSize = new Vector2(likely.CanvasWidth, likely.CanvasHeight);
            DisplayBridge.Prepare(session.Host, _options.PlatformLevel, likely.CanvasWidth, likely.CanvasHeight);
            session.Start();
            // Two: the level's own parts start in the second.
            session.Host.Step(GameSession.FixedFrameDelta);
            session.Host.Step(GameSession.FixedFrameDelta);
            // What the fonts need is known now: their files checked and the glyphs the texts use.
            _fontFiles = FontSet.Usable(session.FontFiles, out var firstFont);
            _glyphs = GlyphTexts.Codepoints(session.AllTexts());
            _readyFont = FontSet.Rasterise(_fontFiles, firstFont, _glyphs);
            // The first picture's list, its scenery merged, before the window is there to draw it.
            _firstList = SceneRenderer.NewList();
            _firstList.Build(session.Host);
            // The key and pad bindings read (their names parsed) here rather than on the way to the first frame.
            _input = new InputBridge(session, GameSession.KeyBindings, GameSession.PadBindings);
            _move = new MoveAxisFeed();
            // The progress writer's code, so the first save (at the end of the first level) does not stop to compile it.
            JsonFilePrefsStore.WarmUp();
            Mark("content ready");
            return session;
        });
        bool windowReady = OpenWindow(reading);
        Mark("window opened");
        Display.Release();
        try { _session = opening.GetAwaiter().GetResult(); }
        finally { Mark("session open"); }
        _host = _session.Host;
        if (_session.Problem is { } problem)
        {
            Console.Error.WriteLine($"Junction: {problem}");
            return 1;
        }
        if (!windowReady)
        {
            Console.Error.WriteLine("Junction: no window could be opened. Run with --headless to play without one.");
            return 1;
        }
        Mark("window open");
        _host.Input.Dpi = MoveAxisFeed.MonitorDpi();
        _scene = new SceneRenderer(_firstList);
        _firstList = null;
        _canvas = new CanvasTarget { ForceTexture = RenderTweaks.CanvasTexture };
        _targets = RenderTargetsBackend.Install(_host, _scene);
        var session = _session;
        _display = new DisplayBridge(_host, _options.PlatformLevel, () => session.FrameCap);
        _audio = RaylibAudio.Attach(_host, _sound);
        Fit();
        // Drawn inside the frame, before its deferred destruction and scene load; presented after it.
        _host.Render = _ => DrawCanvas();
        _clock.Start();
        RunLoop();
        ReportTimes();
        return _session.ExitCode;
    }

    void RunLoop()
    {
        var session = _session!;
        while (!session.IsOver)
        {
            if (Raylib.WindowShouldClose()) { session.Quit(); break; }
            KeyFrame.Poll();
            _input.Sample(_box);
            _move.Feed(_host);
            _window.Frame(session, _input.FullScreenAsked);
            Fit();
            bool stepping = !session.IsPaused && !session.Failed;
            float dt = Raylib.GetFrameTime();
            dt = dt <= 0f ? 1f / 60f : MathF.Min(dt, MaxFrameDelta);
            _drawStart = _clock.Elapsed.TotalMilliseconds;
            string? beat = session.Frame(dt);
            if (!stepping) DrawCanvas();
            Present(beat);
            if (_options.ShowControls) ShowControls();
        }
    }

    readonly Dictionary<string, Vector2> _shownControls = new();
    readonly HashSet<string> _seenControls = new();

    /// <summary>"control NAME X Y" in screen pixels when a control appears or moves, "control NAME none" when it goes.</summary>
    void ShowControls()
    {
        var origin = Raylib.GetWindowPosition();
        _seenControls.Clear();
        foreach (var (name, point) in _session!.ControlTargets())
        {
            _seenControls.Add(name);
            var at = origin + _box.EngineToWindow(point);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (_shownControls.TryGetValue(name, out var was) && was == at) continue;
            _shownControls[name] = at;
            Output.WriteLine($"control {name} {at.X:0} {at.Y:0}");
        }
        foreach (var name in _shownControls.Keys.Where(n => !_seenControls.Contains(n)).ToArray())
        {
            _shownControls.Remove(name);
            Output.WriteLine($"control {name} none");
        }
    }

    readonly WindowKeeper _window = new(DefaultWidth / 2, DefaultHeight / 2);

    bool OpenWindow(Task<(JsonFilePrefsStore File, PlayerSettings Settings)> reading)
    {
        RaylibLog.ToStandardError();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampled: a window that is exactly the canvas is drawn into straight, with smooth edges.
        // Hidden until it is in place, so it does not show at one place and jump to another.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | RenderTweaks.WindowFlags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Junction");
        if (!Raylib.IsWindowReady()) return false;
        _windowOpen = true;
        var settings = reading.GetAwaiter().GetResult().Settings;
        var saved = settings.Window;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.FrameCapInForce > 0) Raylib.SetTargetFPS(settings.FrameCapInForce);
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        if (saved is not null) _window.Restore(saved);
        else
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mh = Raylib.GetMonitorHeight(monitor);
            if (mh > 0 && DefaultHeight > mh - 40)
            {
                int h = Math.Max(DefaultHeight / 2, mh - 100);
                Raylib.SetWindowSize((int)(h * Letterbox.Aspect), h);
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (settings.FullScreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>Keeps the picture's texture the size of the 9:16 area of the window.</summary>
    void Fit()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), MathF.Max(dpi.X, 1f));
        _canvas.Fit(box);
        _display?.Fit(box.CanvasWidth, box.CanvasHeight);
        _box = box;
        _host.Input.ScreenSize = new Vector2(box.CanvasWidth, box.CanvasHeight);
    }

    /// <summary>The world, the UI and the overlays into the canvas texture.</summary>
    void DrawCanvas()
    {
        // The fonts load at the first picture (their files, glyphs and atlas made while the window opened).
        if (_ui is null)
        {
            Mark("first draw");
            _fonts = new FontSet(_fontFiles, _glyphs, _readyFont);
            _readyFont = null;
            _ui = new UiRenderer(_fonts);
            Mark("fonts");
        }
        _fonts!.AddMissingGlyphs();
        int w = _box.CanvasWidth, h = _box.CanvasHeight;
        bool first = Trace && _session!.Frames <= 1;
        _targets?.DrawTargets();
        var camera = _scene.Prepare(_host);
        if (first) Mark("draw list");
        bool lowered = _display?.DrawLowered(_scene, camera, w, h) == true;
        _canvas.BeginCanvas();
        if (lowered) _display!.Blit(w, h);
        else _scene.Draw(_host, camera, w, h);
        if (first) { Rlgl.DrawRenderBatchActive(); Mark("world drawn"); }
        if (UISystem.Of(_host) is { } ui) _ui.Draw(ui, w, h);
        if (first) { Rlgl.DrawRenderBatchActive(); Mark("ui drawn"); }
        if (_host.GetService<DebugConsole>() is { } console) _ui.DrawConsole(console, w, h);
        if (_session!.IsPaused) _ui.DrawPaused(w, h, _session.PausedText);
        _canvas.EndCanvas();
    }

    /// <summary>The canvas into the window, the pictures asked for, then the swap.</summary>
    void Present(string? beat)
    {
        var session = _session!;
        _canvas.Present();
        int frame = session.Frames;
        if (_options.ScreenshotFrame is int shotAt && frame == Math.Max(1, shotAt) && _options.ScreenshotPath is { } path)
            Screenshot(path, "screenshot");
        if (beat is not null && _options.BeatsDir is { } dir) Screenshot(Path.Combine(dir, beat + ".png"), "beat " + beat);
        double work = _clock.Elapsed.TotalMilliseconds - _drawStart;
        _drawMs.Add((float)work);
        double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        _jitMs.Add((float)(jit - _jitBefore));
        _jitBefore = jit;
        _canvas.EndFrame();
        // Whole frames, end to end: stepping, drawing and the swap.
        double end = _clock.Elapsed.TotalMilliseconds;
        if (_lastFrameEnd > 0) _frameMs.Add((float)(end - _lastFrameEnd));
        _lastFrameEnd = end;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (frame == WarmUpFrames) _allocatedAtWarmUp = allocated;
        if (frame > WarmUpFrames) _frameBytes.Add(allocated - _allocatedBefore);
        _allocatedBefore = allocated;
        if (frame == 1)
        {
            Mark("first frame");
            _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            CodeWarmUp.Start(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name is { } n && (n.StartsWith("Junction", StringComparison.Ordinal) || n is "Jitter2" or "R3")));
        }
        // The frame that builds the next scene, and the one after (its level made in the start hooks):
        // their work, stepping and drawing, without the wait for the display.
        if (session.Beats is { } beats)
            foreach (var begun in beats.Begun)
            {
                _moments.Add((begun, _drawMs.Count - 1, _frameMs.Count - 1));
                if (begun is "win" or "lose") _lostLast = begun == "lose";
            }
        if (_host.LoadedSceneCount != _scenesSeen)
        {
            if (_scenesSeen > 0) _loadFrames = 2;
            if (_scenesSeen > 0 && session.Beats is not null) _moments.Add((_lostLast ? "reload" : "load", _drawMs.Count - 1, _frameMs.Count - 1));
            _scenesSeen = _host.LoadedSceneCount;
        }
        if (_loadFrames > 0)
        {
            _slowestLoadMs = Math.Max(_slowestLoadMs, work);
            _loadFrames--;
        }
    }

    /// <summary>A picture of the window; one that cannot be written fails the run.</summary>
    void Screenshot(string path, string what)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok && File.Exists(full)) Output.WriteLine($"{what}: {full}");
            else _session!.Fail($"the {what} could not be written to '{full}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _session!.Fail($"the {what} could not be written to '{full}' ({e.Message}).");
        }
    }

    void ReportTimes()
    {
        if (_options.Frames is null && _options.Autoplay is null) return;
        string loads = _slowestLoadMs > 0 ? $", slowest level-load frame {_slowestLoadMs:0.0} ms" : "";
        Output.WriteLine($"start-up: first frame {_firstFrameMs:0} ms after the process started, peak working set {PeakWorkingSetKb()} KB{loads}");
        if (_frameMs.Count == 0) return;
        int frames = _session!.Frames;
        string alloc = _allocatedAtWarmUp >= 0 && frames > WarmUpFrames
            ? $", {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / (double)(frames - WarmUpFrames):0} bytes allocated a frame ({Median(_frameBytes):0} in the median frame)"
            : "";
        Output.WriteLine($"frames: {frames}, median frame {Median(_frameMs):0.00} ms (drawing {Median(_drawMs):0.00} ms), {_scene.DrawnParts} parts, lit: {_scene.Lit}, font: {_fonts?.Default.Name}{alloc}");
        // Each moment's work: its frame or the one after, whichever is slower (a panel drawn first the frame after).
        foreach (var (name, work, frame) in _moments)
            Output.WriteLine($"moment {name} {Slower(_frameMs, frame):0.00} ms (work {Slower(_drawMs, work):0.00} ms, compiling code {_jitMs[work] + (work + 1 < _jitMs.Count ? _jitMs[work + 1] : 0f):0.00} ms)");

    }

    /// <summary>The most memory the process has held (Linux: VmHWM; elsewhere the runtime's own figure).</summary>
    public static long PeakWorkingSetKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }

    static float Slower(List<float> values, int at) =>
        at < 0 ? 0f : Math.Max(values[at], at + 1 < values.Count ? values[at + 1] : 0f);

    static float Median(List<float> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    IDisposable? _audio;
    Task<RaylibAudio.Device>? _sound;

    public void Dispose()
    {
        _audio?.Dispose();
        // A device opened for a game that never got going.
        if (_audio is null && _sound is not null) RaylibAudio.Close(_sound.GetAwaiter().GetResult());
        if (_windowOpen && _session is not null) _window.Final(_session);
        _session?.Dispose();
        if (!_windowOpen) return;
        _targets?.Dispose();
        _display?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _canvas?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}

/// <summary>Raylib's own log lines go to standard error; standard output keeps the program's lines.</summary>
static unsafe class RaylibLog
{
    public static void ToStandardError() => Raylib.SetTraceLogCallback(&Write);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        Console.Error.WriteLine($"raylib: {message}");
    }
}

/// <summary>
/// Whether a window can open at all: on Linux raylib ends the process when the display named does not
/// open, so try it first and say so.
/// </summary>
static class Display
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    static IntPtr _probe;

    /// <summary>
    /// Why no window can open, or null. The probe's connection stays open until <see cref="Release"/>: a
    /// virtual server resets when its last client leaves, and would turn the window away meanwhile.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "there is no display (DISPLAY is not set)." : null;
        try
        {
            var d = XOpenDisplay(x);
            if (d == IntPtr.Zero) return $"the display '{x}' cannot be opened.";
            _probe = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    public static void Release()
    {
        if (_probe == IntPtr.Zero) return;
        XCloseDisplay(_probe);
        _probe = IntPtr.Zero;
    }
}
