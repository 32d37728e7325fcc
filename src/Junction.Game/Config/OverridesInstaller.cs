namespace Junction.Game.Config;

/// <summary>Values that replace stored progress on start (debugging, testing), and the language choice.</summary>
public sealed class OverridesInstaller
{
    public const string FileName = "OverridesInstaller.json";
    /// <summary>The language code that means "follow the device".</summary>
    public const string SystemLanguageCode = "system";
    /// <summary>A numeric override of -1 leaves the stored value alone.</summary>
    public const int NoOverride = -1;

    /// <summary>Master switch of the three numeric overrides (the language choice ignores it).</summary>
    public bool Enable = true;
    public int Coins = NoOverride;
    public int Improvement0Level = NoOverride;
    public int Improvement1Level = NoOverride;
    /// <summary>"system" for the device's language, otherwise a language file's code such as "en".</summary>
    public string LanguageCode = SystemLanguageCode;
}
