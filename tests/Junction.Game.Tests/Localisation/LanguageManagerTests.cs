/*
 * Checks how LanguageManager turns the files under Lang/ into languages, picks the current one and
 * looks up texts. Most tests write files through Start with a temporary content folder, then read
 * the manager's languages and the messages in the host's log. Errors mark skipped files, repeated
 * keys, bad bytes and missing setup, while malformed entry lines are logged only as infos. The
 * write must come before the manager is added, so byte-level tests call WriteBytes first and then
 * Start without files.
 */
using System.Text;
using Junction.Engine.Logging;
using Junction.Game.Config;
using Junction.Game.Localisation;
using static Junction.Game.Tests.Localisation.LanguageFixture;

namespace Junction.Game.Tests.Localisation;

public class LanguageManagerTests
{
    [Fact]
    public void A_file_with_a_comment_a_blank_line_a_header_and_one_entry_registers_its_language()
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: ("English.txt", "# English texts\n\nEnglish;en;10;0\nui.level=Level\n"));

        var lang = Assert.Single(m.Languages);
        Assert.Equal(("English", "en", SystemLanguage.English), (lang.Name, lang.Code, lang.System));
        Assert.Same(Latin, lang.Font);
        Assert.Equal(new Dictionary<string, string> { ["ui.level"] = "Level" }, lang.Dictionary);
        Assert.Same(lang, m.CurrentLanguage.Value);
        Assert.Equal("Level", m.GetValue("ui.level"));
        // A key without an entry comes back as itself, and the upper-case lookup below shows that
        // keys are matched by case.
        Assert.Equal("ui.win", m.GetValue("ui.win"));
        Assert.Equal("UI.LEVEL", m.GetValue("UI.LEVEL"));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Files_of_one_language_merge_and_only_the_first_files_header_counts()
    {
        using var t = new TestHost(tempContent: true);
        // The second header has another code, a word for a number and a font index out of range,
        // yet nothing is logged: its name alone ties the file to the language from A.txt.
        var m = Start(t, files: [("A.txt", "English;en;10;0\nb=2\na=1"), ("B.txt", "English;xx;nine;7\nc=3")]);

        var lang = Assert.Single(m.Languages);
        Assert.Equal(("en", SystemLanguage.English), (lang.Code, lang.System));
        Assert.Same(Latin, lang.Font);
        // The order b, a, c shows that A.txt is read before B.txt and that entries keep their
        // order in the file.
        Assert.Equal(["b", "a", "c"], lang.Dictionary.Keys);
        Assert.Empty(t.Log.Entries);
    }

    /// <summary>
    /// A configured code that matches no file falls back to English and not to the device: "RU" on
    /// a Russian device gives "en". "System" takes the same path, as it is read as an unknown code.
    /// </summary>
    [Theory]
    [InlineData("Russian", "system", "ru")]
    [InlineData("German", "system", "en")]   // a device language without a file
    [InlineData("Klingon", "system", "en")]  // a name the platform does not know
    [InlineData("English", "ru", "ru")]      // a configured code wins, whatever Enable says
    [InlineData("Russian", "en", "en")]
    [InlineData("Russian", "RU", "en")]      // codes are case-sensitive
    [InlineData("Russian", "System", "en")]  // so is "system"
    public void The_language_is_chosen_from_the_device_or_the_code_with_english_as_fallback(string device, string code, string expected)
    {
        using var t = new TestHost(tempContent: true, deviceLanguage: device);
        var m = Start(t, code, files: [("English.txt", English), ("Russian.txt", Russian)]);
        Assert.Equal(expected, m.CurrentLanguage.Value!.Code);
        // Falling back to English is normal behaviour and logs no error.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_a_match_and_without_english_no_language_is_current_and_keys_show()
    {
        // German has no file and there is no "en" to fall back to, so the current language stays
        // null and GetValue returns the key.
        using var t = new TestHost(tempContent: true, deviceLanguage: "German");
        var m = Start(t, files: ("Russian.txt", Russian));
        Assert.Null(m.CurrentLanguage.Value);
        Assert.Equal("ui.level", m.GetValue("ui.level"));
        Assert.Contains(t.Errors, e => e.Message.Contains("none has the code 'en'"));
    }

    [Fact]
    public void Entry_lines_split_at_equals_signs_without_trimming()
    {
        using var t = new TestHost(tempContent: true);
        // Empty pieces are dropped by the split. So "double==sign" yields "double" and "sign",
        // "ends.with=" yields one piece and "==" yields none. A '#' opens a comment only as the
        // first character of a line, so the indented one is part of a key.
        var m = Start(t, files: ("English.txt",
            "English;en;10;0\n" +
            "two=first=second\n" +   // line 2: the third piece is dropped (with a note)
            "ends.with=\n" +         // line 3: one piece: skipped
            "==\n" +                 // line 4: no piece: skipped
            " spaced = text \n" +
            "double==sign\n" +
            "   #not a comment=yes\n" +
            "no separator\n"));      // line 8

        Assert.Equal(new Dictionary<string, string>
        {
            ["two"] = "first", [" spaced "] = " text ", ["double"] = "sign", ["   #not a comment"] = "yes",
        }, m.Languages[0].Dictionary);
        Assert.Empty(t.Errors);
        var infos = t.Infos.Select(e => e.Message).ToList();
        Assert.Equal(4, infos.Count);
        Assert.StartsWith("Lang/English.txt, line 2: a text cannot hold '='", infos[0]);
        foreach (var (info, line) in infos.Skip(1).Zip(new[] { 3, 4, 8 }))
            Assert.StartsWith($"Lang/English.txt, line {line}: Index was outside the bounds of the array.", info);
    }

    [Fact]
    public void Every_line_ending_works_and_messages_count_lines_as_an_editor_does()
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: ("English.txt", "English;en;10;0\r\na=1\rbroken\n\r\nb=2\r\n"));
        Assert.Equal(["a", "b"], m.Languages[0].Dictionary.Keys);
        Assert.StartsWith("Lang/English.txt, line 3:", Assert.Single(t.Infos).Message);
    }

    public static TheoryData<string, int?, string> BrokenFiles => new()
    {
        // the file's text, the line named, a part of the message
        { "# only a comment\n   \n\t\n", null, "no header and no entries" },
        { "Broken;xx;10\nk=v", 1, "four fields" },
        { "# note\nBroken;;xx;;10\nk=v", 2, "found 3" },
        { "Broken;xx;ten;0\nk=v", 1, "system-language number 'ten'" },
        { "Broken;xx;99;0\nk=v", 1, "from 0 to 42" },
        { "Broken;xx;10;zero\nk=v", 1, "font index 'zero'" },
        { "Broken;xx;10;2\nk=v", 1, "font index 2 is outside the ArtInstaller's LanguageFonts (0 to 1)" },
        { "Broken;xx;10;-1\nk=v", 1, "font index -1 is outside" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_breaks_a_rule_is_skipped_with_an_error_and_the_others_still_load(string text, int? line, string part)
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: [("Broken.txt", text), ("English.txt", English)]);

        // One broken header gives exactly one error: the entries below it are not reported as
        // well.
        var error = Assert.Single(t.Errors);
        Assert.StartsWith(line is int l ? $"Lang/Broken.txt, line {l}: " : "Lang/Broken.txt: ", error.Message);
        Assert.Contains(part, error.Message);
        Assert.Contains("the file is skipped", error.Message);
        Assert.Same(m, error.Context);
        var lang = Assert.Single(m.Languages);
        Assert.Equal("English", lang.Name);
        Assert.Equal("Level", m.GetValue("ui.level"));
    }

    [Fact]
    public void With_no_fonts_configured_every_first_file_breaks_the_font_rule()
    {
        using var t = new TestHost(tempContent: true);
        // An ArtInstaller with no fonts rejects even index 0, so the English file is skipped and
        // no language is left.
        var m = Start(t, art: new ArtInstaller(), files: ("English.txt", English));
        Assert.Empty(m.Languages);
        Assert.Contains(t.Errors, e => e.Message.Contains("font index 0 is outside the ArtInstaller's LanguageFonts (the list is empty)"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_names_both_places()
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: [("A.txt", "English;en;10;0\nk=1\nj=2\nj=3"), ("B.txt", "English;en;10;0\nk=4\nm=5")]);

        Assert.Equal(new Dictionary<string, string> { ["k"] = "1", ["j"] = "2", ["m"] = "5" }, m.Languages[0].Dictionary);
        var errors = t.Errors.Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("Lang/A.txt, line 4: the key 'j' is already defined (Lang/A.txt, line 3); this entry is skipped", errors[0]);
        Assert.Equal("Lang/B.txt, line 2: the key 'k' is already defined (Lang/A.txt, line 2); this entry is skipped", errors[1]);
    }

    [Fact]
    public void A_byte_order_mark_stays_in_the_first_line_and_is_reported()
    {
        using var t = new TestHost(tempContent: true);
        var bom = Encoding.UTF8.GetPreamble();
        // The bytes are written directly so that the mark is sure to stand before the first
        // character.
        t.WriteBytes("Lang/A.txt", [.. bom, .. Encoding.UTF8.GetBytes("English;en;10;0\nk=v")]);
        t.WriteBytes("Lang/B.txt", [.. bom, .. Encoding.UTF8.GetBytes("# Russian\nRussian;ru;30;1\nk=v")]);
        var m = Start(t);

        // A: the mark joins the name; the code still matches. B: the comment line became the header.
        var lang = Assert.Single(m.Languages);
        Assert.Equal("\uFEFFEnglish", lang.Name);
        Assert.Same(lang, m.CurrentLanguage.Value);
        // B.txt gives two errors: one for the mark, and one because its first line now begins with
        // the mark instead of '#', so it is read as a header with too few fields.
        var errors = t.Errors.Select(e => e.Message).ToList();
        Assert.Contains("Lang/A.txt: starts with a byte-order mark", errors[0]);
        Assert.Contains("Lang/B.txt: starts with a byte-order mark", errors[1]);
        Assert.StartsWith("Lang/B.txt, line 1: the header needs four fields", errors[2]);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_reported_and_the_rest_of_the_file_loads()
    {
        using var t = new TestHost(tempContent: true);
        // 0xC3 opens a two-byte sequence, but 0x28 is a plain '(' and cannot continue it. The
        // decoder puts U+FFFD in place of the first byte and keeps the '('.
        t.WriteBytes("Lang/English.txt", [.. Encoding.UTF8.GetBytes("English;en;10;0\nbad="), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\ngood=yes")]);
        var m = Start(t);
        Assert.Equal("yes", m.GetValue("good"));
        Assert.Equal("\uFFFD(", m.GetValue("bad"));
        Assert.Contains("Lang/English.txt: is not valid UTF-8", Assert.Single(t.Errors).Message);
    }

    [Fact]
    public void Missing_installers_are_reported_and_the_device_language_is_still_followed()
    {
        using var t = new TestHost(tempContent: true, deviceLanguage: "Russian");
        t.WriteFile("Lang/Russian.txt", Russian);
        // Adding the manager without Start leaves both installers unset. Without fonts the Russian
        // file cannot register, so no language is current.
        var m = t.Add<LanguageManager>("GameManager");
        Assert.Null(m.CurrentLanguage.Value);
        Assert.Contains(t.Errors, e => e.Message.Contains("no OverridesInstaller"));
        Assert.Contains(t.Errors, e => e.Message.Contains("no ArtInstaller"));
    }

    [Fact]
    public void SetLanguage_changes_only_on_a_match_and_then_notifies()
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: [("English.txt", English), ("Russian.txt", Russian)]);
        int notified = 0;
        // Subscribed after Start, so the choice made on creation is not counted.
        m.CurrentLanguage.Subscribe(() => notified++);

        Assert.False(m.SetLanguage(l => l.Code == "de"));
        Assert.Equal(0, notified);
        Assert.True(m.SetLanguage(l => l.System == SystemLanguage.Russian));
        Assert.Equal(("Уровень", 1), (m.GetValue("ui.level"), notified));
        Assert.Same(Cyrillic, m.CurrentLanguage.Value!.Font);
        // Going back to the default is a change like the others and raises the second
        // notification.
        m.SetDefaultLanguage();
        Assert.Equal(("Level", 2), (m.GetValue("ui.level"), notified));
    }

    /// <summary>
    /// Only names are mapped: "10" gives Unknown although 10 is the number the language files use
    /// for English.
    /// </summary>
    [Theory]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("Russian", SystemLanguage.Russian)]
    [InlineData("ChineseSimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("Elvish", SystemLanguage.Unknown)]
    [InlineData("10", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Device_language_names_map_to_their_numbers(string name, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromName(name));
}
