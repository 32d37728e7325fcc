using System.Globalization;

namespace Junction.Engine.Resources;

/// <summary>A text asset: a file's name (without extension) and its raw bytes.</summary>
public sealed record TextAsset(string Name, byte[] Bytes, string Path)
{
    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>Resources of the content folder, and the device's language.</summary>
public sealed class ResourceStore
{
    readonly string? _deviceLanguage;

    public ResourceStore(string? contentRoot, string? deviceLanguage = null)
    {
        ContentRoot = contentRoot is null ? null : System.IO.Path.GetFullPath(contentRoot);
        _deviceLanguage = deviceLanguage;
    }

    public string? ContentRoot { get; }

    /// <summary>
    /// Every text asset of a folder of the content root (by default the .txt files), ordered by file name.
    /// A file that cannot be read (not a regular file, too large, no access) is left out and handed to
    /// <paramref name="unreadable"/> with the reason.
    /// </summary>
    public IReadOnlyList<TextAsset> LoadAllText(string folder, string pattern = "*.txt", Action<string, string>? unreadable = null)
    {
        var dir = PathOf(folder);
        if (dir is null || !Directory.Exists(dir)) return Array.Empty<TextAsset>();
        var assets = new List<TextAsset>();
        foreach (var f in Directory.GetFiles(dir, pattern).OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal))
        {
            try { assets.Add(new TextAsset(System.IO.Path.GetFileNameWithoutExtension(f), SafeFile.ReadAllBytes(f), f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unreadable?.Invoke(f, e.Message); }
        }
        return assets;
    }

    /// <summary>One file of the content root; null when there is no such file.</summary>
    public TextAsset? LoadText(string relativePath)
    {
        var path = PathOf(relativePath);
        if (path is null || !File.Exists(path)) return null;
        return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), SafeFile.ReadAllBytes(path), path);
    }

    /// <summary>
    /// The full path of a file or folder inside the content root; null without a content root. A path
    /// that would lead outside the root is refused.
    /// </summary>
    public string? PathOf(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        if (ContentRoot is null) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(ContentRoot, relative));
        var root = ContentRoot.EndsWith(System.IO.Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + System.IO.Path.DirectorySeparatorChar;
        if (full != ContentRoot && !full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leads outside the content folder.", nameof(relative));
        return full;
    }

    /// <summary>The device's language as an English language name ("English", "Russian", ...; "Unknown" when it cannot tell).</summary>
    public string DeviceLanguage => _deviceLanguage ?? CultureToLanguageName(CultureInfo.CurrentUICulture);

    public static string CultureToLanguageName(CultureInfo culture)
    {
        // With invariant globalization the culture carries no name; read the usual variables instead.
        string code = culture.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(code) || code == "iv")
        {
            string env = "";
            foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrEmpty(value)) { env = value; break; }
            }
            // "ru_RU.UTF-8", "en-US", "de:en" all start with the language code.
            code = env.Length >= 2 && char.IsAsciiLetter(env[0]) && char.IsAsciiLetter(env[1]) && (env.Length == 2 || !char.IsAsciiLetter(env[2]))
                ? env[..2].ToLowerInvariant() : "";
        }
        return LanguageName(code);
    }

    public static string LanguageName(string twoLetterCode) => twoLetterCode switch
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
