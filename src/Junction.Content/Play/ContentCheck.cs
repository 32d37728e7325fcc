using System.Globalization;
using Junction.Content.Levels;
using Junction.Engine.Resources;
using Junction.Game.Config;
using Junction.Game.Localisation;

namespace Junction.Content.Play;

/// <summary>One thing the checker found: the line it prints, and whether it is an error or only a note.</summary>
public sealed record ContentProblem(string Text, bool IsError)
{
    public override string ToString() => IsError ? Text : "note: " + Text;
}

/// <summary>What <see cref="ContentCheck.Run(string)"/> found in a content folder.</summary>
public sealed class ContentReport
{
    public int FilesChecked { get; internal set; }
    public List<ContentProblem> Problems { get; } = new();
    public bool HasErrors => Problems.Any(p => p.IsError);

    public string Summary => $"{FilesChecked.ToString(CultureInfo.InvariantCulture)} files checked, {Problems.Count.ToString(CultureInfo.InvariantCulture)} problems";
}

/// <summary>
/// Checks a content folder with the rules the game applies when it starts: the three configuration files,
/// the level list and every level file, every language file, and the language fonts the configuration
/// names. Designers run it on their copy before they ship it.
/// </summary>
public static class ContentCheck
{
    /// <summary>Prints one line per problem and the summary; 0 when nothing is an error, 1 otherwise.</summary>
    public static int Run(string? folder, TextWriter output)
    {
        string root = folder ?? GameBoot.DefaultContentRoot;
        if (!Directory.Exists(root))
        {
            output.WriteLine($"{root}: no such content folder");
            return 1;
        }
        var report = Run(root);
        foreach (var p in report.Problems) output.WriteLine(p.ToString());
        output.WriteLine(report.Summary);
        return report.HasErrors ? 1 : 0;
    }

    public static ContentReport Run(string root)
    {
        var report = new ContentReport();
        var config = CheckConfig(root, report);
        CheckLevels(root, report);
        CheckMaterials(root, report);
        CheckLanguages(root, config, report);
        return report;
    }

    static GameConfig CheckConfig(string root, ContentReport report)
    {
        var config = ConfigLoader.LoadAll(root);
        report.FilesChecked += 3;
        foreach (var p in config.Problems) report.Problems.Add(new(p.ToString(), p.IsError));

        // The window loads these fonts natively; a damaged one is refused there, and named here.
        string art = $"{ConfigLoader.Folder}/{ArtInstaller.FileName}";
        for (int i = 0; i < config.Art.LanguageFonts.Count; i++)
        {
            if (config.Art.LanguageFonts[i].Path is not { } path) continue;
            report.FilesChecked++;
            if (FontFile.Check(path) is { } problem)
                report.Problems.Add(new($"{art}: field 'LanguageFonts[{i}]': the font file '{path}' cannot be used: {problem}", IsError: true));
        }
        return config;
    }

    static void CheckLevels(string root, ContentReport report)
    {
        var set = LevelLoader.Load(root);
        report.FilesChecked += 1 + set.Listed.Count;
        foreach (var p in set.Problems) report.Problems.Add(new(p, IsError: true));

        // A level file the list leaves out is not played; check it all the same, so it is ready when listed.
        var dir = Path.Combine(root, LevelLoader.Folder);
        if (!Directory.Exists(dir)) return;
        var listed = new HashSet<string>(set.Listed, StringComparer.Ordinal) { LevelLoader.ListFile };
        foreach (var path in Directory.GetFiles(dir, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (listed.Contains(name)) continue;
            string display = $"{LevelLoader.Folder}/{name}";
            report.FilesChecked++;
            var problems = new List<string>();
            LevelLoader.LoadFile(path, display, problems);
            foreach (var p in problems) report.Problems.Add(new(p, IsError: true));
            report.Problems.Add(new($"{display}: is not in {LevelLoader.Folder}/{LevelLoader.ListFile}, so the game does not play it", IsError: false));
        }
    }

    static void CheckMaterials(string root, ContentReport report)
    {
        var registry = MatEditor.MaterialRegistryFile.Load(root);
        report.FilesChecked++;
        foreach (var p in registry.Problems) report.Problems.Add(new(p, IsError: true));
    }

    static void CheckLanguages(string root, GameConfig config, ContentReport report)
    {
        var languages = new List<LanguageManager.Language>();
        var registry = new LanguageRegistry(languages, () => config.Art.LanguageFonts,
            (error, message) => report.Problems.Add(new(message, error)));
        var store = new ResourceStore(root);
        var files = store.LoadAllText(LanguageRegistry.Folder, unreadable: (path, reason) =>
        {
            report.FilesChecked++;
            report.Problems.Add(new($"{LanguageRegistry.Folder}/{Path.GetFileName(path)}: cannot be read ({reason}); the file is skipped", IsError: true));
        });
        foreach (var file in files)
        {
            report.FilesChecked++;
            registry.Register(file);
        }
        string code = config.Overrides.LanguageCode;
        if (languages.Count == 0)
            report.Problems.Add(new($"{LanguageRegistry.Folder}: no language file was loaded; texts show their keys", IsError: true));
        else if (!languages.Any(l => l.Code == "en"))
        {
            // Without English nothing is left when the device's (or the configured) language is not there.
            bool configured = code != OverridesInstaller.SystemLanguageCode && languages.Any(l => l.Code == code);
            report.Problems.Add(new($"{LanguageRegistry.Folder}: no language has the code 'en', which the game falls back to" +
                                    (configured ? "" : "; a device in another language shows the texts' keys"), IsError: !configured));
        }
        else if (code != OverridesInstaller.SystemLanguageCode && !languages.Any(l => l.Code == code))
            report.Problems.Add(new($"{ConfigLoader.Folder}/{OverridesInstaller.FileName}: field 'LanguageCode': no language file has the code '{code}'; English is played", IsError: false));
    }
}
