/*
 * Checks the string extension Localize and SetLocalizedText on a label. Both take their texts from
 * the LanguageManager in the scene, so each test that expects a translation calls Start first.
 */
using Junction.Engine.UI;
using Junction.Game.Core;
using static Junction.Game.Tests.Localisation.LanguageFixture;

namespace Junction.Game.Tests.Localisation;

public class LocalizeTests
{
    const string Texts = "English;en;10;0\nui.level=Level\nshort=S\nlong.key=A much longer text\n";

    /// <summary>
    /// A key runs from the first '[' to the next ']'. In "[[ui.level]" it is therefore "[ui.level",
    /// which has no entry and is shown without its outer brackets. Text without a full pair is
    /// looked up whole, so the trailing space in "ui.level " makes it miss.
    /// </summary>
    [Theory]
    [InlineData("ui.level", "Level")]
    [InlineData("missing.key", "missing.key")]
    [InlineData("[ui.level] 3", "Level 3")]
    [InlineData("[ui.level] ", "Level ")]
    [InlineData("[long.key] and [short]", "A much longer text and S")]
    [InlineData("[short][long.key]!", "SA much longer text!")]
    [InlineData("[missing] x", "missing x")]
    [InlineData("a [] b", "a  b")]
    [InlineData("open [ui.level", "open [ui.level")]
    [InlineData("] [ui.level]]", "] Level]")]
    [InlineData("[[ui.level]", "[ui.level")]
    [InlineData("ui.level ", "ui.level ")]
    public void Localize_replaces_each_bracketed_key_or_the_whole_text(string text, string expected)
    {
        using var t = new TestHost(tempContent: true);
        Start(t, files: ("English.txt", Texts));
        Assert.Equal(expected, text.Localize());
    }

    [Fact]
    public void SetLocalizedText_sets_the_text_and_switches_to_the_languages_font()
    {
        using var t = new TestHost(tempContent: true);
        var m = Start(t, files: [("English.txt", English), ("Russian.txt", Russian)]);
        var label = t.Add<UIText>("label");
        label.SetLocalizedText("[ui.level] 1");
        Assert.Equal(("Level 1", Latin), (label.Text, label.Font));

        // Changing the language does not serve as a refresh here: the label is set again to get
        // the new text and font.
        m.SetLanguage(l => l.Code == "ru");
        label.SetLocalizedText("[ui.level] 1");
        Assert.Equal(("Уровень 1", Cyrillic), (label.Text, label.Font));
    }

    [Fact]
    public void Without_a_language_manager_the_text_stays_as_it_is_and_the_lookup_is_reported()
    {
        using var t = new TestHost();
        Assert.Equal("[ui.level] 2", "[ui.level] 2".Localize());
        Assert.Contains(t.Errors, e => e.Message.Contains("LanguageManager not contains in scene"));
    }
}
