using System.Globalization;
using System.Text;
using Junction.Engine.Resources;
using Junction.Engine.UI;
using Language = Junction.Game.Localisation.LanguageManager.Language;

namespace Junction.Game.Localisation;

/// <summary>
/// Registers language files into a list of languages, with every rule of the format checked: the game
/// does this on start-up and the content checker does the same without a game. Problems go to the
/// report callback (true for an error, false for a note) and the faulty file or line is skipped.
/// </summary>
public sealed class LanguageRegistry
{
    public const string Folder = "Lang";

    readonly List<Language> _languages;
    readonly Func<IReadOnlyList<FontAsset>?> _fonts;
    readonly Action<bool, string> _report;

    // Where each key of a language came from, for the repeated-key message.
    readonly Dictionary<Language, Dictionary<string, string>> _keyOrigins = new();

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <param name="fonts">The ArtInstaller's LanguageFonts, asked for when a file needs them.</param>
    public LanguageRegistry(List<Language> languages, Func<IReadOnlyList<FontAsset>?> fonts, Action<bool, string> report)
    {
        _languages = languages;
        _fonts = fonts;
        _report = report;
    }

    /// <summary>The name a file is reported under: "Lang/English.txt".</summary>
    public static string DisplayName(TextAsset asset) =>
        string.IsNullOrEmpty(asset.Path) ? $"{Folder}/{asset.Name}" : $"{Folder}/{System.IO.Path.GetFileName(asset.Path)}";

    /// <summary>Registers one language file: a new language, or more texts for one already known.</summary>
    public void Register(TextAsset asset)
    {
        string file = DisplayName(asset);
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

        var existing = _languages.Find(l => l.Name == fields[0]);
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
            var fonts = _fonts();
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
                Info($"{file}, line {lineNumber}: {new IndexOutOfRangeException().Message} " +
                     "An entry needs a key, '=' and a text; the line is skipped");
                continue;
            }
            string key = pieces[0], text = pieces[1];
            if (origins.TryGetValue(key, out var first))
            {
                Error($"{file}, line {lineNumber}: the key '{key}' is already defined ({first}); this entry is skipped");
                continue;
            }
            if (pieces.Length > 2)
                Info($"{file}, line {lineNumber}: a text cannot hold '='; the text of '{key}' ends before the second '='");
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
        _languages.Add(language);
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

    void Error(string message) => _report(true, message);

    void Info(string message) => _report(false, message);
}
