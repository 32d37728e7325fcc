using System.Globalization;
using System.Text;
using Junction.Engine.Resources;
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
    public const string Folder = "Lang";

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

    // Where each key of a language came from, for the repeated-key message.
    readonly Dictionary<Language, Dictionary<string, string>> _keyOrigins = new();

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    protected override void AwakeSingletone()
    {
        if (overridesInstaller is null)
            Host.Log.Error("LanguageManager: no OverridesInstaller is set; the device's language is chosen", this);
        if (artInstaller is null)
            Host.Log.Error("LanguageManager: no ArtInstaller is set, so there are no language fonts", this);

        foreach (var asset in Host.Resources.LoadAllText(Folder)) RegisterLangFile(asset);

        string code = overridesInstaller?.LanguageCode ?? OverridesInstaller.SystemLanguageCode;
        bool chosen;
        if (code == OverridesInstaller.SystemLanguageCode)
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

    public void SetDefaultLanguage() => SetLanguage(l => l.Code == "en");

    // ---- language files -------------------------------------------------------------------------

    void RegisterLangFile(TextAsset asset)
    {
        string file = string.IsNullOrEmpty(asset.Path) ? $"{Folder}/{asset.Name}" : $"{Folder}/{Path.GetFileName(asset.Path)}";
        var lines = ReadLines(asset.Bytes, file);
        if (lines.Count == 0)
        {
            Error($"{file}: holds no header and no entries, only comments and blank lines; the file is skipped");
            return;
        }

        var (headerLine, header) = lines[0];
        var fields = header.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 4)
        {
            Error($"{file}, line {headerLine}: the header needs four fields separated by ';' " +
                  $"(name;code;system-language number;font index), found {fields.Length}; the file is skipped");
            return;
        }

        var existing = Languages.Find(l => l.Name == fields[0]);
        SystemLanguage system = SystemLanguage.Unknown;
        FontAsset? font = null;
        if (existing is null)
        {
            // Only a language's first file sets its number and font; later files are not asked for them.
            if (!TryParseNumber(fields[2], out int systemNumber) || !Enum.IsDefined((SystemLanguage)systemNumber))
            {
                Error($"{file}, line {headerLine}: the system-language number '{fields[2]}' is not a whole number " +
                      $"from 0 to {(int)SystemLanguage.Unknown}; the file is skipped");
                return;
            }
            var fonts = artInstaller?.LanguageFonts;
            int fontCount = fonts?.Count ?? 0;
            if (!TryParseNumber(fields[3], out int fontIndex))
            {
                Error($"{file}, line {headerLine}: the font index '{fields[3]}' is not a whole number; the file is skipped");
                return;
            }
            if (fontIndex < 0 || fontIndex >= fontCount)
            {
                Error($"{file}, line {headerLine}: the font index {fontIndex} is outside the ArtInstaller's LanguageFonts " +
                      (fontCount == 0 ? "(the list is empty)" : $"(0 to {fontCount - 1})") + "; the file is skipped");
                return;
            }
            system = (SystemLanguage)systemNumber;
            font = fonts![fontIndex];
        }

        var dictionary = existing is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(existing.Dictionary, StringComparer.Ordinal);
        var origins = existing is not null && _keyOrigins.TryGetValue(existing, out var o) ? new Dictionary<string, string>(o, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);

        for (int i = 1; i < lines.Count; i++)
        {
            var (lineNumber, line) = lines[i];
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length < 2)
            {
                Host.Log.Info($"{file}, line {lineNumber}: {new IndexOutOfRangeException().Message} " +
                              "An entry needs a key, '=' and a text; the line is skipped", this);
                continue;
            }
            string key = pieces[0], text = pieces[1];
            if (origins.TryGetValue(key, out var first))
            {
                Error($"{file}, line {lineNumber}: the key '{key}' is already defined ({first}); this entry is skipped");
                continue;
            }
            if (pieces.Length > 2)
                Host.Log.Info($"{file}, line {lineNumber}: a text cannot hold '='; the text of '{key}' ends before the second '='", this);
            dictionary.Add(key, text);
            origins.Add(key, $"{file}, line {lineNumber}");
        }

        if (existing is not null)
        {
            existing.Dictionary = dictionary;
            _keyOrigins[existing] = origins;
            return;
        }
        var language = new Language(fields[0], fields[1], system, font, dictionary);
        Languages.Add(language);
        _keyOrigins[language] = origins;
    }

    /// <summary>
    /// The file's remaining lines with their numbers: cut at every LF and CR (CR LF counts once), blank
    /// lines and lines starting with "#" removed. A byte-order mark is not removed.
    /// </summary>
    List<(int number, string text)> ReadLines(byte[] bytes, string file)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            Error($"{file}: is not valid UTF-8 (byte {e.Index}); the bad bytes show as '\uFFFD'");
            text = LenientUtf8.GetString(bytes);
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            Error($"{file}: starts with a byte-order mark, which becomes part of its first line; save it as UTF-8 without a BOM");

        var lines = new List<(int, string)>();
        int number = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            bool end = i == text.Length;
            if (!end && text[i] != '\n' && text[i] != '\r') continue;
            if (i > start)
            {
                string line = text.Substring(start, i - start);
                if (line[0] != '#' && !string.IsNullOrWhiteSpace(line)) lines.Add((number, line));
            }
            if (end) break;
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            number++;
            start = i + 1;
        }
        return lines;
    }

    static bool TryParseNumber(string field, out int value) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    void Error(string message) => Host.Log.Error(message, this);
}
