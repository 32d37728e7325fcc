/*
 * Compares the code points collected once, after the first frame of the first level, with the
 * texts of each template in each language. One host serves the whole run: the stored level number
 * picks the template, a scene load builds it, and the language manager switches its texts. Gaps go
 * into one sorted set, so a failure shows them together without duplicates.
 */
using Junction.Content.Play;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Localisation;

namespace Junction.Game.Tests.Play;

public class GlyphTests
{
    /// <summary>
    /// The glyphs the session hands the fonts (taken at the first frame of the first level) hold every
    /// text that any screen of any template shows in any language, icons included.
    /// </summary>
    [Fact]
    public void The_glyphs_handed_to_the_fonts_cover_every_text_of_every_screen_template_and_language()
    {
        // These managers hold static state that outlives a test, so they are reset before the host
        // is built.
        Junction.Game.Core.EventManager.Reset();
        Junction.Game.Core.LauncherManager.ResetProcessState();
        var prefs = new MemoryPrefsStore();
        using var host = GameBoot.Create(new BootOptions { Seed = 1, Prefs = prefs, DeviceLanguage = "English" }, out var levels);
        host.LoadSceneNow(0);
        host.Step(1 / 60f);
        var loaded = new HashSet<int>(GlyphTexts.Codepoints(GlyphTexts.Of(host)));
        Assert.Contains(0x25A0, loaded); // the stop button's square

        var missing = new SortedSet<string>();
        var texts = new List<UIText>();
        for (int template = 0; template < levels.Levels.Count; template++)
        {
            // The scene load reads the stored level, so the number must be set first.
            prefs.SetInt("CurrentLevel", template);
            host.LoadSceneNow(0);
            host.Step(1 / 60f);
            var lm = host.FindFirst<LanguageManager>()!;
            Assert.True(lm.Languages.Count >= 2);
            foreach (var language in lm.Languages.ToArray())
            {
                lm.SetLanguage(language);
                host.Step(1 / 60f);
                foreach (var root in host.Roots)
                {
                    texts.Clear();
                    root.GetComponentsInChildren(texts, includeInactive: true);
                    // Runes keep a surrogate pair together as one code point; control characters
                    // such as a newline (U+000A) are below 0x20 and are skipped.
                    foreach (var t in texts)
                        foreach (var rune in t.Text.EnumerateRunes())
                            if (rune.Value >= 0x20 && !loaded.Contains(rune.Value))
                                missing.Add($"template {template}, {language.Code}, {t.Node.Name}: U+{rune.Value:X4} in '{t.Text}'");
                }
            }
        }
        Assert.Empty(missing);
    }
}
