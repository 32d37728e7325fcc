/*
 * Checks the shipped level files and how LevelLoader treats broken ones. Load reads a content root
 * and returns levels plus problems, while ParseText and Validate do the two steps for a single
 * text, so the tests can break one value in memory. The faulty inputs start from the shipped
 * maple_street.json, which must therefore stay valid.
 */
using Junction.Content.Levels;
using Junction.Content.Play;

namespace Junction.Game.Tests.Content;

public class LevelFileTests
{
    [Fact]
    public void Every_shipped_level_file_keeps_every_rule()
    {
        var set = LevelLoader.Load(GameBoot.DefaultContentRoot);
        Assert.Empty(set.Problems);
        // The order counts as well, since the layout test below picks levels by index.
        Assert.Equal(new[] { "Maple Street", "Harbour Road", "Downtown Nights", "Canal Bend", "Linden Boulevard", "Station Yard" },
            set.Levels.Select(l => l.Data.Name));
    }

    /// <summary>
    /// Shape reduces each road to text: heading in whole degrees, width, crossing, and the sign of
    /// each end's x relative to 1. A road from x = -20 to x = 20 at constant z starts with "0/" and
    /// ends in "/-11". Sorting the roads makes their order in the file irrelevant, and colours play
    /// no part.
    /// </summary>
    [Fact]
    public void The_new_templates_are_new_layouts_not_recolours()
    {
        // A road network by its shape alone: each road's heading, width and which sides of the drive it reaches.
        static string Shape(LevelFile f) => string.Join(";", f.Roads!
            .Select(r => $"{MathF.Atan2(r.To![2] - r.From![2], r.To[0] - r.From[0]) * 180f / MathF.PI:0}/{r.Width:0.#}/{r.Crossing}/{MathF.Sign(r.From[0] - 1f)}{MathF.Sign(r.To[0] - 1f)}")
            .OrderBy(x => x, StringComparer.Ordinal));
        var levels = LevelLoader.Load(GameBoot.DefaultContentRoot).Levels;
        Assert.True(levels.Count >= 6, $"{levels.Count} templates shipped");
        var shapes = new[] { 0, 3, 4, 5 }.Select(i => Shape(levels[i].Data)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    static string Shipped() => File.ReadAllText(Path.Combine(GameBoot.DefaultContentRoot, "levels", "maple_street.json"));

    [Theory]
    [InlineData("\"speed\": 2.9", "\"speed\": \"fast\"", "field 'pedestrian.speed'")]
    [InlineData("\"name\": \"Maple Street\",", "\"name\": \"Maple Street\", \"colour\": 1,", "colour")]
    [InlineData("\"changeTime\": 5.0", "\"changeTime\": 0.5", "field 'lights.greenDelay'")]
    [InlineData("\"kind\": \"sedan\"", "\"kind\": \"tractor\"", "field 'firstObstacle.kind': expected one of sedan")]
    [InlineData("\"ground\": \"#7fb46a\"", "\"ground\": \"green\"", "field 'look.ground'")]
    public void A_broken_level_file_is_refused_with_the_file_and_field_named(string from, string to, string expected)
    {
        string text = Shipped();
        // If the shipped file changes, Replace would silently do nothing; this check points to the
        // outdated row instead.
        Assert.Contains(from, text);
        var problems = new List<string>();
        var level = LevelLoader.ParseText(text.Replace(from, to), "levels/broken.json", problems);
        // ParseText gives null when the text cannot be read as a level. Validate's messages carry
        // no file name, so it is added here.
        if (level is not null) problems.AddRange(LevelLoader.Validate(level).Select(e => "levels/broken.json: " + e));
        var message = Assert.Single(problems, p => p.Contains(expected));
        Assert.StartsWith("levels/broken.json", message);
    }

    [Fact]
    public void A_missing_or_unlisted_file_is_reported_and_the_valid_levels_still_load()
    {
        var root = Directory.CreateTempSubdirectory("junction-levels").FullName;
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
            File.WriteAllText(Path.Combine(dir, "maple_street.json"), Shipped());
            // One listed file exists, one does not, and one points outside the levels folder; only
            // the first may load.
            File.WriteAllText(Path.Combine(dir, "levels.json"), """{ "levels": [ "maple_street.json", "gone.json", "../secret.json" ] }""");
            var set = LevelLoader.Load(root);
            Assert.Single(set.Levels);
            Assert.Contains(set.Problems, p => p == "levels/gone.json: file is missing");
            Assert.Contains(set.Problems, p => p.Contains("'../secret.json'") && p.Contains("inside the levels folder"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
