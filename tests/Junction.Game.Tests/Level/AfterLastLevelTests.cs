/*
 * Plays whole levels to a win and compares the template that was played with the RandomLevel value
 * left in the preferences. WinAt does the playing for a given starting state, rule and seed. The
 * tests then check the Stored rule, which leaves the value alone, and the Shuffle rule, which
 * picks anew.
 */
using Junction.Engine.Prefs;
using Junction.Game.Config;
using Junction.Game.Level;

namespace Junction.Game.Tests.Level;

/// <summary>Which template follows the last one, played through the whole game.</summary>
public class AfterLastLevelTests
{
    /// <summary>
    /// The preferences are filled before the fixture starts the game, because the template is
    /// chosen from them. It is noted before play begins, and the stored value is read once the win
    /// menu is up.
    /// </summary>
    static (int played, int stored) WinAt(int currentLevel, int randomLevel, string afterLast, int seed)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("CurrentLevel", currentLevel);
        prefs.SetInt("RandomLevel", randomLevel);
        using var g = new GameFixture(seed: seed, prefs: prefs);
        g.Host.FindFirst<GameManager>()!.DataInstaller!.AfterLastLevel = afterLast;
        int played = LevelManager.Instance.PlayedTemplateIndex;
        g.TapToStart();
        for (int i = 0; i < 3; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.Until(() => g.IsShown("EndGameWinMenu"));
        return (played, prefs.GetInt("RandomLevel"));
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(9, 3)]
    public void Stored_keeps_the_random_level_as_it_is(int current, int random)
    {
        var (played, stored) = WinAt(current, random, DataInstaller.AfterLastStored, seed: 1);
        // Templates run from 0 to 5. Level 5 plays template 5 itself, while level 9 is past the
        // end and plays the stored 3.
        Assert.Equal(current < 6 ? current : random, played);
        Assert.Equal(random, stored);
    }

    [Fact]
    public void Shuffle_stores_another_template_after_every_win_past_the_last()
    {
        var picks = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // Seeds 1 to 8 give stored templates 1 to 5, then 0, 1 and 2, so each template is the
            // one to avoid at least once.
            var (played, stored) = WinAt(9, seed % 6, DataInstaller.AfterLastShuffle, seed);
            Assert.Equal(seed % 6, played);
            Assert.NotEqual(played, stored);
            Assert.InRange(stored, 0, 5);
            picks.Add(stored);
        }
        Assert.True(picks.Count > 2, "the pick is random");
        // Winning the last template itself moves past it too.
        var last = WinAt(5, 0, DataInstaller.AfterLastShuffle, seed: 3);
        Assert.Equal(5, last.played);
        Assert.NotEqual(5, last.stored);
        // Before the last template nothing is stored.
        Assert.Equal(4, WinAt(1, 4, DataInstaller.AfterLastShuffle, seed: 3).stored);
    }
}
