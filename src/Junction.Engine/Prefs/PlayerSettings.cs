using System.Globalization;
using Junction.Engine.Hosting;

namespace Junction.Engine.Prefs;

/// <summary>Where the window was and how big, in screen pixels (its inside, without the frame).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Far more than any desktop spans: a stored value beyond it is not one the window had.</summary>
    public const int Limit = 100_000;

    public bool IsPlausible =>
        Width > 0 && Height > 0 && Width <= Limit && Height <= Limit && Math.Abs(X) <= Limit && Math.Abs(Y) <= Limit;

    /// <summary>
    /// Where to put a window of this placement on these screens (their areas): where it was, when a title
    /// bar's worth of it lies on one of them; otherwise centred on the first. Either way no smaller than the
    /// least size and no larger than its screen, its top edge on the screen.
    /// </summary>
    public WindowPlacement FitOnto(IReadOnlyList<WindowPlacement> screens, int minWidth, int minHeight)
    {
        int w = Math.Max(Width, minWidth), h = Math.Max(Height, minHeight);
        if (screens.Count == 0) return this with { Width = w, Height = h };
        WindowPlacement? on = null;
        long best = 0;
        foreach (var s in screens)
        {
            long across = Math.Min(X + w, s.X + s.Width) - Math.Max(X, s.X);
            long down = Math.Min(Y + h, s.Y + s.Height) - Math.Max(Y, s.Y);
            if (across < Math.Min(GrabWidth, w) || down < Math.Min(GrabHeight, h) || across * down <= best) continue;
            best = across * down;
            on = s;
        }
        var screen = on ?? screens[0];
        w = Math.Min(w, Math.Max(minWidth, screen.Width));
        h = Math.Min(h, Math.Max(minHeight, screen.Height));
        if (on is null)
            return new WindowPlacement(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);
        return new WindowPlacement(X, Math.Clamp(Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - GrabHeight)), w, h);
    }

    /// <summary>How much of a window must lie on a screen to be taken hold of there.</summary>
    public const int GrabWidth = 120, GrabHeight = 80;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}");
}

/// <summary>
/// The player's settings, kept apart from the progress (in their own file beside it): language, sound
/// volume and mute, full screen, the frame cap and the window's place. Values read back are checked, so a
/// hand-edited file cannot give a volume of 7 or a window a mile wide. A command-line choice (language,
/// frame cap) holds for its run until the player picks another in the settings.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const string FileKind = "Settings file";

    public const string LanguageKey = "Language", VolumeKey = "SoundVolume", MutedKey = "SoundMuted",
        FullScreenKey = "FullScreen", FrameCapKey = "FrameCap",
        WindowXKey = "WindowX", WindowYKey = "WindowY", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";

    public const int DefaultFrameCap = 60;
    /// <summary>The caps the settings offer, in order; 0 is none (as fast as the display lets it).</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int MaxFrameCap = 1000;
    public const float VolumeStep = 0.1f;

    readonly IPrefsStore _store;
    bool _languagePicked, _frameCapPicked;

    public PlayerSettings(IPrefsStore store) { _store = store ?? throw new ArgumentNullException(nameof(store)); }

    public IPrefsStore Store => _store;

    /// <summary>Counts the changes made through these settings, so a watcher sees one cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>The host's settings; in-memory defaults when none were installed (tests, tools).</summary>
    public static PlayerSettings Of(GameHost host) => host.GetService<PlayerSettings>() ?? Install(host, new MemoryPrefsStore());

    /// <summary>Makes <paramref name="store"/> the host's settings, taking over what older versions kept with the progress.</summary>
    public static PlayerSettings Install(GameHost host, IPrefsStore store)
    {
        var settings = new PlayerSettings(store);
        settings.TakeOverFrom(host.Prefs);
        host.SetService(settings);
        return settings;
    }

    /// <summary>
    /// The volume and mute used to be kept with the progress: read once into the settings (unless they
    /// hold their own already) and dropped from the progress, so nothing a player set is lost.
    /// </summary>
    public bool TakeOverFrom(IPrefsStore progress)
    {
        bool moved = false;
        foreach (var key in new[] { VolumeKey, MutedKey })
        {
            if (!progress.HasKey(key)) continue;
            if (!_store.HasKey(key))
            {
                if (key == VolumeKey) _store.SetFloat(key, progress.GetFloat(key, 1f));
                else _store.SetInt(key, progress.GetInt(key, 0));
            }
            progress.DeleteKey(key);
            moved = true;
        }
        return moved;
    }

    // ---- sound ------------------------------------------------------------------------------------

    /// <summary>Master volume, 0 to 1, in tenths.</summary>
    public float Volume
    {
        get => CleanVolume(_store.GetFloat(VolumeKey, 1f));
        set => Set(() => _store.SetFloat(VolumeKey, CleanVolume(value)));
    }

    static float CleanVolume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 100f) / 100f : 1f;

    public bool Muted
    {
        get => _store.GetInt(MutedKey, 0) != 0;
        set => Set(() => _store.SetInt(MutedKey, value ? 1 : 0));
    }

    /// <summary>A step of the volume up or down (a muted sound is unmuted by turning it up).</summary>
    public void StepVolume(int steps)
    {
        float v = MathF.Round(Volume / VolumeStep + steps) * VolumeStep;
        Volume = v;
        if (steps > 0 && Muted) Muted = false;
    }

    // ---- display ----------------------------------------------------------------------------------

    public bool FullScreen
    {
        get => _store.GetInt(FullScreenKey, 0) != 0;
        set => Set(() => _store.SetInt(FullScreenKey, value ? 1 : 0));
    }

    /// <summary>The stored cap, frames a second (0: none).</summary>
    public int FrameCap
    {
        get
        {
            int v = _store.GetInt(FrameCapKey, DefaultFrameCap);
            return v is >= 0 and <= MaxFrameCap ? v : DefaultFrameCap;
        }
        set
        {
            _frameCapPicked = true;
            Set(() => _store.SetInt(FrameCapKey, Math.Clamp(value, 0, MaxFrameCap)));
        }
    }

    /// <summary>A cap asked for on the command line: it holds for this run (it is not kept) until the player picks one.</summary>
    public int? RunFrameCap { get; set; }

    /// <summary>The cap in force.</summary>
    public int FrameCapInForce => RunFrameCap is int c && !_frameCapPicked ? Math.Clamp(c, 0, MaxFrameCap) : FrameCap;

    /// <summary>The next (or previous) of the offered caps from <paramref name="current"/>, wrapping round.</summary>
    public static int NextFrameCap(int current, int steps)
    {
        int at = Array.IndexOf(FrameCaps, current);
        if (at < 0)
        {
            // A cap from the command line: it sits just under the first offered one above it.
            at = Array.FindIndex(FrameCaps, c => c > 0 && c >= current);
            if (at < 0) at = Array.IndexOf(FrameCaps, 0);
            if (steps > 0) steps--;
        }
        int n = FrameCaps.Length;
        return FrameCaps[((at + steps) % n + n) % n];
    }

    /// <summary>Where the window was when the game last ran windowed; null when unknown or not plausible.</summary>
    public WindowPlacement? Window
    {
        get
        {
            if (!_store.HasKey(WindowWidthKey) || !_store.HasKey(WindowHeightKey)) return null;
            var p = new WindowPlacement(_store.GetInt(WindowXKey), _store.GetInt(WindowYKey),
                _store.GetInt(WindowWidthKey), _store.GetInt(WindowHeightKey));
            return p.IsPlausible ? p : null;
        }
        set
        {
            if (value is not { IsPlausible: true } p) return;
            Set(() =>
            {
                _store.SetInt(WindowXKey, p.X);
                _store.SetInt(WindowYKey, p.Y);
                _store.SetInt(WindowWidthKey, p.Width);
                _store.SetInt(WindowHeightKey, p.Height);
            });
        }
    }

    // ---- language ---------------------------------------------------------------------------------

    /// <summary>The language the player picked (a language file's code), or "" when none was.</summary>
    public string Language => _store.GetString(LanguageKey, "");

    /// <summary>The player's pick: kept, and it holds over the command line's for the rest of the run.</summary>
    public void PickLanguage(string code)
    {
        _languagePicked = true;
        Set(() => _store.SetString(LanguageKey, code ?? ""));
    }

    /// <summary>
    /// The language to play in, given the configured one: the player's pick replaces following the device,
    /// and a code given for this run (the command line, a designer's override) holds until the player picks.
    /// </summary>
    public string LanguageFor(string configured, string followDevice)
    {
        var picked = Language;
        if (picked.Length == 0) return configured;
        return _languagePicked || configured == followDevice ? picked : configured;
    }

    void Set(Action write)
    {
        write();
        Version++;
    }
}
