/*
 * Plays 300 levels on one host, with random restarts, and checks that nothing piles up from level
 * to level. Each round steps one frame into the new scene, takes a Census, then lets the autoplay
 * finish the level, while the OnFrame hook now and then taps the restart button. From level 10 on,
 * the first and the last census of a template must be equal, and managed memory may grow only
 * within a margin. The hook and the loop share the pressed position, so a held pointer is released
 * in one or the other.
 */
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Level;

namespace Junction.Game.Tests.Play;

public class SoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A record struct compares by value, so one Assert.Equal checks all the counts and a failure
    /// prints them by name.
    /// </summary>
    readonly record struct Census(int Nodes, int StartSubscribers, int EndSubscribers, int FrameItems, int Timers, int Tweens, int Routines);

    /// <summary>
    /// The subscriber counts are static; the others belong to the host.
    /// </summary>
    static Census Count(GameHost host) => new(
        host.CountLiveNodes(),
        EventManager.OnStartGame.Count,
        EventManager.OnEndGame.Count,
        host.Timers.Frames.PendingCount,
        host.Timers.Scaled.ActiveTimerCount + host.Timers.Unscaled.ActiveTimerCount,
        host.Tweens.ActiveCount,
        host.Routines.Count);

    /// <summary>
    /// One row for each of levels 1 to 9, one column for each decision: three safe runs, then an
    /// unsafe choice at each decision in turn, then a missed one at each.
    /// </summary>
    static readonly Choice[][] Warmup =
    {
        new[] { Choice.Safe, Choice.Safe, Choice.Safe },
        new[] { Choice.Safe, Choice.Safe, Choice.Safe },
        new[] { Choice.Safe, Choice.Safe, Choice.Safe },
        new[] { Choice.Unsafe, Choice.Safe, Choice.Safe },
        new[] { Choice.Safe, Choice.Unsafe, Choice.Safe },
        new[] { Choice.Safe, Choice.Safe, Choice.Unsafe },
        new[] { Choice.None, Choice.Safe, Choice.Safe },
        new[] { Choice.Safe, Choice.None, Choice.Safe },
        new[] { Choice.Safe, Choice.Safe, Choice.None },
    };

    [Fact]
    public void Three_hundred_levels_with_random_choices_and_restarts_leave_nothing_behind()
    {
        var prefs = new MemoryPrefsStore();
        using var host = GameBoot.Create(new BootOptions { Seed = 2024, Prefs = prefs, DeviceLanguage = "English" }, out _);
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var rng = new Random(99);
        var autoplay = new Autoplay(host, new[] { Choice.Safe, Choice.Safe, Choice.Safe }, seed: 5)
        {
            ReactionSeconds = 0.3,
        };
        // Now and then a restart, often right inside a decision window or the third decision's delay.
        System.Numerics.Vector2? pressed = null;
        autoplay.OnFrame = (h, level) =>
        {
            // The pointer goes down in one frame and up in the next, which makes a tap. The frame
            // of the release does nothing else.
            if (pressed is { } p)
            {
                h.Input.InjectPointerUp(p);
                pressed = null;
                return;
            }
            bool windowOpen = level.EventButtons.Any(b => b.ActiveInHierarchy);
            bool thirdDelay = level.CurrentStateKey == StateName.EndGameState && level.PreviousStateKey == StateName.ThirdMiniGameState;
            // The chance is drawn once a frame: 1 in 500 at the delicate moments, 1 in 5000
            // otherwise.
            double chance = windowOpen || thirdDelay ? 0.002 : 0.0002;
            if (rng.NextDouble() >= chance) return;
            var restart = UISystem.Of(h)!.FindButton(UiNames.RestartButton);
            // When the button is missing or cannot be tapped, this draw is simply lost.
            if (restart is not null && UISystem.Of(h)!.CanTap(restart))
            {
                pressed = UISystem.ScreenCenterOf(restart.Node)!.Value;
                h.Input.InjectPointerDown(pressed.Value);
            }
        };

        // Only the first scene is loaded by hand; the later ones come out of the play itself.
        host.LoadSceneNow(0);
        var firstSeen = new Dictionary<int, Census>();
        var lastSeen = new Dictionary<int, Census>();
        long memoryAfterTenth = 0;
        int won = 0, lost = 0, restarted = 0;
        for (int i = 1; i <= 300; i++)
        {
            // Measure at the same point of every level: its scene just built, before the start tap.
            host.Step(1 / 60f);
            int template = host.FindFirst<LevelManager>()!.PlayedTemplateIndex;
            var census = Count(host);
            // TryAdd keeps the earliest census of a template, the line below the latest.
            if (i >= 10) firstSeen.TryAdd(template, census);
            lastSeen[template] = census;
            if (i == 10) memoryAfterTenth = Memory();

            // A level can end between press and release. The pointer is lifted here, so it does
            // not stay down into the next level.
            if (pressed is { } held)
            {
                host.Input.InjectPointerUp(held);
                pressed = null;
            }
            // The first levels go through every template and every ending once, so what is measured
            // after the tenth is the game warmed up, not its first use of a code path.
            autoplay.Choices = i <= Warmup.Length ? Warmup[i - 1] : new[] { Choice.Random, Choice.Random, Choice.Random };
            var outcome = autoplay.PlayLevel(limitSeconds: 120);
            // A restarted level counts as neither won nor lost, so the three counters add up to
            // 300.
            if (outcome.Restarted) restarted++;
            else if (outcome.Won) won++;
            else lost++;
        }

        // The limit is 5 % plus 512 KB: from 20000 KB after level 10, the end must stay below
        // 21512 KB.
        long memoryAfterLast = Memory();
        output.WriteLine($"won {won}, lost {lost}, restarted {restarted}; managed memory {memoryAfterTenth / 1024} KB after level 10, {memoryAfterLast / 1024} KB after the last");
        foreach (var (template, c) in lastSeen) output.WriteLine($"template {template}: {c}");
        Assert.Empty(log.Errors);
        // Equal counts would prove little if the run had hardly lost or restarted, so a minimum of
        // each is required.
        Assert.True(won > 0 && lost > 10 && restarted > 10, $"won {won}, lost {lost}, restarted {restarted}");
        foreach (var (template, first) in firstSeen) Assert.Equal(first, lastSeen[template]);
        // The test runner shares the heap and allocates on its own threads: room beyond the game's few percent.
        // (In a Release build the growth from level 10 to the last is under 1 %.)
        Assert.True(memoryAfterLast < memoryAfterTenth * 1.05 + 512 * 1024,
            $"managed memory grew from {memoryAfterTenth / 1024} KB to {memoryAfterLast / 1024} KB");
    }

    /// <summary>
    /// Objects with finalizers are freed only by a collection that follows their finalizer, hence
    /// the wait between two collections.
    /// </summary>
    static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
