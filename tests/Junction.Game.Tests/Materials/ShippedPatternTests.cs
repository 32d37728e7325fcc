/*
 * Checks the material registry that ships with the game against the level files it is generated
 * from, then checks how the registry is read, written and used. The registry text is generated
 * again from the levels and must equal the file on disk. Small JSON inputs show that a faulty
 * registry is reported by place yet still gives usable data, and a registry built by hand must
 * survive writing and reading. The last test boots the whole game under a range of seeds and
 * follows the chosen pattern into the ground material and the sky.
 */
using Junction.Content.Levels;
using Junction.Content.Materials;
using Junction.Content.Play;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.Rendering;
using Junction.Game.Core;
using Junction.Game.Rendering;
using MatEditor;

namespace Junction.Game.Tests.Materials;

public class ShippedPatternTests
{
    static string RegistryPath => Path.Combine(ShippedContent.Root, MaterialRegistryFile.Folder, MaterialInstallerData.FileName);

    static string Generated()
    {
        // Runs the same steps that produce the shipped file: load the levels, derive patterns and
        // looks, write them as text. Any change to a level that alters the patterns therefore
        // shows up as a text difference.
        var levels = LevelLoader.Load(ShippedContent.Root);
        var (data, looks) = LevelPatterns.Generate(levels.Levels);
        return MaterialRegistryFile.Write(data, looks);
    }

    /// <summary>Set JUNCTION_WRITE_MATERIALS=1 to write the registry afresh after changing a level file.</summary>
    [Fact]
    public void The_shipped_registry_matches_the_level_files()
    {
        string text = Generated();
        // The write comes before the read below, so the run that refreshes the file also passes.
        if (Environment.GetEnvironmentVariable("JUNCTION_WRITE_MATERIALS") == "1") File.WriteAllText(RegistryPath, text);
        Assert.True(File.ReadAllText(RegistryPath) == text,
            $"{RegistryPath} is out of date with the level files: run the tests once with JUNCTION_WRITE_MATERIALS=1.");
        var registry = MaterialRegistryFile.Load(ShippedContent.Root);
        Assert.Empty(registry.Problems);
        // Order counts here as well as content, because looks are found by a pattern's index.
        Assert.Equal(new[] { "morning", "snow", "dusk", "night" }, registry.Data.EnumerateIndexes().Select(p => p.name));
        Assert.All(registry.Looks, l => Assert.NotNull(l!.Sky));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "expected an object")]
    [InlineData("{\"patterns\": [], \"materials\": {}, \"setters\": []}", "must list at least one pattern")]
    [InlineData("{\"patterns\": [{\"name\":\"a\"}], \"materials\": {\"m\": {}}, \"setters\": []}", "materials.m: needs a \"color\"")]
    [InlineData("{\"patterns\": [{\"name\":\"a\"}], \"materials\": {}, \"setters\": [{\"key\":\"K\", \"sets\": [[\"nope\"]]}]}", "setters[0].sets[0]: no material \"nope\"")]
    [InlineData("{\"patterns\": [{\"name\":\"a\"}], \"materials\": {}, \"setters\": [{}]}", "setters[0]: a setter needs a \"key\"")]
    [InlineData("{\"patterns\": [{\"name\":\"a\"}], \"materials\": {}, \"setters\": [{\"key\":\"K\", \"sets\": [[[1]]]}]}", "setters[0].sets[0]: no material \"[1]\"")]
    [InlineData("{\"patterns\": [{\"name\":\"a\"}], \"materials\": {\"m\": {\"color\": 7}}, \"setters\": []}", "materials.m: needs a \"color\"")]
    [InlineData("{\"patterns\": [{\"name\":\"a\", \"sky\": [[\"#FFFFFF\"]]}], \"materials\": {}, \"setters\": []}", "is not a colour")]
    public void A_broken_registry_names_the_place_and_keeps_the_rest(string json, string message)
    {
        // Parsing does not throw on these inputs: faults are collected in Problems, each starting
        // with the file name given here.
        var r = MaterialRegistryFile.Parse(System.Text.Encoding.UTF8.GetBytes(json), "materials/MaterialInstallerData.json");
        Assert.Contains(r.Problems, p => p.Contains(message) && p.StartsWith("materials/MaterialInstallerData.json"));
        // Holds even for the input whose pattern list is empty, and for text that is not JSON.
        Assert.True(r.Data.SupportPatternsCount >= 1);
    }

    [Fact]
    public void A_written_registry_reads_back_the_same()
    {
        var data = new MaterialInstallerData();
        data.WriteIndex(0, "day");
        data.WriteIndex("night");
        var red = new Material("red", Colors.FromHex("#FF0000")) { EmissiveColor = new(0.5f, 0, 0) };
        // The null slot is deliberate: a missing material must keep its position, so index 0 reads
        // back as "red", null. The array written for index 1 has one entry, so the two patterns
        // also differ in length.
        var field = new PropertyField("L/A::MeshRenderer", 0, new[] { red, null });
        field.WriteArray(new[] { red }, 1);
        // A null property entry must keep its place too, which is checked below by Read(1) giving
        // null.
        data.allProps.AddRange(new[] { field, null });
        string text = MaterialRegistryFile.Write(data, new PatternLook?[] { null, null });
        var back = MaterialRegistryFile.Parse(System.Text.Encoding.UTF8.GetBytes(text), "x");
        Assert.Empty(back.Problems);
        // Comparing the text of a second write covers the whole registry without needing equality
        // on its objects.
        Assert.Equal(text, MaterialRegistryFile.Write(back.Data, back.Looks));
        Assert.Null(back.Data.Read(1));
        Assert.Equal(new[] { "red", null }, back.Data.Read(0)!.ReadArray(0).Select(m => m?.Name));
    }

    [Fact]
    public void Each_level_takes_one_of_its_patterns_and_the_sky_follows()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // All twelve games boot in one process, so state held in statics is reset before each
            // boot; otherwise one seed's run could affect the next.
            EventManager.Reset();
            LauncherManager.ResetProcessState();
            ScreenResolution.ResetProcessState();
            var log = new MemoryLogSink();
            using var host = GameBoot.Create(new BootOptions { Seed = seed, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English" }, out _);
            host.Log.AddSink(log);
            host.LoadSceneNow(0);
            host.Step(1 / 60f);
            host.Step(1 / 60f);
            string pattern = MaterialSelector.SelectedPattern;
            seen.Add(pattern);
            Assert.Contains(pattern, new[] { "morning", "snow" });
            var ground = host.FindNode("Ground")!.GetComponent<MeshRenderer>()!;
            Assert.StartsWith(pattern + "/ground/", ground.SharedMaterial!.Name);
            var registry = host.GetService<MaterialRegistry>()!;
            var sky = Camera.GetMain(host)!.GetComponent<SkyGradient>()!;
            // Looks run parallel to the pattern names: the index of the name picks the look. The
            // camera must hold that very gradient object, not an equal one.
            Assert.Same(registry.Looks[registry.IndexOf(pattern)]!.Sky, sky.Gradient);
            Assert.True(host.FindAll<MaterialSetter>().Count > 50);
            Assert.Empty(log.Errors);
        }
        // The set can hold only "morning" and "snow" after the check in the loop, so two entries
        // mean that both were chosen at least once.
        Assert.Equal(2, seen.Count);
    }
}
