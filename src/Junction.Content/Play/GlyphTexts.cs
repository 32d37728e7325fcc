using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Localisation;

namespace Junction.Content.Play;

/// <summary>
/// Every text the game can draw: each label of every screen (shown or not) and every line of every
/// language. The fonts load exactly the glyphs these use, so no icon or word falls back to '?'.
/// </summary>
public static class GlyphTexts
{
    public static IEnumerable<string> Of(GameHost host)
    {
        var texts = new List<UIText>();
        foreach (var root in host.Roots)
        {
            texts.Clear();
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts) yield return t.Text;
        }
        if (host.FindFirst<LanguageManager>() is not { } lm) yield break;
        foreach (var language in lm.Languages)
        {
            yield return language.Name;
            foreach (var value in language.Dictionary.Values) yield return value;
        }
    }

    /// <summary>The code points of the texts (printable ones), with printable ASCII always in.</summary>
    public static int[] Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var text in texts)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsSurrogatePair(text, i)) { cp = char.ConvertToUtf32(text, i); i++; }
                else if (char.IsSurrogate(text[i])) continue;
                if (cp >= 0x20 && !char.IsControl((char)Math.Min(cp, 0xFFFF))) set.Add(cp);
            }
        }
        return set.ToArray();
    }
}
