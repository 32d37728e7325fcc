using System.Globalization;

namespace Junction.Engine.Resources;

/// <summary>A text asset: a file's name (without extension) and its raw bytes.</summary>
public sealed record TextAsset(string Name, byte[] Bytes, string Path);

/// <summary>Resources of the content folder, and the device's language.</summary>
public sealed class ResourceStore
{
    readonly string? _deviceLanguage;

    public ResourceStore(string? contentRoot, string? deviceLanguage = null)
    {
        ContentRoot = contentRoot;
        _deviceLanguage = deviceLanguage;
    }

    public string? ContentRoot { get; }

    /// <summary>Every text asset of a folder of the content root, ordered by file name.</summary>
    public IReadOnlyList<TextAsset> LoadAllText(string folder)
    {
        if (ContentRoot is null) return Array.Empty<TextAsset>();
        var dir = System.IO.Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<TextAsset>();
        return Directory.GetFiles(dir, "*.txt")
            .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)
            .Select(f => new TextAsset(System.IO.Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f), f))
            .ToList();
    }

    public string? PathOf(string relative) => ContentRoot is null ? null : System.IO.Path.Combine(ContentRoot, relative);

    /// <summary>The device's language as an English language name ("English", "Russian", ...).</summary>
    public string DeviceLanguage => _deviceLanguage ?? CultureToLanguageName(CultureInfo.CurrentUICulture);

    public static string CultureToLanguageName(CultureInfo culture)
    {
        // With invariant globalization the culture carries no name; read the usual variables instead.
        string code = culture.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(code) || code == "iv")
        {
            var env = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LC_MESSAGES")
                ?? Environment.GetEnvironmentVariable("LANG") ?? "";
            code = env.Length >= 2 ? env[..2].ToLowerInvariant() : "";
        }
        return code switch
        {
            "af" => "Afrikaans", "ar" => "Arabic", "eu" => "Basque", "be" => "Belarusian", "bg" => "Bulgarian",
            "ca" => "Catalan", "zh" => "Chinese", "cs" => "Czech", "da" => "Danish", "nl" => "Dutch",
            "en" => "English", "et" => "Estonian", "fo" => "Faroese", "fi" => "Finnish", "fr" => "French",
            "de" => "German", "el" => "Greek", "he" => "Hebrew", "hu" => "Hungarian", "is" => "Icelandic",
            "id" => "Indonesian", "it" => "Italian", "ja" => "Japanese", "ko" => "Korean", "lv" => "Latvian",
            "lt" => "Lithuanian", "no" or "nb" or "nn" => "Norwegian", "pl" => "Polish", "pt" => "Portuguese",
            "ro" => "Romanian", "ru" => "Russian", "sh" or "sr" or "hr" => "SerboCroatian", "sk" => "Slovak",
            "sl" => "Slovenian", "es" => "Spanish", "sv" => "Swedish", "th" => "Thai", "tr" => "Turkish",
            "uk" => "Ukrainian", "vi" => "Vietnamese",
            _ => "Unknown",
        };
    }
}
