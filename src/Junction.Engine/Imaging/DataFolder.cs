using Junction.Engine.Hosting;
using Junction.Engine.Prefs;

namespace Junction.Engine.Imaging;

/// <summary>The application's data folder: where the game may write files of its own (beside the progress).</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder needs a path.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>
    /// The host's data folder: the one set as a service, else the folder of its preference file, else the
    /// folder named in its options, else the user's data folder.
    /// </summary>
    public static string Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<DataFolder>() is { } set) return set.Path;
        if (host.Prefs is JsonFilePrefsStore file && System.IO.Path.GetDirectoryName(file.FilePath) is { Length: > 0 } dir)
            return System.IO.Path.GetFullPath(dir);
        if (!string.IsNullOrWhiteSpace(host.Options.PrefsFolder)) return System.IO.Path.GetFullPath(host.Options.PrefsFolder);
        return JsonFilePrefsStore.DefaultFolder;
    }
}
