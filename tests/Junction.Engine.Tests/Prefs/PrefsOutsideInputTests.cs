/*
 * Opens a JSON prefs store where the save's path holds something unusual, such as a FIFO, a
 * device, a directory, an oversized file or a link. A store test prepares the folder, calls Open,
 * then checks the values read, the entries in the memory sink and what is left on disk. The test
 * framework makes a new instance for each test, so folder, log and sink are not shared between
 * tests. The last test goes below the store and checks SafeFile, with its size limit, directly.
 */
using System.Runtime.InteropServices;
using System.Text;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.Resources;

namespace Junction.Engine.Tests.Prefs;

/// <summary>What sits at the save's path is not always a sound regular file.</summary>
public sealed class PrefsOutsideInputTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("junction-prefs-odd").FullName;
    readonly Log _log = new();
    readonly MemoryLogSink _sink = new();

    /// <summary>
    /// The sink must be attached before a store opens, since the tests look for entries logged
    /// during opening.
    /// </summary>
    public PrefsOutsideInputTests() => _log.AddSink(_sink);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string PrefsPath => Path.Combine(_dir, JsonFilePrefsStore.FileName);

    /// <summary>
    /// Each call builds a new store from the same folder, so a second Open shows what reached the
    /// disk, not what the first store holds in memory.
    /// </summary>
    JsonFilePrefsStore Open() => JsonFilePrefsStore.OpenInFolder(_dir, _log);

    const string Sound = """{ "version": 1, "ints": { "CurrentLevel": 4 } }""";

    [Theory]
    [InlineData(false)] // control: the same save without the mark
    [InlineData(true)]
    public void A_save_with_a_byte_order_mark_keeps_its_progress(bool bom)
    {
        var bytes = Encoding.UTF8.GetBytes(Sound);
        // GetBytes does not emit the mark, so its three UTF-8 bytes are put in front by hand.
        File.WriteAllBytes(PrefsPath, bom ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);

        var store = Open();

        Assert.Equal(4, store.GetInt("CurrentLevel"));
        Assert.Null(store.SetAsidePath);
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// The import is bound on its first call, so on Windows, where the test returns early, it is
    /// not looked up.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("zero", "a character device")]
    [InlineData("folder", "a directory")]
    public async Task Something_other_than_a_file_is_reported_left_alone_and_the_game_goes_on(string kind, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        switch (kind)
        {
            // 0x1A4 is 420, octal 644: read and write for the owner, read for the others. C# has
            // no octal literals.
            case "fifo": Assert.Equal(0, mkfifo(PrefsPath, 0x1A4)); break;
            case "zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            default: Directory.CreateDirectory(PrefsPath); break;
        }

        // Opening a FIFO without a writer can block, and /dev/zero never ends. Open therefore runs
        // on a pool thread, and after 10 seconds WaitAsync throws instead of stalling the whole
        // run.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here

        Assert.Equal(0, store.GetInt("CurrentLevel"));
        var error = Assert.Single(_sink.Errors);
        Assert.Contains(reason, error.Message);
        Assert.Contains("will not save over it", error.Message);
        Assert.False(store.Save());
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void A_save_of_several_megabytes_is_damaged_and_set_aside()
    {
        // SetLength gives the size without writing megabytes. One byte over the limit is the
        // smallest size that must be refused.
        using (var f = File.Create(PrefsPath)) f.SetLength(JsonFilePrefsStore.SizeLimit + 1);

        var store = Open();

        Assert.Contains("larger than 4 MB", Assert.Single(_sink.Errors).Message);
        Assert.NotNull(store.SetAsidePath);
        store.SetInt("CurrentLevel", 1);
        Assert.Equal(1, Open().GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_save_that_is_a_symbolic_link_is_written_through_the_link()
    {
        if (OperatingSystem.IsWindows()) return;
        // The target sits in a subfolder, which GetFiles does not enter, so link and target can be
        // listed separately below.
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "synced")).FullName;
        var target = Path.Combine(elsewhere, "real-prefs.json");
        File.WriteAllText(target, Sound);
        File.CreateSymbolicLink(PrefsPath, target);

        var store = Open();
        Assert.Equal(4, store.GetInt("CurrentLevel"));
        store.SetInt("CurrentLevel", 5);

        // Moving a finished temporary file onto the link itself would replace it with a regular
        // file, and LinkTarget would be null.
        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        Assert.Contains("\"CurrentLevel\": 5", File.ReadAllText(target));
        Assert.Equal(5, Open().GetInt("CurrentLevel"));
        Assert.Equal([PrefsPath], Directory.GetFiles(_dir));
        Assert.Equal([target], Directory.GetFiles(elsewhere));
    }

    [Fact]
    public void Two_games_on_one_folder_never_share_a_temporary_file()
    {
        var first = Open();
        var second = Open();
        Assert.NotEqual(first.TempPath, second.TempPath);

        // The other game's write is half done: its temporary file is there and open.
        using (var held = new FileStream(second.TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            first.SetInt("CoinsCount", 7);
        }
        Assert.Empty(_sink.Errors);
        Assert.Equal(7, Open().GetInt("CoinsCount"));

        // A temporary file of a game that is still running is left alone, one of a finished game goes.
        string live = PrefsPath + "." + Environment.ProcessId + "-aaaaaaaa.tmp";
        // The number after the file name is a process id. This one is int.MaxValue - 1, which no
        // running process is expected to have.
        string dead = PrefsPath + ".2147483646-bbbbbbbb.tmp";
        File.WriteAllText(live, "{");
        File.WriteAllText(dead, "{");
        Open();
        Assert.True(File.Exists(live));
        Assert.False(File.Exists(dead));
    }

    [Fact]
    public void Reading_stops_at_the_limit_whatever_the_file_claims()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, "big.txt");
        File.WriteAllBytes(path, new byte[100]);
        // The limit is inclusive: 100 bytes pass with a limit of 100 and throw with 99.
        Assert.Equal(100, SafeFile.ReadAllBytes(path, 100).Length);
        Assert.Throws<FileTooLargeException>(() => SafeFile.ReadAllBytes(path, 99));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(Path.Combine(_dir, "none.txt")));
        Assert.Equal("a character device", SafeFile.KindOf("/dev/null"));
        Assert.Null(SafeFile.KindOf(path));
        // A file that says it is empty and is not (as the kernel's own files do) is read to its end, within the limit.
        var status = SafeFile.ReadAllBytes("/proc/self/status");
        Assert.StartsWith("Name:", System.Text.Encoding.ASCII.GetString(status));
        Assert.Throws<FileTooLargeException>(() => SafeFile.ReadAllBytes("/proc/self/status", 10));
        var empty = Path.Combine(_dir, "empty.txt");
        File.WriteAllBytes(empty, []);
        Assert.Empty(SafeFile.ReadAllBytes(empty));
    }
}
