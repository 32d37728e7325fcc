/*
 * Checks the content checker, which goes through a content folder, prints a line for each finding
 * and ends with a summary. The shipped folder must pass, while copies with deliberate damage must
 * fail with every fault named. Tests that damage content work on a temporary copy and delete it in
 * a finally block. Special files in place of ordinary ones must be reported without hanging the
 * check.
 */
using System.Runtime.InteropServices;
using Junction.Content.Play;

namespace Junction.Game.Tests.Play;

public class ContentCheckTests
{
    static (int code, string[] lines) Check(string? folder)
    {
        var output = new StringWriter();
        // A null folder selects the shipped content.
        int code = ContentCheck.Run(folder, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var (code, lines) = Check(null);

        Assert.Equal(0, code);
        // Only a machine without the configured font files has something to say: a note, never an error.
        Assert.All(lines[..^1], l => Assert.StartsWith("note: config/ArtInstaller.json", l));
        // The last line is the summary. Its exact wording is checked only when no notes come
        // before it, because notes are counted as problems there.
        if (lines.Length == 1) Assert.Matches(@"^\d+ files checked, 0 problems$", lines[0]);
    }

    /// <summary>
    /// Gives the caller a folder of its own to damage; the caller has to delete it.
    /// </summary>
    static string CopyOfShipped()
    {
        string copy = Directory.CreateTempSubdirectory("junction-check").FullName;
        foreach (var file in Directory.GetFiles(GameBoot.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(GameBoot.DefaultContentRoot, file));
            // File.Copy does not create missing folders, so the target's folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    static void Edit(string root, string file, string from, string to)
    {
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, so without this check a changed
        // content file would leave the copy undamaged and the test would fail for an unclear
        // reason. When the text does match, every occurrence is replaced.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    [Fact]
    public void A_copy_with_one_broken_file_of_each_kind_names_each_and_fails()
    {
        string root = CopyOfShipped();
        try
        {
            Edit(root, "config/DataInstaller.json", "\"DebugMode\": false", "\"DebugMode\": \"no\"");
            Edit(root, "levels/harbour_road.json", "\"startCars\": 4", "\"startCars\": 1000000");
            Edit(root, "Lang/Russian.txt", "Русский;ru;30;0", "Русский;ru;30;x");
            File.WriteAllBytes(Path.Combine(root, "broken.ttf"), new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
            // Puts the bad font first in the list, so it is the file that a language font runs
            // into.
            Edit(root, "config/ArtInstaller.json", "\"Files\": [", "\"Files\": [ \"broken.ttf\",");
            // The closing brace is missing and the file is not in the level list, so it must yield
            // both a syntax error and a note.
            File.WriteAllText(Path.Combine(root, "levels/draft.json"), "{ \"name\": \"Draft\" ");

            var (code, lines) = Check(root);

            Assert.Equal(1, code);
            Assert.Contains(lines, l => l.StartsWith("config/DataInstaller.json, line 2: field 'DebugMode': expected true or false", StringComparison.Ordinal));
            // The check leaves the index inside traffic open, since the edit changes every
            // matching value in the file.
            Assert.Contains(lines, l => l.StartsWith("levels/harbour_road.json: field 'traffic[", StringComparison.Ordinal) && l.Contains("startCars': expected 0 to 100"));
            Assert.Contains(lines, l => l.StartsWith("Lang/Russian.txt, line ", StringComparison.Ordinal) && l.Contains("the font index 'x' is not a whole number"));
            Assert.Contains(lines, l => l.StartsWith("config/ArtInstaller.json: field 'LanguageFonts[0]': the font file", StringComparison.Ordinal) && l.Contains("broken.ttf"));
            Assert.Contains(lines, l => l.StartsWith("levels/draft.json: line ", StringComparison.Ordinal));
            Assert.Contains("note: levels/draft.json: is not in levels/levels.json, so the game does not play it", lines);
            // Every line but the last counts as a problem, the note included.
            Assert.Equal($"{lines.Length - 1} problems", lines[^1].Split(", ")[1]);
            Assert.Matches(@"^1[0-9] files checked, ", lines[^1]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts. .NET resolves the library on the first call,
    /// so Windows, where the test returns early, never needs it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("config/OverridesInstaller.json", "fifo", "config/OverridesInstaller.json: the file cannot be read (")]
    [InlineData("levels/maple_street.json", "zero", "levels/maple_street.json: cannot be read: ")]
    [InlineData("Lang/English.txt", "fifo", "Lang/English.txt: cannot be read (")]
    public async Task A_fifo_or_a_device_in_place_of_a_file_is_named_and_the_rest_is_checked(string file, string kind, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string root = CopyOfShipped();
        try
        {
            string path = Path.Combine(root, file);
            // The path must be free first: neither mkfifo nor CreateSymbolicLink replaces an
            // existing file.
            File.Delete(path);
            // 0x1A4 is octal 644, the usual read and write permissions; C# has no octal literals.
            if (kind == "fifo") Assert.Equal(0, mkfifo(path, 0x1A4));
            else File.CreateSymbolicLink(path, "/dev/zero");

            // Opening a FIFO with no writer blocks, and /dev/zero never ends, so a plain read
            // would not return. The check runs on another thread so that the time limit can end
            // the wait.
            var (code, lines) = await Task.Run(() => Check(root)).WaitAsync(TimeSpan.FromSeconds(20)); // a hang fails here

            Assert.Equal(1, code);
            // Exactly one line may name the file, so the fault is not reported twice.
            var line = Assert.Single(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.Contains(kind == "fifo" ? "a FIFO, not a regular file" : "a character device, not a regular file", line);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_missing_folder_is_an_error()
    {
        var (code, lines) = Check("/nonexistent/junction-content");
        Assert.Equal(1, code);
        // This is the whole output: no summary follows when the folder does not exist.
        Assert.Equal(["/nonexistent/junction-content: no such content folder"], lines);
    }

    [Theory]
    [InlineData(new[] { "--check-content" }, null)]
    [InlineData(new[] { "--check-content", "my/content" }, "my/content")]
    [InlineData(new[] { "--check-content", "--seed", "3" }, null)]
    public void The_option_takes_an_optional_folder(string[] args, string? folder)
    {
        // In the third case "--seed" follows directly, so it is read as an option of its own and
        // the folder stays null.
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(options.CheckContent);
        Assert.Equal(folder, options.CheckContentDir);
    }
}
