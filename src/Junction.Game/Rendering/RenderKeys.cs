using System.Text;

namespace Junction.Game.Rendering;

/// <summary>
/// A model picture's key becomes a file name under Data/Render: only a plain name that stays in that
/// folder is allowed.
/// </summary>
public static class RenderKeys
{
    /// <summary>Longest key: the file name (key + ".png") must fit the 255-byte limit of common file systems.</summary>
    public const int MaxKeyBytes = 250;

    static readonly string[] Reserved =
    {
        "CON", "PRN", "AUX", "NUL", "CLOCK$", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Null for a key that makes a safe file name; otherwise why it is refused.</summary>
    public static string? Problem(string? key)
    {
        if (key is null || key.Length == 0 || string.IsNullOrWhiteSpace(key)) return "the key is empty";
        if (key == "." || key == "..") return $"'{key}' names a folder, not a file";
        if (key.Contains("..", StringComparison.Ordinal)) return $"'{key}' holds '..'";
        foreach (char c in key)
        {
            if (c == '/' || c == '\\') return $"'{key}' holds a path separator";
            if (c == ':') return $"'{key}' holds ':' (a drive or stream name)";
            if (char.IsControl(c)) return "the key holds a control character";
            if (c is '<' or '>' or '"' or '|' or '?' or '*') return $"'{key}' holds '{c}', which a file name cannot hold";
        }
        if (Path.IsPathRooted(key)) return $"'{key}' is a rooted path";
        if (key[^1] is '.' or ' ' || key[0] == ' ') return $"'{key}' starts or ends with a blank or a dot";
        string stem = key.Split('.')[0].TrimEnd();
        foreach (var r in Reserved)
            if (string.Equals(stem, r, StringComparison.OrdinalIgnoreCase)) return $"'{key}' is a reserved device name";
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"the key is longer than {MaxKeyBytes} bytes";
        return null;
    }

    /// <summary>The picture's path under <paramref name="renderFolder"/>, or an error for a key that would leave it.</summary>
    public static string PathFor(string renderFolder, string key)
    {
        if (Problem(key) is { } why) throw new ArgumentException($"The model picture key is refused: {why}.", nameof(key));
        var folder = Path.GetFullPath(renderFolder);
        var path = Path.GetFullPath(Path.Combine(folder, key + ".png"));
        // The checks above already keep the name plain; this is the last word.
        if (!string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException($"The model picture key is refused: '{key}' would leave {folder}.", nameof(key));
        return path;
    }
}
