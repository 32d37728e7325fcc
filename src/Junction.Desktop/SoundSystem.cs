namespace Junction.Desktop;

/// <summary>
/// Tells, before the sound library is asked, that a Linux machine has nothing to play through: no sound
/// card and no sound server. Asking anyway makes ALSA print some forty lines of errors on standard error.
/// </summary>
static class SoundSystem
{
    /// <summary>Why there is no sound system, or null when there may be one (always null off Linux).</summary>
    public static string? Missing() =>
        OperatingSystem.IsLinux()
            ? Missing(ReadCards("/proc/asound/cards"), Environment.GetEnvironmentVariable, File.Exists)
            : null;

    /// <summary>The rule, apart from the machine: a card list (null when there is none to read) and a sound server.</summary>
    internal static string? Missing(string? cards, Func<string, string?> env, Func<string, bool> exists)
    {
        if (HasServer(env, exists)) return null;
        if (cards is null) return "no sound cards and no sound server";
        return cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) ? "no sound cards and no sound server" : null;
    }

    static bool HasServer(Func<string, string?> env, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("PIPEWIRE_REMOTE"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0")));
    }

    static string? ReadCards(string path)
    {
        try
        {
            // A small kernel text; no card list at all means no ALSA on this machine.
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable"; // cannot tell: let the sound library try
        }
    }
}
