using System.Globalization;
using System.Numerics;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Localisation;

namespace Junction.Game.UI.Screens;

/// <summary>One row of the settings panel: its background, lit while the keys are on it, and its buttons.</summary>
public sealed class SettingsRow : SceneComponent
{
    internal UIImage? back;
    /// <summary>The button Left presses; none on an on/off row or the close row.</summary>
    internal UIButton? previous;
    /// <summary>The button Right and Enter press: the toggle itself on an on/off row.</summary>
    internal UIButton? next;
    /// <summary>An on/off row: Left and Right flip it too.</summary>
    internal bool toggle;

    public UIButton? Previous => previous;
    public UIButton? Next => next;
}

/// <summary>
/// The settings, as a modal over the start screen: language, volume, sound on or off, full screen and the
/// frame cap. Every change is made in the player's settings at once (the sound, the labels and the window
/// follow them) and kept for the next start. Keys and the gamepad move a highlight over the rows and press
/// the row's buttons, so they can do nothing the mouse could not.
/// </summary>
public sealed class SettingsPanel : SceneComponent
{
    public static readonly Vector4 RowColor = new(0.92f, 0.93f, 0.96f, 1f);
    public static readonly Vector4 FocusColor = new(1f, 0.85f, 0.42f, 1f);

    // Designer-set: the scene builder fills these before the node joins the scene.
    internal SceneNode? modal;
    internal UIText? languageValue, volumeValue, soundValue, fullScreenValue, frameCapValue;

    readonly List<SettingsRow> _rows = new();
    readonly LanguageListener _language = new();
    PlayerSettings? _settings;
    int _focus;
    int _shownVersion = -1;

    public bool IsOpen => modal.IsAlive() && modal!.ActiveSelf;

    /// <summary>The row the keys are on (0 is the first).</summary>
    public int Focus => _focus;

    public IReadOnlyList<SettingsRow> Rows => _rows;

    PlayerSettings Settings => _settings ??= PlayerSettings.Of(Host);

    protected override void Awake()
    {
        modal?.GetComponentsInChildren(_rows, includeInactive: true);
        ShowFocus();
    }

    protected override void Start() => _language.Listen(() => Refresh(force: true));

    public void Open()
    {
        if (!modal.IsAlive() || IsOpen) return;
        _focus = 0;
        ShowFocus();
        // Filled before the first draw: no frame shows an empty or stale value.
        Refresh(force: true);
        modal!.SetActive(true);
    }

    public void Close()
    {
        if (IsOpen) modal!.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Moves the highlight a row up (-1) or down (+1), wrapping round; false when the panel is shut.</summary>
    public bool MoveFocus(int step)
    {
        if (!IsOpen || _rows.Count == 0) return false;
        int n = _rows.Count;
        _focus = ((_focus + step) % n + n) % n;
        ShowFocus();
        return true;
    }

    /// <summary>
    /// The button a key presses on the highlighted row: the previous value (-1), the next (+1), or the row's
    /// own action (0: the next value, the toggle, the close button). Null when there is none, or the panel is shut.
    /// </summary>
    public UIButton? KeyButton(int direction)
    {
        if (!IsOpen || _rows.Count == 0) return null;
        var row = _rows[_focus];
        if (direction == 0) return row.next;
        if (row.toggle) return row.next;
        if (row.previous is null) return null;
        return direction < 0 ? row.previous : row.next;
    }

    // ---- what the buttons do ----------------------------------------------------------------------

    public void StepLanguage(int step)
    {
        var languages = LanguageManager.InstanceIsNotNull ? LanguageManager.Instance : Host.FindFirst<LanguageManager>();
        if (languages is null || languages.Languages.Count == 0) return;
        var list = languages.Languages;
        int at = languages.CurrentLanguage.Value is { } now ? list.IndexOf(now) : -1;
        int n = list.Count;
        int next = at < 0 ? 0 : ((at + step) % n + n) % n;
        languages.PickLanguage(list[next]);
        FocusRowOf(languageValue);
    }

    public void StepVolume(int step)
    {
        Settings.StepVolume(step);
        FocusRowOf(volumeValue);
    }

    public void ToggleSound()
    {
        Settings.Muted = !Settings.Muted;
        FocusRowOf(soundValue);
    }

    public void ToggleFullScreen()
    {
        Settings.FullScreen = !Settings.FullScreen;
        FocusRowOf(fullScreenValue);
    }

    public void StepFrameCap(int step)
    {
        Settings.FrameCap = PlayerSettings.NextFrameCap(Settings.FrameCapInForce, step);
        FocusRowOf(frameCapValue);
    }

    // ---- showing ----------------------------------------------------------------------------------

    protected override void Update()
    {
        // The mute key and the full-screen key change the settings too, while the panel is open.
        if (IsOpen) Refresh(force: false);
    }

    void Refresh(bool force)
    {
        var s = Settings;
        if (!force && s.Version == _shownVersion) return;
        _shownVersion = s.Version;
        var language = LanguageManager.InstanceIsNotNull ? LanguageManager.Instance.CurrentLanguage.Value : null;
        Show(languageValue, language?.Name ?? "-", localise: false);
        Show(volumeValue, ((int)MathF.Round(s.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%", localise: false);
        ShowSwitch(soundValue, !s.Muted);
        ShowSwitch(fullScreenValue, s.FullScreen);
        int cap = s.FrameCapInForce;
        Show(frameCapValue, cap == 0 ? "settings.no_cap" : cap.ToString(CultureInfo.InvariantCulture), localise: cap == 0);
    }

    public static readonly Vector4 OnColor = new(0.16f, 0.72f, 0.45f, 1f), OffColor = new(0.72f, 0.74f, 0.8f, 1f);
    static readonly Vector4 OnText = new(1f, 1f, 1f, 1f), OffText = new(0.1f, 0.11f, 0.16f, 1f);

    /// <summary>An on/off button: its word, and its colour (green on, grey off) so the state reads at a glance.</summary>
    static void ShowSwitch(UIText? caption, bool on)
    {
        Show(caption, on ? "settings.on" : "settings.off", localise: true);
        if (!caption.IsAlive()) return;
        caption!.Color = on ? OnText : OffText;
        if (caption.Node.Parent?.GetComponent<UIImage>() is { } face) face.Color = on ? OnColor : OffColor;
    }

    static void Show(UIText? label, string text, bool localise)
    {
        if (!label.IsAlive()) return;
        if (localise) label!.SetLocalizedText(text);
        else
        {
            // A number or a language's own name: the text as it is, in the language's font.
            var language = LanguageManager.InstanceIsNotNull ? LanguageManager.Instance.CurrentLanguage.Value : null;
            label!.Text = text;
            if (language is not null) label.Font = language.Font;
        }
    }

    /// <summary>A click on a row (by mouse too) moves the highlight there, so the keys go on from it.</summary>
    void FocusRowOf(UIText? label)
    {
        if (label?.Node.GetComponentInParent<SettingsRow>() is { } row && _rows.IndexOf(row) is int i and >= 0)
        {
            _focus = i;
            ShowFocus();
        }
    }

    void ShowFocus()
    {
        for (int i = 0; i < _rows.Count; i++)
            if (_rows[i].back.IsAlive()) _rows[i].back!.Color = i == _focus ? FocusColor : RowColor;
    }

    protected override void OnDestroy() => _language.Stop();
}
