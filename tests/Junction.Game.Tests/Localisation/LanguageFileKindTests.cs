/*
 * Puts a sound English file beside a Russian one of varying kind, starts the game's language
 * handling with Russian requested, and checks which language becomes current and what is logged.
 */
using System.Runtime.InteropServices;
using static Junction.Game.Tests.Localisation.LanguageFixture;

namespace Junction.Game.Tests.Localisation;

/// <summary>A language file that is a FIFO, a device or far too big is reported and skipped; the others load.</summary>
public class LanguageFileKindTests
{
    /// <summary>
    /// Returns 0 on success. C# has no octal literals, so the permissions 0644 are passed as 0x1A4.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("file", null)] // control: a second, sound file
    [InlineData("fifo", "a FIFO, not a regular file")]
    [InlineData("zero", "a character device, not a regular file")]
    [InlineData("huge", "larger than 4 MB")]
    public async Task An_odd_russian_file_leaves_english_playable(string kind, string? reason)
    {
        // FIFOs and /dev/zero need a Unix system, so on Windows the cases pass without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestHost(tempContent: true);
        t.WriteFile("Lang/English.txt", English);
        string russian = Path.Combine(t.ContentRoot!, "Lang", "Russian.txt");
        switch (kind)
        {
            case "file": File.WriteAllText(russian, Russian); break;
            case "fifo": Assert.Equal(0, mkfifo(russian, 0x1A4)); break;
            case "zero": File.CreateSymbolicLink(russian, "/dev/zero"); break;
            // SetLength gives the file 5 MB, above the 4 MB limit, without writing any content.
            default: using (var f = File.Create(russian)) f.SetLength(5L * 1024 * 1024); break;
        }

        // Opening a FIFO that has no writer can block forever, so Start runs on another thread and
        // WaitAsync throws after ten seconds.
        var m = await Task.Run(() => Start(t, code: "ru")).WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here

        if (reason is null)
        {
            Assert.Equal("ru", m.CurrentLanguage.Value!.Code);
            Assert.Empty(t.Errors);
            return;
        }
        Assert.Equal("en", m.CurrentLanguage.Value!.Code);
        var error = Assert.Single(t.Errors).Message;
        Assert.StartsWith("Lang/Russian.txt: cannot be read", error);
        Assert.Contains(reason, error);
    }
}
