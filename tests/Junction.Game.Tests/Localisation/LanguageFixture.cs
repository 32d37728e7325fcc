/*
 * Sets up language tests: Start writes the given texts under Lang/ and adds a LanguageManager with
 * the code and fonts the test picks.
 */
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Localisation;

namespace Junction.Game.Tests.Localisation;

static class LanguageFixture
{
    public static readonly FontAsset Latin = new("Latin"), Cyrillic = new("Cyrillic");

    public static ArtInstaller Art(params FontAsset[] fonts) => new() { LanguageFonts = fonts.ToList() };

    /// <summary>Writes the language files, then creates the manager (which reads them on creation).</summary>
    public static LanguageManager Start(TestHost t, string code = "system", ArtInstaller? art = null, params (string name, string text)[] files)
    {
        foreach (var (name, text) in files) t.WriteFile($"Lang/{name}", text);
        return t.Add<LanguageManager>("GameManager", m =>
        {
            // Enable stays false even when a test configures a code, and the code still counts.
            m.overridesInstaller = new OverridesInstaller { Enable = false, LanguageCode = code };
            // The order matters: header font index 0 means Latin and 1 means Cyrillic.
            m.artInstaller = art ?? Art(Latin, Cyrillic);
        });
    }

    public const string English = "English;en;10;0\nui.level=Level\nui.win0=Well done\n";
    public const string Russian = "Russian;ru;30;1\nui.level=Уровень\nui.win0=Молодец\n";
}
