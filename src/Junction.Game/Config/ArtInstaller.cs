using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Config;

/// <summary>Where a language font can be found: its name, and the files to try in order.</summary>
/// <param name="Name">The font's name, for looking it up on systems where none of the files exist.</param>
/// <param name="Files">Candidate font files, absolute (relative ones are resolved against the content folder).</param>
public sealed record FontSource(string Name, IReadOnlyList<string> Files);

/// <summary>Art lists: language fonts, emoji sprites and the sky gradient.</summary>
public sealed class ArtInstaller
{
    public const string FileName = "ArtInstaller.json";

    public ColorGradient GradientSky = ColorGradient.DaytimeSky();
    /// <summary>The fonts a language file's font index points into.</summary>
    public List<FontAsset> LanguageFonts = new();
    public List<Sprite> PositiveEmoji = new();
    public List<Sprite> NegativeEmoji = new();
    /// <summary>Beside <see cref="LanguageFonts"/>, entry for entry: every file each font may come from.</summary>
    public List<FontSource> LanguageFontSources = new();
}
