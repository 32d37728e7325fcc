namespace Junction.Game.Config;

public enum ConfigSeverity { Error, Info }

/// <summary>One thing wrong with (or worth knowing about) a configuration file.</summary>
/// <param name="File">The file, relative to the content folder (e.g. "config/ArtInstaller.json").</param>
/// <param name="Field">The field, with list positions (e.g. "LanguageFonts[1].Name"); null for the whole file.</param>
/// <param name="Line">The 1-based line, where it is known.</param>
public sealed record ConfigProblem(string File, string? Field, int? Line, string Message, ConfigSeverity Severity = ConfigSeverity.Error)
{
    public bool IsError => Severity == ConfigSeverity.Error;

    public override string ToString()
    {
        string where = Line is int l ? $"{File}, line {l}" : File;
        return Field is null ? $"{where}: {Message}" : $"{where}: field '{Field}': {Message}";
    }
}

/// <summary>A loaded asset and what was wrong on the way; every faulty part fell back to its default.</summary>
public sealed record ConfigLoadResult<T>(T Asset, IReadOnlyList<ConfigProblem> Problems)
{
    public bool HasErrors => Problems.Any(p => p.IsError);
}

/// <summary>The three configuration assets of the game, loaded together.</summary>
public sealed record GameConfig(DataInstaller Data, ArtInstaller Art, OverridesInstaller Overrides, IReadOnlyList<ConfigProblem> Problems)
{
    public bool HasErrors => Problems.Any(p => p.IsError);
}
