using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Localisation;

/// <summary>A label whose designer text is a localisation template, re-localised on every language change.</summary>
public sealed class LocalizeText : SceneComponent
{
    UIText? text;
    string originalText = "";
    readonly LanguageListener _language = new();

    /// <summary>The designer text kept on start: the template of every update.</summary>
    public string OriginalText => originalText;

    bool _captured;

    // A menu opened mid-frame is drawn before its start hook runs: localised as soon as it is switched on,
    // so it never shows the bare key. The template is the designer text either way.
    protected override void OnEnable()
    {
        if (Capture()) UpdateText();
    }

    protected override void Start()
    {
        if (!Capture())
        {
            Host.Log.Error("LocalizeText found no text label on its node", this);
            return;
        }
        UpdateText();
        _language.Listen(UpdateText);
    }

    bool Capture()
    {
        if (_captured) return true;
        text = GetComponent<UIText>();
        if (text is null) return false;
        originalText = text.Text;
        _captured = true;
        return true;
    }

    public void UpdateText()
    {
        if (text.IsAlive()) text.SetLocalizedText(originalText);
    }

    protected override void OnDestroy() => _language.Stop();
}

/// <summary>A label that keeps its text and takes the current language's font.</summary>
public sealed class LocalizeFontOnly : SceneComponent
{
    UIText? text;
    readonly LanguageListener _language = new();

    protected override void Start()
    {
        text = GetComponent<UIText>();
        UpdateFont();
        _language.Listen(UpdateFont);
    }

    void UpdateFont()
    {
        if (!text.IsAlive()) return;
        var language = LanguageManager.InstanceIsNotNull ? LanguageManager.Instance.CurrentLanguage.Value : null;
        text.Font = language?.Font;
    }

    protected override void OnDestroy() => _language.Stop();
}

/// <summary>A label's subscription to language changes, dropped when the label goes (the language outlives the screens).</summary>
public sealed class LanguageListener
{
    LanguageManager? _languages;
    Action? _onChange;

    public void Listen(Action onChange)
    {
        Stop();
        _onChange = onChange;
        _languages = LanguageManager.Instance;
        _languages?.CurrentLanguage.Subscribe(onChange);
    }

    public void Stop()
    {
        if (_languages is not null && _onChange is not null) _languages.CurrentLanguage.UnSubscribe(_onChange);
        _languages = null;
    }
}
