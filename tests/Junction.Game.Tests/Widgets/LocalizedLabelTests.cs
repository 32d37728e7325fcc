/*
 * Checks that a label with a localising component follows the current language in text and font,
 * or in font alone. Languages starts a host and a manager on an English and a Russian file, and
 * Label puts the label into that host. The label is read after one step, then again straight after
 * SetLanguage with no further step, so the change has to arrive within that call.
 */
using Junction.Engine.UI;
using Junction.Game.Localisation;
using static Junction.Game.Tests.Localisation.LanguageFixture;

namespace Junction.Game.Tests.Widgets;

public class LocalizedLabelTests
{
    static (TestHost t, LanguageManager m) Languages()
    {
        var t = new TestHost(tempContent: true);
        var m = Start(t, files: [("English.txt", English), ("Russian.txt", Russian)]);
        return (t, m);
    }

    static UIText Label(TestHost t, string text, bool fontOnly = false)
    {
        return t.Add<UIText>("Label", l =>
        {
            l.Text = text;
            if (fontOnly) l.Node.AddComponent(new LocalizeFontOnly());
            else l.Node.AddComponent(new LocalizeText());
        });
    }

    /// <summary>
    /// A known key turns into its text and an unknown key shows as itself in both languages. A key
    /// in brackets is replaced in place, so "[ui.level] " keeps its trailing space and gives "Level
    /// ".
    /// </summary>
    [Theory]
    [InlineData("ui.win0", "Well done", "Молодец")]
    [InlineData("ui.nothing", "ui.nothing", "ui.nothing")]
    [InlineData("[ui.level] ", "Level ", "Уровень ")]
    public void A_label_shows_its_template_in_the_current_language_and_follows_a_change(string designer, string en, string ru)
    {
        var (t, m) = Languages();
        using var _ = t;
        var label = Label(t, designer);
        t.Step();
        Assert.Equal((en, Latin), (label.Text, label.Font));
        m.SetLanguage(l => l.Code == "ru");
        Assert.Equal((ru, Cyrillic), (label.Text, label.Font));
    }

    [Fact]
    public void A_text_changed_by_code_gives_way_to_the_template_on_the_next_change()
    {
        var (t, m) = Languages();
        using var _ = t;
        var label = Label(t, "ui.win0");
        t.Step();
        // The template is kept apart from Text, so this overwrite lasts until the language
        // changes.
        label.Text = "set by code";
        m.SetLanguage(l => l.Code == "ru");
        Assert.Equal("Молодец", label.Text);
    }

    [Fact]
    public void A_font_only_label_keeps_its_text()
    {
        var (t, m) = Languages();
        using var _ = t;
        var label = Label(t, "ui.win0", fontOnly: true);
        t.Step();
        Assert.Equal(("ui.win0", Latin), (label.Text, label.Font));
        m.SetLanguage(l => l.Code == "ru");
        Assert.Equal(("ui.win0", Cyrillic), (label.Text, label.Font));
    }

    [Fact]
    public void A_destroyed_label_stops_following_the_language()
    {
        var (t, m) = Languages();
        using var _ = t;
        // Counted first because there may be other subscribers: the label must add exactly one and
        // take it away again.
        int before = m.CurrentLanguage.SubscriberCount;
        var label = Label(t, "ui.win0");
        t.Step();
        Assert.Equal(before + 1, m.CurrentLanguage.SubscriberCount);
        t.Host.Destroy(label.Node);
        t.Step();
        Assert.Equal(before, m.CurrentLanguage.SubscriberCount);
        m.SetLanguage(l => l.Code == "ru");
    }
}
