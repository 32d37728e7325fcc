using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Junction.Engine.Logging;
using Junction.Engine.Resources;

namespace Junction.Engine.Prefs;

/// <summary>
/// The player's preference store: a small JSON file, written whole on every change through a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash leaves either
/// the old file or the new one, never half of one. A file that cannot be understood is moved aside
/// (prefs.json.damaged-&lt;time&gt;), the error goes to the log and the game starts from defaults.
/// </summary>
public sealed class JsonFilePrefsStore : MemoryPrefsStore, IPersistentPrefsStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;
    /// <summary>A save holds a handful of numbers; anything this big is not one.</summary>
    public const long SizeLimit = 4L * 1024 * 1024;

    Log? _log;
    readonly List<string> _errors = new();
    bool _writeBlocked;
    bool _lastWriteFailed;

    /// <summary>
    /// Opens (or starts) the store in <paramref name="filePath"/>; problems go to <paramref name="log"/>, and
    /// name the file as <paramref name="kind"/> ("Preference file", "Settings file").
    /// </summary>
    public JsonFilePrefsStore(string filePath, Log? log = null, string kind = "Preference file")
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Kind = kind;
        Load();
    }

    /// <summary>The store's file in <paramref name="folder"/>, or in the user's data folder when none is given.</summary>
    public static JsonFilePrefsStore OpenInFolder(string? folder = null, Log? log = null) =>
        OpenInFolder(folder, FileName, "Preference file", log);

    /// <summary>Another store of the same kind (the settings) beside the progress.</summary>
    public static JsonFilePrefsStore OpenInFolder(string? folder, string fileName, string kind, Log? log = null) =>
        new(Path.Combine(string.IsNullOrWhiteSpace(folder) ? DefaultFolder : folder, fileName), log, kind);

    /// <summary>
    /// Where problems go from now on; without one, to standard error. A store opened before the game's log
    /// is ready is given a log of its own (its opening problems stay in <see cref="Errors"/>) and this one later.
    /// </summary>
    public Log? Log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>What the messages call the file.</summary>
    public string Kind { get; }

    /// <summary>LocalApplicationData/Junction; beside the program when the system names no such folder.</summary>
    public static string DefaultFolder
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "UserData");
            return Path.Combine(root, "Junction");
        }
    }

    public string FilePath { get; }

    // Unique per process and store: two games on one data folder must not write each other's file.
    readonly string _tempSuffix = "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>Where the next write is prepared before it is renamed over the file.</summary>
    public string TempPath => WritePath + _tempSuffix;

    /// <summary>The file the values are written to: the target when the store's path is a symbolic link, so the link stays.</summary>
    string WritePath
    {
        get
        {
            try
            {
                var info = new FileInfo(FilePath);
                if (info.LinkTarget is null) return FilePath;
                return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? FilePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FilePath; }
        }
    }

    /// <summary>Where a damaged file was moved on opening; null when the file was sound (or absent).</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Every problem this store reported, oldest first.</summary>
    public IReadOnlyList<string> Errors => _errors;

    // ---- reading ----------------------------------------------------------------------------------

    void Load()
    {
        // A temporary file left by a crash mid-write is never the real store: the rename had not happened.
        DeleteStaleTemporaries(WritePath);
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;

        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(FilePath, SizeLimit); }
        catch (FileTooLargeException e)
        {
            SetAside(e.Message.Replace($"'{FilePath}' is", "it is", StringComparison.Ordinal));
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: keep the file untouched and do not write over it.
            _writeBlocked = true;
            Report($"{Kind} '{FilePath}' cannot be read ({e.Message}); the game starts from defaults and will not save over it.");
            return;
        }

        string? problem = Parse(bytes);
        if (problem is null) return;
        Values.Clear();
        SetAside(problem);
    }

    /// <summary>Fills the values from the file's bytes; answers what is wrong, or null when all is well.</summary>
    string? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "the file is empty";
        // Some editors save with a byte-order mark; the reader wants none.
        var json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
        PrefsFile? file;
        try { file = JsonSerializer.Deserialize(json, PrefsJsonContext.Default.PrefsFile); }
        catch (JsonException e) { return e.Message; }
        catch (NotSupportedException e) { return e.Message; }
        if (file is null) return "the file holds null instead of an object";
        if (file.Version is int v && v != FormatVersion) return $"format version {v.ToString(CultureInfo.InvariantCulture)} is not known (expected {FormatVersion})";

        if (file.Ints is not null)
            foreach (var (key, value) in file.Ints)
                Values[key] = new PrefValue(PrefKind.Int, value, 0f, null);
        if (file.Floats is not null)
            foreach (var (key, value) in file.Floats)
            {
                if (Values.ContainsKey(key)) return $"the key '{key}' is stored under two types";
                Values[key] = new PrefValue(PrefKind.Float, 0, value, null);
            }
        if (file.Strings is not null)
            foreach (var (key, value) in file.Strings)
            {
                if (value is null) return $"the string under '{key}' is null";
                if (Values.ContainsKey(key)) return $"the key '{key}' is stored under two types";
                Values[key] = new PrefValue(PrefKind.String, 0, 0f, value);
            }
        return null;
    }

    void SetAside(string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Report($"{Kind} '{FilePath}' is damaged ({problem}); it was moved to '{aside}' and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(FilePath, aside);
                SetAsidePath = aside;
                Report($"{Kind} '{FilePath}' is damaged ({problem}); it was copied to '{aside}' and the game starts from defaults.");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Report($"{Kind} '{FilePath}' is damaged ({problem}) and could not be set aside ({e.Message}); the game starts from defaults.");
            }
        }
    }

    // ---- writing ----------------------------------------------------------------------------------

    /// <summary>
    /// When set, a change only marks the store and <see cref="SaveIfChanged"/> writes it: the game calls it
    /// at the end of each frame, so several changes in one frame cost one synced write, and nothing is lost
    /// to a crash between frames.
    /// </summary>
    public bool DeferSaves { get; set; }

    bool _unsaved;

    protected override void Changed()
    {
        if (DeferSaves) _unsaved = true;
        else Save();
    }

    /// <summary>Writes the changes made since the last write, if any.</summary>
    public bool SaveIfChanged()
    {
        if (!_unsaved) return true;
        _unsaved = false;
        return Save();
    }

    static PrefsFile ToFile(Dictionary<string, PrefValue> values)
    {
        var file = new PrefsFile { Version = FormatVersion, Ints = new(), Floats = new(), Strings = new() };
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case PrefKind.Int: file.Ints[key] = v.Int; break;
                case PrefKind.Float: file.Floats[key] = v.Float; break;
                default: file.Strings[key] = v.String ?? ""; break;
            }
        }
        return file;
    }

    /// <summary>
    /// Runs the writer's code once on values of each kind into nowhere: the first real write (at the end
    /// of the first level) then does not stop the frame to compile it. Safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal)
        {
            ["b"] = new PrefValue(PrefKind.Int, 1, 0f, null),
            ["a"] = new PrefValue(PrefKind.Float, 0, 1f, null),
            ["c"] = new PrefValue(PrefKind.String, 0, 0f, "c"),
        };
        JsonSerializer.Serialize(Stream.Null, ToFile(values), PrefsJsonContext.Default.PrefsFile);
    }

    public bool Save()
    {
        if (_writeBlocked) return false;
        var file = ToFile(Values);
        string target = WritePath;
        string temp = TempPath;
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, file, PrefsJsonContext.Default.PrefsFile);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            _lastWriteFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // One line per run of failures, not one per coin.
            if (!_lastWriteFailed) Report($"{Kind} '{FilePath}' could not be written ({e.Message}); the values are kept in memory and written on the next change.");
            _lastWriteFailed = true;
            return false;
        }
    }

    void Report(string message)
    {
        _errors.Add(message);
        if (_log is not null) _log.Error(message);
        else Console.Error.WriteLine(message);
    }

    /// <summary>Temporary files of this store whose writer is gone (the old shared name included).</summary>
    static void DeleteStaleTemporaries(string target)
    {
        TryDelete(target + ".tmp");
        string? dir = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(target) + ".";
        string[] leftovers;
        try { leftovers = Directory.GetFiles(dir, prefix + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in leftovers)
        {
            string middle = Path.GetFileName(path)[prefix.Length..^4];
            int dash = middle.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && !IsRunning(pid)) TryDelete(path);
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The file's shape: one section per value type, so each value keeps its type.</summary>
internal sealed class PrefsFile
{
    public int? Version { get; set; }
    public Dictionary<string, int>? Ints { get; set; }
    public Dictionary<string, float>? Floats { get; set; }
    public Dictionary<string, string?>? Strings { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(PrefsFile))]
internal sealed partial class PrefsJsonContext : JsonSerializerContext;
