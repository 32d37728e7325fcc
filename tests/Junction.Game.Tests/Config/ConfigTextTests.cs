/*
 * Plants broken text in config files and checks that the loader names the field and line, keeps
 * the good values and throws nothing. Templates mark the spot with "BAD"; Bytes swaps the marker
 * for either invalid UTF-8 or an escaped lone surrogate, and Problems picks the parser for the
 * asset under test. The material registry is checked separately, because it answers bad text with
 * one problem for the file.
 */
using System.Text;
using Junction.Game.Config;

namespace Junction.Game.Tests.Config;

/// <summary>Invalid UTF-8 (or an escaped lone surrogate) anywhere in a config file is a problem, never a crash.</summary>
public class ConfigTextTests
{
    // "BAD" in a template becomes bytes that are not UTF-8.
    static byte[] Bytes(string template, string bad)
    {
        // Splitting at the marker leaves one more part than there are markers, so the loop writes
        // the bad bytes before every part but the first.
        var parts = template.Split("BAD");
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(parts[0]));
        for (int i = 1; i < parts.Length; i++)
        {
            // The surrogate case writes the six ASCII characters of a JSON escape, so the bytes
            // are fine and only the decoded text is broken. In the other case 0xC3 needs a
            // continuation byte, which 0x28, a "(", is not, and 0xFF never occurs in UTF-8.
            bytes.AddRange(bad == "surrogate" ? Encoding.ASCII.GetBytes("\\uD800") : [0xC3, 0x28, 0xFF]);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    public static TheoryData<string, string, string, string, int> Cases => new()
    {
        // the file (BAD marks the bad bytes), its asset, how they are bad, the field named, its line
        { "{\n \"Coins\": 5,\n \"LanguageCode\": \"ruBAD\"\n}", "overrides", "utf8", "LanguageCode", 3 },
        { "{\n \"Coins\": 5,\n \"LanguageCode\": \"ruBAD\"\n}", "overrides", "surrogate", "LanguageCode", 3 },
        { "{\n \"Coins\": 5,\n \"EnBADable\": false\n}", "overrides", "utf8", "En\uFFFD(\uFFFDable", 3 },
        { "{\n \"DebugMode\": true,\n \"Nicknames\": [\n  \"Axle\",\n  \"TurBADbo\",\n  \"Gear\"\n ]\n}", "data", "utf8", "Nicknames[1]", 5 },
        { "{\n \"PositiveEmoji\": [ \"happyBAD\" ]\n}", "art", "utf8", "PositiveEmoji[0]", 2 },
        { "{\n \"LanguageFonts\": [\n  { \"Name\": \"Sans\",\n    \"Files\": [ \"aBAD.ttf\" ] }\n ]\n}", "art", "utf8", "LanguageFonts[0].Files[0]", 4 },
        { "{\n \"GradientSky\": [\n  { \"Time\": 0, \"Color\": \"#ffffffBAD\" },\n  { \"Time\": 1, \"Color\": \"#000000\" }\n ]\n}", "art", "surrogate", "GradientSky[0].Color", 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_text_is_reported_with_file_field_and_line_and_the_rest_loads(string template, string asset, string bad, string field, int line)
    {
        // The same template without the marker must load without errors, so the error found below
        // can only come from the bad bytes.
        var control = Problems(asset, Encoding.UTF8.GetBytes(template.Replace("BAD", "")));
        Assert.DoesNotContain(control, p => p.IsError);

        var problems = Problems(asset, Bytes(template, bad));

        // Only errors are counted; notes that are not errors may appear beside it.
        var p = Assert.Single(problems, p => p.IsError);
        Assert.Equal(field, p.Field);
        Assert.Equal(line, p.Line);
        Assert.StartsWith("config/", p.File);
        Assert.True(p.Message.Contains("not valid"), p.ToString());
    }

    static IReadOnlyList<ConfigProblem> Problems(string asset, byte[] bytes) => asset switch
    {
        "overrides" => ConfigLoader.ParseOverridesInstaller(bytes).Problems,
        "data" => ConfigLoader.ParseDataInstaller(bytes).Problems,
        _ => ConfigLoader.ParseArtInstaller(bytes).Problems,
    };

    [Theory]
    [InlineData("utf8")]
    [InlineData("surrogate")]
    public void The_material_registry_reports_bad_text_too(string bad)
    {
        const string file = "materials/MaterialInstallerData.json";
        string path = Path.Combine(Junction.Content.Play.GameBoot.DefaultContentRoot, file);
        string text = File.ReadAllText(path);
        // The marker searched for is 9 characters long, so the index lands just inside the first
        // name's value.
        int at = text.IndexOf("\"name\": \"", StringComparison.Ordinal) + 9;
        Assert.Empty(MatEditor.MaterialRegistryFile.Parse(File.ReadAllBytes(path), file).Problems); // the control

        var problems = MatEditor.MaterialRegistryFile.Parse(Bytes(text[..at] + "BAD" + text[at..], bad), file).Problems;

        Assert.Equal($"{file}: holds a text that is not valid (bad UTF-8 or a lone surrogate); the levels keep the look they are built with", Assert.Single(problems));
    }

    [Fact]
    public void The_good_values_around_a_bad_one_are_kept()
    {
        var r = ConfigLoader.ParseOverridesInstaller(Bytes("{ \"Coins\": 5, \"LanguageCode\": \"ruBAD\", \"Enable\": false }", "utf8"));
        // LanguageCode falls back to "system"; the readable start "ru" is not kept.
        Assert.Equal((5, false, "system"), (r.Asset.Coins, r.Asset.Enable, r.Asset.LanguageCode));

        var d = ConfigLoader.ParseDataInstaller(Bytes("{ \"Nicknames\": [ \"Axle\", \"TurBADbo\", \"Gear\" ] }", "utf8"));
        Assert.Equal(["Axle", "Gear"], d.Asset.Nicknames);
    }
}
