using System.Numerics;
using System.Text;
using Junction.Game.Config;

namespace Junction.Game.Tests.Config;

public class ConfigLoaderTests
{
    static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Fresh_assets_carry_their_defaults()
    {
        var data = new DataInstaller();
        // The flags are joined with "or", so a single one that starts as true fails the check.
        Assert.False(data.DebugMode || data.EnableAds || data.TapControl || data.JoystickControl || data.ShowJoystick || data.SwipeControl);
        Assert.Equal(107, data.Nicknames.Length);
        Assert.Equal(107, data.Nicknames.Distinct(StringComparer.Ordinal).Count());
        Assert.All(data.Nicknames, n =>
        {
            Assert.InRange(n.Length, 4, 16);
            Assert.Matches("^[A-Za-z0-9 _#-]+$", n);
        });
        Assert.Contains(data.Nicknames, n => n.IndexOfAny([' ', '_', '-', '#']) >= 0);
        // Changing one instance's array must not show up in a new instance, so the defaults cannot
        // be one array shared between installers.
        data.Nicknames[0] = "changed";
        Assert.NotEqual("changed", new DataInstaller().Nicknames[0]);

        var art = new ArtInstaller();
        Assert.Empty(art.LanguageFonts);
        Assert.NotEmpty(art.GradientSky.Stops);

        var o = new OverridesInstaller();
        Assert.Equal((true, -1, -1, -1, "system"), (o.Enable, o.Coins, o.Improvement0Level, o.Improvement1Level, o.LanguageCode));
    }

    [Fact]
    public void A_complete_file_sets_every_field()
    {
        // The comment and the trailing comma are part of the test: strict JSON forbids both, and
        // the loader must accept them without a problem. Each value differs from its default, so a
        // field that was not read would show.
        var r = ConfigLoader.ParseOverridesInstaller(Json("""
            {
              // comments and trailing commas are fine
              "Enable": false, "Coins": 250, "Improvement0Level": 0, "Improvement1Level": 3, "LanguageCode": "ru",
            }
            """));
        Assert.Empty(r.Problems);
        var o = r.Asset;
        Assert.Equal((false, 250, 0, 3, "ru"), (o.Enable, o.Coins, o.Improvement0Level, o.Improvement1Level, o.LanguageCode));
    }

    public static TheoryData<string, string, int, string, string> WrongTypes => new()
    {
        // file text, the faulty field, its line, a word of the message, the asset read (Enable Coins Improvement1Level LanguageCode)
        { "{\n \"Enable\": false,\n \"Coins\": \"lots\",\n \"LanguageCode\": \"ru\"\n}", "Coins", 3, "whole number", "False -1 -1 ru" },
        { "{\n \"Enable\": false,\n \"Coins\": 2.5,\n \"LanguageCode\": \"ru\"\n}", "Coins", 3, "2.5", "False -1 -1 ru" },
        { "{\n \"Enable\": false,\n \"Improvement1Level\": -4,\n \"LanguageCode\": \"ru\"\n}", "Improvement1Level", 3, "-1 is used", "False -1 -1 ru" },
        { "{\n \"Enable\": false,\n \"LanguageCode\": 7,\n \"Coins\": 5\n}", "LanguageCode", 3, "text", "False 5 -1 system" },
        { "{\n \"Coins\": 5,\n \"LanguageCode\": \"ru\",\n \"Enable\": \"yes\"\n}", "Enable", 4, "true or false", "True 5 -1 ru" },
        { "{\n \"Coins\": 5,\n \"LanguageCode\": null,\n \"Enable\": false\n}", "LanguageCode", 3, "null", "False 5 -1 system" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_field_of_the_wrong_type_is_reported_with_file_field_and_line_and_keeps_its_default(
        string text, string field, int line, string word, string expected)
    {
        var r = ConfigLoader.ParseOverridesInstaller(Json(text), "config/OverridesInstaller.json");
        // Single also proves that the good neighbours of the faulty field raise no problem of
        // their own.
        var p = Assert.Single(r.Problems);
        Assert.True(p.IsError);
        Assert.Equal(("config/OverridesInstaller.json", field, line), (p.File, p.Field, p.Line));
        Assert.Contains(word, p.Message);
        Assert.StartsWith($"config/OverridesInstaller.json, line {line}: field '{field}': ", p.ToString());
        var o = r.Asset;
        // A bool is formatted with a capital letter, hence "False" and "True" in the expected
        // strings although the JSON uses lower case.
        Assert.Equal(expected, $"{o.Enable} {o.Coins} {o.Improvement1Level} {o.LanguageCode}");
    }

    [Fact]
    public void Unknown_fields_are_reported_with_a_hint_and_ignored()
    {
        // Field names are case-sensitive: "debugMode" counts as unknown, so its true is not
        // applied and only the hint points to DebugMode. SwipeControl comes after both unknown
        // fields and must still be read.
        var r = ConfigLoader.ParseDataInstaller(Json("{\n \"debugMode\": true,\n \"Sparkles\": 3,\n \"SwipeControl\": true\n}"), "config/DataInstaller.json");
        Assert.Equal(2, r.Problems.Count);
        Assert.Equal(("debugMode", 2), (r.Problems[0].Field, r.Problems[0].Line));
        Assert.Contains("did you mean 'DebugMode'", r.Problems[0].Message);
        Assert.Equal(("Sparkles", 3), (r.Problems[1].Field, r.Problems[1].Line));
        Assert.False(r.Asset.DebugMode);
        Assert.True(r.Asset.SwipeControl);
    }

    [Fact]
    public void Broken_json_keeps_the_fields_before_the_break_and_names_its_line()
    {
        var r = ConfigLoader.ParseOverridesInstaller(Json("{\n \"Coins\": 10,\n \"Enable\": fals,\n \"LanguageCode\": \"ru\"\n}"), "config/OverridesInstaller.json");
        var p = Assert.Single(r.Problems);
        Assert.Null(p.Field);
        Assert.Equal(3, p.Line);
        Assert.Contains("not valid JSON", p.Message);
        Assert.Equal(10, r.Asset.Coins);
        Assert.True(r.Asset.Enable);
        Assert.Equal("system", r.Asset.LanguageCode);
    }

    /// <summary>
    /// The last row starts with a valid object, so it shows that content after the closing brace is
    /// an error as well.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("// just a note", "does not contain any JSON tokens")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ \"Coins\": 3 } { }", "not valid JSON")]
    public void A_file_that_is_not_one_object_is_reported(string text, string word)
    {
        var r = ConfigLoader.ParseOverridesInstaller(Json(text));
        // Contains rather than Single, so a further problem beside the expected one does not fail
        // the test.
        Assert.Contains(r.Problems, p => p.IsError && p.Message.Contains(word));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Json("{ \"Coins\": 3 }")).ToArray();
        var r = ConfigLoader.ParseOverridesInstaller(bytes);
        Assert.Empty(r.Problems);
        Assert.Equal(3, r.Asset.Coins);
    }

    [Fact]
    public void Missing_files_and_a_missing_content_folder_give_an_error_per_file_and_defaults()
    {
        using var t = new TestHost(tempContent: true);
        // The temporary folder has no config files, so each of the three assets adds one problem
        // and falls back to its defaults. The same problems must also reach the log as errors.
        var all = ConfigLoader.LoadAll(t.ContentRoot, t.Host.Log);
        Assert.Equal(3, all.Problems.Count);
        // Sorting the names keeps the test independent of the order in which the loader visits the
        // files.
        Assert.Equal(["config/ArtInstaller.json", "config/DataInstaller.json", "config/OverridesInstaller.json"], all.Problems.Select(p => p.File).Order());
        Assert.All(all.Problems, p => Assert.Contains("missing", p.Message));
        Assert.Equal(3, t.Errors.Count());
        Assert.Contains(t.Errors, e => e.Message.StartsWith("config/DataInstaller.json: the file is missing"));
        Assert.Equal(107, all.Data.Nicknames.Length);
        Assert.Equal("system", all.Overrides.LanguageCode);
        Assert.Empty(all.Art.LanguageFonts);

        // Without a root there is no folder to look in, so the message differs from "missing". The
        // log argument is left out here, which the loader must allow.
        var none = ConfigLoader.LoadAll(null);
        Assert.Equal(3, none.Problems.Count);
        Assert.All(none.Problems, p => Assert.Contains("no content folder", p.Message));
    }

    [Fact]
    public void Loading_from_the_content_folder_reads_the_files()
    {
        using var t = new TestHost(tempContent: true);
        t.WriteFile("config/OverridesInstaller.json", "{ \"Coins\": 250 }");
        var r = ConfigLoader.LoadOverridesInstaller(t.ContentRoot, t.Host.Log);
        Assert.Empty(r.Problems);
        Assert.Equal(250, r.Asset.Coins);
        // A clean load leaves the log empty, so an entry there means something needs attention.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Nicknames_skip_faulty_and_repeated_entries_and_keep_the_rest()
    {
        var r = ConfigLoader.ParseDataInstaller(Json("{\n \"Nicknames\": [\n  \"Alpha\",\n  5,\n  \"\",\n  \"Alpha\",\n  \"Bravo\"\n ]\n}"));
        Assert.Equal(["Alpha", "Bravo"], r.Asset.Nicknames);
        Assert.Equal([("Nicknames[1]", 4), ("Nicknames[2]", 5), ("Nicknames[3]", 6)], r.Problems.Select(p => (p.Field!, p.Line!.Value)));

        // A value that is not a list at all leaves the 107 default nicknames in place, unlike a
        // list with some bad entries, which replaces them.
        var notAList = ConfigLoader.ParseDataInstaller(Json("{ \"Nicknames\": \"Alpha\" }"));
        Assert.Equal(107, notAList.Asset.Nicknames.Length);
        Assert.Contains("expected a list", Assert.Single(notAList.Problems).Message);
    }

    [Fact]
    public void Fonts_resolve_relative_files_against_the_content_folder_and_fall_back_to_the_name()
    {
        using var t = new TestHost(tempContent: true);
        // The content is deliberately not a font: resolving a path depends on the file being
        // there, not on what it holds.
        var fontPath = t.WriteFile("fonts/Road.ttf", "not really a font");
        var r = ConfigLoader.ParseArtInstaller(Json("""
            {
              "LanguageFonts": [
                { "Name": "Road", "Files": [ "fonts/Missing.ttf", "fonts/Road.ttf" ] },
                { "Name": "Elsewhere", "Files": [ "/nowhere/Elsewhere.ttf", "C:/Windows/Fonts/elsewhere.ttf" ] },
                { "Name": "ByName" },
                { "Files": [ "fonts/Road.ttf" ] },
                { "Name": 3 },
                { "Name": "Typo", "File": [ "x.ttf" ] }
              ]
            }
            """), "config/ArtInstaller.json", t.ContentRoot);

        // The two entries without a usable name are dropped. "Typo" stays, because the unknown
        // field "File" is an error but the name is valid.
        Assert.Equal(["Road", "Elsewhere", "ByName", "Typo"], r.Asset.LanguageFonts.Select(f => f.Name));
        // The first file that exists wins: fonts/Missing.ttf is passed over and fonts/Road.ttf is
        // taken, as a full path.
        Assert.Equal(Path.GetFullPath(fontPath), r.Asset.LanguageFonts[0].Path);
        Assert.Null(r.Asset.LanguageFonts[1].Path);
        Assert.Null(r.Asset.LanguageFonts[2].Path);
        // A path with a drive letter is kept as written instead of being joined to the content
        // root. Relative files are made absolute even when they do not exist, as the next check
        // shows.
        Assert.Equal("C:/Windows/Fonts/elsewhere.ttf", r.Asset.LanguageFontSources[1].Files[1]);
        Assert.Equal(Path.GetFullPath(Path.Combine(t.ContentRoot!, "fonts/Missing.ttf")), r.Asset.LanguageFontSources[0].Files[0]);

        // Only "Elsewhere" lists files of which none is found, and that is a note, not an error.
        // "ByName" lists no files, so relying on the name alone raises nothing.
        var info = Assert.Single(r.Problems, p => !p.IsError);
        Assert.Equal(("LanguageFonts[1]", 4), (info.Field, info.Line));
        var errors = r.Problems.Where(p => p.IsError).Select(p => (p.Field, p.Line)).ToList();
        Assert.Equal([("LanguageFonts[3].Name", 6), ("LanguageFonts[4].Name", 7), ("LanguageFonts[5].File", 8)], errors);
    }

    [Fact]
    public void The_sky_gradient_reads_colour_stops_and_falls_back_when_none_is_valid()
    {
        var r = ConfigLoader.ParseArtInstaller(Json("""
            {
              "GradientSky": [
                { "Time": 1.0, "Color": "#0000FF" },
                { "Time": 0.0, "Color": "#FF000080" },
                { "Time": 1.5, "Color": "#00FF00" },
                { "Time": 0.5, "Color": "blue" },
                { "Color": "#FFFFFF" }
              ],
              "PositiveEmoji": [ "smile" ],
              "NegativeEmoji": [ "frown", "tear" ]
            }
            """));
        var g = r.Asset.GradientSky;
        // Stops come out sorted by time, although the file lists 1.0 before 0.0. The two good
        // entries give 0 and 1; the third stop is a faulty entry that is reported yet kept at 1,
        // which matches 1.5 being limited to the end of the range.
        Assert.Equal([0f, 1f, 1f], g.Stops.Select(s => s.Time));
        // With eight digits the last pair is alpha: hex 80 is 128, hence 128/255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), g.Stops[0].Color);
        // Halfway between half-transparent red at 0 and opaque blue at 1. Blue has to come first
        // of the two stops at time 1, otherwise the other stop's colour would be mixed in here.
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, (1 + 128 / 255f) / 2), g.Evaluate(0.5f));
        Assert.Equal([("GradientSky[2].Time", 5), ("GradientSky[3].Color", 6), ("GradientSky[4].Time", 7)],
            r.Problems.Select(p => (p.Field!, p.Line!.Value)));
        Assert.Equal(["smile"], r.Asset.PositiveEmoji.Select(s => s.Name));
        Assert.Equal(["frown", "tear"], r.Asset.NegativeEmoji.Select(s => s.Name));

        // The only stop has a bad colour, so no valid stop is left and the default gradient is
        // used whole. A second problem comes along with the one for the colour.
        var empty = ConfigLoader.ParseArtInstaller(Json("{ \"GradientSky\": [ { \"Time\": 0, \"Color\": 5 } ] }"));
        Assert.Equal(new ArtInstaller().GradientSky.Stops, empty.Asset.GradientSky.Stops);
        Assert.Equal(2, empty.Problems.Count);
        Assert.Contains("GradientSky[0].Color", empty.Problems[0].Field);
    }
}
