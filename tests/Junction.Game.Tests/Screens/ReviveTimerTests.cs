/*
 * Tests the countdown on the revive menu: its text, its fill and its callbacks. ReviveScene builds
 * a closed menu with a timer and logs each callback by name, so a test can check order and count
 * together. Opening the menu starts the countdown, and Frame then advances it by a quarter of a
 * second. The tests stop, resume, restart and reopen it and compare the exact time left.
 */
using System.Numerics;
using Junction.Engine.UI;
using Junction.Game.UI.Screens;
using Menus;

namespace Junction.Game.Tests.Screens;

public class ReviveTimerTests
{
    sealed class ReviveScene : IDisposable
    {
        public readonly UIScene S = new();
        public readonly ReviveMenu Menu;
        public readonly ReviveTimer Timer;
        public readonly UIImage Fill;
        public readonly UIText Text;
        public readonly List<string> Calls = new();

        public ReviveScene(float seconds = 3f)
        {
            Menu = S.Menu<ReviveMenu>("ReviveMenu", active: false);
            var node = UIScene.Rect(Menu.Node, "Timer", Vector2.Zero, new Vector2(300, 300)).Node;
            Fill = node.AddComponent<UIImage>();
            Text = node.AddComponent<UIText>();
            Timer = node.AddComponent<ReviveTimer>();
            Timer.initialTime = seconds;
            Timer.fillImage = Fill;
            Timer.timeText = Text;
            Menu.reviveTimer = Timer;
            // The callbacks are set before the scene starts and the menu opens, so the restarts
            // caused by the opening are logged as well.
            Timer.OnTimerRestart = () => Calls.Add("restart");
            Timer.OnTimerStopped = () => Calls.Add("stopped");
            Timer.OnTimerResume = () => Calls.Add("resume");
            Timer.OnTimerEnded = () => Calls.Add("ended");
            S.Start();
        }

        /// <summary>Quarter-second frames: exact in binary, so the boundaries land where the clock says.</summary>
        public void Frame() => S.Host.Step(0.25f);

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_three_second_countdown_counts_whole_seconds_down_to_zero_and_ends_once()
    {
        using var r = new ReviveScene();
        GUIManager.Open<ReviveMenu>(false);
        Assert.Equal("3", r.Text.Text);
        Assert.Equal(1f, r.Fill.FillAmount);

        var shown = new List<string>();
        // Twelve quarter-second frames make exactly the three seconds. The text is the time left
        // rounded up, so 0 appears only on the last frame.
        for (int i = 0; i < 12; i++)
        {
            r.Frame();
            shown.Add(r.Text.Text);
        }

        // 2.75, 2.5, 2.25 left show 3; exactly 2 left shows 2; and so on to 0.
        Assert.Equal(new[] { "3", "3", "3", "2", "2", "2", "2", "1", "1", "1", "1", "0" }, shown);
        Assert.True(r.Timer.IsEnded);
        Assert.Equal(0f, r.Fill.FillAmount);

        // Further frames after the end must not add a second "ended" to the log.
        r.Frame();
        r.Frame();
        // The menu's showing and the timer's own start both restart it.
        Assert.Equal(new[] { "restart", "restart", "ended" }, r.Calls);
        Assert.Equal("0", r.Text.Text);
    }

    [Fact]
    public void Fill_follows_the_time_left()
    {
        using var r = new ReviveScene(seconds: 2f);
        GUIManager.Open<ReviveMenu>(false);
        r.Frame();
        r.Frame();
        // Two frames take 0.5 of 2 seconds, and 1.5 / 2 is 0.75.
        Assert.Equal(0.75f, r.Fill.FillAmount, 5);
    }

    [Fact]
    public void A_stopped_countdown_keeps_time_and_text_and_resumes_from_there()
    {
        using var r = new ReviveScene();
        GUIManager.Open<ReviveMenu>(false);
        for (int i = 0; i < 5; i++) r.Frame(); // 1.75 left
        r.Timer.StopTimer();
        // Twenty frames are five seconds, far more than the 1.75 left, so a timer still running
        // would have ended.
        for (int i = 0; i < 20; i++) r.Frame();

        Assert.Equal(1.75f, r.Timer.TimeLeft);
        Assert.Equal("2", r.Text.Text);
        Assert.False(r.Timer.IsEnded);

        r.Timer.ResumeTimer();
        r.Frame();
        Assert.Equal(1.5f, r.Timer.TimeLeft);
        // Resuming logs only its own call; a third "restart" would mean that the time had been
        // reset.
        Assert.Equal(new[] { "restart", "restart", "stopped", "resume" }, r.Calls);
    }

    [Fact]
    public void Reopening_restarts_and_a_restart_while_stopped_stays_stopped_with_full_time()
    {
        using var r = new ReviveScene();
        GUIManager.Open<ReviveMenu>(false);
        // One frame more than the twelve the countdown needs, so the menu is closed on a timer
        // that has already ended.
        for (int i = 0; i < 13; i++) r.Frame();
        Assert.True(r.Timer.IsEnded);

        GUIManager.Close<ReviveMenu>();
        GUIManager.Open<ReviveMenu>(false);
        Assert.False(r.Timer.IsEnded);
        Assert.Equal("3", r.Text.Text);
        Assert.Equal(1f, r.Fill.FillAmount);

        r.Timer.StopTimer();
        // A restart refills the time but does not lift the stop: after another frame the timer is
        // still stopped and still has all 3 seconds.
        r.Timer.RestartTimer();
        r.Frame();
        Assert.True(r.Timer.IsStopped);
        Assert.Equal(3f, r.Timer.TimeLeft);
    }
}
