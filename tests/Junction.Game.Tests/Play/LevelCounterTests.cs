using Junction.Content.Play;
using Junction.Engine.Prefs;

namespace Junction.Game.Tests.Play;

/// <summary>Progress never goes backwards: the level counter stops at its top.</summary>
public class LevelCounterTests
{
    static string[] Play(string dataDir, params string[] args)
    {
        var cl = CommandLine.Parse([.. args, "--headless", "--autoplay", "safe", "--seed", "1", "--data-dir", dataDir], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessGame.Run(cl, output));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData("2147483645", "level 2147483645 template 0: won", 2147483645)] // control: below the top it counts on
    [InlineData("2147483647", "level 2147483647 template 0: won", int.MaxValue)]
    [InlineData("99999999999", "level 2147483647 template 0: won", int.MaxValue)]
    public void A_win_at_the_top_keeps_the_counter_there(string startLevel, string line, int stored)
    {
        var dir = Directory.CreateTempSubdirectory("junction-top").FullName;
        try
        {
            Assert.Equal([line], Play(dir, "--start-level", startLevel, "--levels", "1"));
            Assert.Equal(stored, JsonFilePrefsStore.OpenInFolder(dir).GetInt("CurrentLevel"));

            // And once more from there: the shown level never wraps to a negative number.
            // Past the last template the shipped data shuffles: the win stored another one than template 0.
            var again = Assert.Single(Play(dir, "--levels", "1"));
            Assert.Matches($"^level {(long)stored + 1} template [1-9]: won$", again);
            Assert.Equal(stored == int.MaxValue ? int.MaxValue : stored + 1, JsonFilePrefsStore.OpenInFolder(dir).GetInt("CurrentLevel"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
