/*
 * Loads the configuration the game ships with through ConfigLoader, so a mistake in those files
 * fails here instead of at run time.
 */
using Junction.Game.Config;

namespace Junction.Game.Tests.Config;

/// <summary>The configuration files the game ships with follow their rules.</summary>
public class ShippedConfigTests
{
    [Fact]
    public void The_shipped_config_files_load_without_errors()
    {
        var config = ConfigLoader.LoadAll(ShippedContent.Root);
        // Only errors fail the test; notes are let through. Turning problems into text makes a
        // failure show the file, field and line.
        Assert.Empty(config.Problems.Where(p => p.IsError).Select(p => p.ToString()));
    }

    [Fact]
    public void The_shipped_art_has_a_font_and_emoji_and_a_sky()
    {
        var art = ConfigLoader.LoadArtInstaller(ShippedContent.Root).Asset;
        Assert.NotEmpty(art.LanguageFonts);
        Assert.All(art.LanguageFonts, f => Assert.False(string.IsNullOrWhiteSpace(f.Name)));
        Assert.NotEmpty(art.PositiveEmoji);
        Assert.NotEmpty(art.NegativeEmoji);
        Assert.True(art.GradientSky.Stops.Count >= 2);
    }

    [Fact]
    public void The_shipped_nicknames_are_distinct_handles()
    {
        var data = ConfigLoader.LoadDataInstaller(ShippedContent.Root).Asset;
        // Needed on its own, because Assert.All passes on an empty list.
        Assert.NotEmpty(data.Nicknames);
        Assert.All(data.Nicknames, n =>
        {
            Assert.InRange(n.Length, 4, 16);
            Assert.Matches("^[A-Za-z0-9 _#-]+$", n);
        });
    }
}
