/*
 * Checks the JSON prefs store through its file: types across a restart, the layout on disk,
 * damaged content, failed writes and use by a game host. The setters write at once, so tests
 * change a value and call Open again to read it back from disk, with no save call between. The
 * store and the tests share one log, whose memory sink shows whether a step was silent or reported
 * exactly one error. The in-memory store and the default folder get a short test each.
 */
using System.Text.Json;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;

namespace Junction.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// A new Guid per instance keeps tests that run in parallel out of each other's folders.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log _log = new();
    readonly MemoryLogSink _sink = new();

    public PrefsStoreTests()
    {
        // Several tests write the prefs file themselves before a store opens, so the folder has to
        // exist by then.
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string PrefsPath => Path.Combine(_dir, JsonFilePrefsStore.FileName);

    JsonFilePrefsStore Open() => JsonFilePrefsStore.OpenInFolder(_dir, _log);

    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 3);
        store.SetFloat("Volume", 0.35f);
        // JSON has no number for NaN, so this value fails unless the store writes it in some
        // special form and reads that form back.
        store.SetFloat("Odd", float.NaN);
        store.SetString("Name", "Ёжик \"quoted\"");
        // Set and then deleted, so the deletion has to reach the file too; otherwise the key would
        // return on the next Open.
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");

        var again = Open();

        Assert.Equal(3, again.GetInt("CurrentLevel"));
        Assert.Equal(0.35f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("Ёжик \"quoted\"", again.GetString("Name"));
        Assert.False(again.HasKey("Gone"));
        // Read as another type, a value gives the default; the key is still there.
        Assert.Equal(-1f, again.GetFloat("CurrentLevel", -1f));
        Assert.Equal(7, again.GetInt("Name", 7));
        Assert.True(again.HasKey("Name"));
        Assert.Empty(_sink.Entries);
        Assert.Null(again.SetAsidePath);
    }

    [Fact]
    public void The_file_is_plain_json_with_one_section_per_type()
    {
        var store = Open();
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetString("s", "x");

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        // The keys were set as b, then a, and are expected as a, then b: the section is ordered by
        // key, not by time of insertion.
        Assert.Equal(["a", "b"], root.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Equal("x", root.GetProperty("strings").GetProperty("s").GetString());
        // A section without values is still written. GetProperty would throw if it were missing.
        Assert.Empty(root.GetProperty("floats").EnumerateObject());
    }

    /// <summary>
    /// The second argument is a piece of the expected error message. The cases fail at different
    /// depths: text that is not JSON, JSON of the wrong shape, where the message gives the path to
    /// the bad value, and well-formed content that breaks a rule of the store, such as one key
    /// under two types.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"CoinsCount\": 12 ", "should be closed")]
    [InlineData("not json at all", "invalid")]
    [InlineData("[1, 2, 3]", "JSON value could not be converted")]
    [InlineData("null", "null instead of an object")]
    [InlineData("", "empty")]
    [InlineData("{ \"ints\": { \"CoinsCount\": \"lots\" } }", "$.ints.CoinsCount")]
    [InlineData("{ \"ints\": { \"CoinsCount\": 1.5 } }", "$.ints.CoinsCount")]
    [InlineData("{ \"ints\": [ 1 ] }", "$.ints")]
    [InlineData("{ \"ints\": { \"a\": 1 }, \"floats\": { \"a\": 2 } }", "the key 'a' is stored under two types")]
    [InlineData("{ \"strings\": { \"a\": null } }", "the string under 'a' is null")]
    [InlineData("{ \"version\": 9, \"ints\": {} }", "format version 9 is not known")]
    public void A_damaged_file_is_set_aside_logged_and_the_game_starts_from_defaults(string content, string problem)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("CoinsCount"));
        Assert.False(store.HasKey("CoinsCount"));
        // One damaged file gives exactly one error, which names both the file and the problem.
        var error = Assert.Single(_sink.Errors);
        Assert.Contains(PrefsPath, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.NotNull(store.SetAsidePath);
        Assert.StartsWith(PrefsPath + ".damaged-", store.SetAsidePath);
        // The damaged text must survive unchanged under the new name, so a player's data can still
        // be recovered by hand.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(PrefsPath));

        // The next change writes a fresh, sound file; the damaged one stays aside.
        store.SetInt("CoinsCount", 5);
        Assert.Equal(5, Open().GetInt("CoinsCount"));
        Assert.True(File.Exists(store.SetAsidePath));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(PrefsPath, "{");
        // Both opens normally fall within one second, so a name built from the time to the second
        // alone would be the same twice and one damaged file would be lost.
        var first = Open().SetAsidePath;
        File.WriteAllText(PrefsPath, "}");
        var second = Open().SetAsidePath;

        Assert.NotEqual(first, second);
        Assert.Equal("{", File.ReadAllText(first!));
        Assert.Equal("}", File.ReadAllText(second!));
    }

    [Fact]
    public void Writes_go_through_a_temporary_file_and_leave_no_partial_file()
    {
        var store = Open();
        // Twenty writes in a row, the last with 19, would expose a temporary file that one write
        // leaves behind for the next.
        for (int i = 0; i < 20; i++) store.SetInt("CoinsCount", i);

        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));
        Assert.Equal(19, Open().GetInt("CoinsCount"));

        // A temporary file left half-written by a crash is not the store: the old file wins and the leftover goes.
        File.WriteAllText(PrefsPath + ".tmp", "{ \"ints\": { \"CoinsCount\": 99");
        var afterCrash = Open();
        Assert.Equal(19, afterCrash.GetInt("CoinsCount"));
        // The leftover has the bare .tmp ending with no process id in its name, and opening still
        // removes it.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole_reports_once_and_recovers()
    {
        var store = Open();
        store.SetInt("CoinsCount", 1);
        // A directory already standing at the temporary path makes creating the file fail,
        // whatever rights the test runs with.
        Directory.CreateDirectory(store.TempPath); // the temporary file cannot be made

        store.SetInt("CoinsCount", 2);
        // This write fails as well, but must not add a second error: the sink is expected to hold
        // a single one.
        store.SetInt("CoinsCount", 3);

        Assert.Equal(3, store.GetInt("CoinsCount")); // kept in memory
        // Reads the file through a separate store that was not given the log, so this check adds
        // nothing to the sink being counted.
        Assert.Equal(1, new JsonFilePrefsStore(PrefsPath).GetInt("CoinsCount")); // the file still holds the last good write
        var error = Assert.Single(_sink.Errors);
        Assert.Contains("could not be written", error.Message);

        Directory.Delete(store.TempPath);
        // With the obstacle gone, an ordinary change is enough to save again; the store needs no
        // reopening.
        store.SetInt("CoinsCount", 4);
        Assert.Equal(4, Open().GetInt("CoinsCount"));
    }

    [Fact]
    public void A_host_given_a_prefs_folder_opens_the_file_and_reports_damage_to_its_own_log()
    {
        File.WriteAllText(PrefsPath, "{ broken");
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink); // the sink is on the log before the store opens, so nothing is missed

        using var host = new Junction.Engine.Hosting.GameHost(new Junction.Engine.Hosting.HostOptions { Log = log, PrefsFolder = _dir });

        var store = Assert.IsType<JsonFilePrefsStore>(host.Prefs);
        Assert.Same(log, host.Log);
        Assert.Contains(PrefsPath, Assert.Single(sink.Errors).Message);
        host.Prefs.SetInt("CurrentLevel", 2);
        // Open makes a second store on the same folder, which proves that the change made through
        // the host reached the disk.
        Assert.Equal(2, Open().GetInt("CurrentLevel"));
        Assert.NotNull(store.SetAsidePath);
    }

    [Fact]
    public void The_default_folder_is_the_users_local_data_folder()
    {
        // DoNotVerify returns the path even if the folder does not exist yet, so a fresh machine
        // gives the same answer.
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Junction");
        // Without a local data folder the first part is empty and expected is just "Junction",
        // whose directory name is empty. The test then ends without a check.
        if (string.IsNullOrEmpty(Path.GetDirectoryName(expected))) return; // no such folder on this machine
        Assert.Equal(expected, JsonFilePrefsStore.DefaultFolder);
    }

    [Fact]
    public void The_memory_store_answers_defaults_by_type_and_deletes()
    {
        var store = new MemoryPrefsStore();
        Assert.Equal(4, store.GetInt("x", 4));
        Assert.Equal("d", store.GetString("x", "d"));
        store.SetString("x", "v");
        store.SetInt("y", 2);
        // The key now holds a string, so reading it as an int gives the default 0 and leaves the
        // string in place, as the next line shows.
        Assert.Equal(0, store.GetInt("x"));
        Assert.Equal("v", store.GetString("x"));
        store.DeleteAll();
        Assert.False(store.HasKey("y"));
        Assert.Equal(0, store.Count);
    }
}
