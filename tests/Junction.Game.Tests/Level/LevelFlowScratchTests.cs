/*
 * Starts a level by raising the start event, leaves every decision unanswered and compares the
 * sequence of states with the expected one.
 */
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Game.Core;
using Junction.Game.Level;

namespace Junction.Game.Tests.Level;

public class LevelFlowScratchTests
{
    [Fact]
    public void Level_runs_to_its_end_without_a_choice()
    {
        using var host = GameBoot.Create(new BootOptions { Seed = 1 }, out var levels);
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        Assert.Empty(levels.Problems);
        host.LoadSceneNow(0);
        host.Step(1 / 60f);
        var level = host.FindFirst<LevelController>()!;
        Assert.NotNull(level);
        EventManager.OnStartGame.Invoke();
        var seen = new List<string>();
        // The cap is 1800 frames, or 30 seconds, so a stuck level fails on the comparison below.
        for (int i = 0; i < 60 * 30 && level.CurrentStateKey != StateName.EndGameState; i++)
        {
            host.Step(1 / 60f);
            // Only changes are recorded. Reading after the step lets EndGameState enter the list
            // before the loop condition stops.
            if (seen.Count == 0 || seen[^1] != level.CurrentStateKey) seen.Add(level.CurrentStateKey);
        }
        Assert.Equal(new[] { "StartLevelState", "FirstMiniGameState", "EndGameState" }, seen);
        Assert.Empty(log.Errors);
    }
}
