/*
 * Guards the language files that ship with the game, in two ways. One test loads them through
 * ConfigLoader and LanguageManager, as configured for the game, and compares their keys. The other
 * reads each file's raw bytes and applies stricter format rules than the loader does.
 */
using System.Text;
using Junction.Game.Config;
using Junction.Game.Localisation;

namespace Junction.Game.Tests.Localisation;

/// <summary>The language files the game ships with follow the format's rules and hold every key the game shows.</summary>
public class ShippedLanguageTests
{
    /// <summary>
    /// Each language must hold all of these keys, so a key added here needs an entry in every
    /// shipped file.
    /// </summary>
    public static readonly string[] GameKeys =
    [
        "ui.level", "ui.win0", "ui.win1", "improvement.level",
        "ui.tap_to_start", "ui.lose", "ui.restart", "ui.next_level", "ui.continue", "ui.double_reward", "ui.no_thanks",
        "ui.turn_right", "ui.turn_left", "ui.straight", "ui.stop", "ui.go", "ui.coins", "ui.paused", "ui.resume",
        "ui.revive", "improvement.0.name", "improvement.1.name", "ui.price",
    ];

    static string LangFolder => Path.Combine(ShippedContent.Root, LanguageManager.Folder);

    public static TheoryData<string> Files => new(Directory.GetFiles(LangFolder, "*.txt").Select(Path.GetFileName).Order()!);

    [Fact]
    public void The_shipped_files_load_with_the_shipped_fonts_without_a_message()
    {
        using var t = new TestHost(contentRoot: ShippedContent.Root);
        var config = ConfigLoader.LoadAll(ShippedContent.Root);
        var m = t.Add<LanguageManager>("GameManager", lm =>
        {
            lm.overridesInstaller = config.Overrides;
            lm.artInstaller = config.Art;
        });

        // Any entry fails the test, infos included, so a text cut at a second '=' is caught here
        // too.
        Assert.Empty(t.Log.Entries.Select(e => e.Message));
        var english = Assert.Single(m.Languages, l => l.Code == "en");
        var russian = Assert.Single(m.Languages, l => l.Code == "ru");
        Assert.Equal((SystemLanguage.English, SystemLanguage.Russian), (english.System, russian.System));
        foreach (var language in m.Languages)
        {
            var missing = GameKeys.Where(k => !language.Dictionary.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"{language.Name} lacks {string.Join(", ", missing)}");
            // Both sides are sorted, so files may order their entries freely but must hold the
            // same keys as English.
            Assert.Equal(english.Dictionary.Keys.Order(), language.Dictionary.Keys.Order());
            Assert.All(language.Dictionary.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        }
        Assert.Equal(m.Languages.Count, m.Languages.Select(l => l.Code).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_shipped_file_is_clean_utf8_without_a_mark_and_every_entry_has_one_equals_sign(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(LangFolder, file));
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), $"{file} starts with a byte-order mark");
        // Throws on bad bytes, where the default decoder would put in U+FFFD and let the file
        // pass.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);

        // Empty pieces are removed first, so l[0] exists for each remaining line.
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l[0] != '#' && !string.IsNullOrWhiteSpace(l)).ToList();
        var header = lines[0].Split(';');
        Assert.True(header.Length >= 4, $"{file}: short header");
        Assert.All(header, f => Assert.Equal(f.Trim(), f));
        foreach (var line in lines.Skip(1))
        {
            // Empty pieces are kept here, unlike in the loader: "key=" gives two pieces and then
            // fails the check for an empty text.
            var pieces = line.Split('=');
            Assert.True(pieces.Length == 2, $"{file}: '{line}' needs exactly one '='");
            Assert.Equal(pieces[0].Trim(), pieces[0]);
            Assert.NotEmpty(pieces[0]);
            Assert.NotEmpty(pieces[1]);
        }
    }
}
