using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Core;

namespace Junction.Game.Localisation;

/// <summary>
/// Reads every language file of the content folder "Lang" on creation, chooses the language once (the
/// device's, a configured code, or English) and looks texts up by key, falling back to the key itself.
/// </summary>
public sealed class LanguageManager : Singleton<LanguageManager>
{
    public const string Folder = LanguageRegistry.Folder;

    /// <summary>One language: its header values and its texts by (case-sensitive) key.</summary>
    public sealed class Language
    {
        public string Name;
        public string Code;
        public SystemLanguage System;
        public FontAsset? Font;
        public Dictionary<string, string> Dictionary;

        public Language(string name, string code, SystemLanguage system, FontAsset? font, Dictionary<string, string> dictionary)
        {
            Name = name;
            Code = code;
            System = system;
            Font = font;
            Dictionary = dictionary;
        }

        public override string ToString() => $"{Name} ({Code})";
    }

    public readonly List<Language> Languages = new();
    public readonly ValueObservable<Language?> CurrentLanguage = new(null);

    // Designer-set: the scene builder fills these before the node joins the scene.
    public OverridesInstaller? overridesInstaller;
    public ArtInstaller? artInstaller;

    protected override void AwakeSingletone()
    {
        if (overridesInstaller is null)
            Host.Log.Error("LanguageManager: no OverridesInstaller is set; the device's language is chosen", this);
        if (artInstaller is null)
            Host.Log.Error("LanguageManager: no ArtInstaller is set, so there are no language fonts", this);

        var registry = new LanguageRegistry(Languages, () => artInstaller?.LanguageFonts,
            (error, message) => { if (error) Error(message); else Host.Log.Info(message, this); });
        var files = Host.Resources.LoadAllText(Folder, unreadable: (path, reason) =>
            Error($"{Folder}/{Path.GetFileName(path)}: cannot be read ({reason}); the file is skipped"));
        foreach (var asset in files) registry.Register(asset);

        string code = overridesInstaller?.LanguageCode ?? OverridesInstaller.SystemLanguageCode;
        // The player's pick in the settings, kept from run to run (a pick whose file is gone is passed over).
        string picked = PlayerSettings.Of(Host).LanguageFor(code, OverridesInstaller.SystemLanguageCode);
        bool chosen = picked != code && SetLanguage(l => l.Code == picked);
        if (chosen) code = picked;
        else if (code == OverridesInstaller.SystemLanguageCode)
        {
            var device = SystemLanguages.FromName(Host.Resources.DeviceLanguage);
            chosen = SetLanguage(l => l.System == device);
        }
        else chosen = SetLanguage(l => l.Code == code);
        if (!chosen) SetDefaultLanguage();
        if (CurrentLanguage.Value is null)
            Host.Log.Error(Languages.Count == 0
                ? $"LanguageManager: no language file was loaded from {Folder}; texts show their keys"
                : $"LanguageManager: no language matches '{code}' and none has the code 'en'; texts show their keys", this);
    }

    /// <summary>The current language's text for the key; the key itself when there is none.</summary>
    public string GetValue(string key)
    {
        var language = CurrentLanguage.Value;
        return language is not null && language.Dictionary.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Makes the first registered language that matches current; false (and no change) when none does.</summary>
    public bool SetLanguage(Predicate<Language> predicate)
    {
        foreach (var language in Languages)
        {
            if (!predicate(language)) continue;
            SetLanguage(language);
            return true;
        }
        return false;
    }

    public void SetLanguage(Language language) => CurrentLanguage.Value = language;

    /// <summary>The player's pick: shown at once and kept in the settings for the next start.</summary>
    public void PickLanguage(Language language)
    {
        SetLanguage(language);
        PlayerSettings.Of(Host).PickLanguage(language.Code);
    }

    public void SetDefaultLanguage() => SetLanguage(l => l.Code == "en");

    void Error(string message) => Host.Log.Error(message, this);
}
