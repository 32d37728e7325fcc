/*
 * Plays the level's three decisions through the fixture, with right, wrong and missing choices,
 * and checks what follows. Started opens a level, PassFirst and PassSecond carry it to a later
 * decision, and the test then waits for the window under test and chooses or lets it lapse. The
 * outcome is read from the level's state key, the menus shown, the shake count and the stored
 * CurrentLevel. Decisions must be taken in order, as each window opens only after the one before
 * was passed.
 */
using Junction.Content.Play;
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Level;
using Menus;

namespace Junction.Game.Tests.Level;

/// <summary>The three decisions played through the on-screen buttons, as a player would.</summary>
public class DecisionTests
{
    /// <summary>
    /// The caller must dispose the returned fixture. The two menu checks make a failed start show
    /// up here and not as a timeout later on.
    /// </summary>
    static GameFixture Started(int template = 0)
    {
        var g = new GameFixture(template);
        g.TapToStart();
        Assert.True(g.IsShown("GameplayMenu"));
        Assert.False(g.IsShown("StartGameMenu"));
        return g;
    }

    static void PassFirst(GameFixture g)
    {
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
    }

    static void PassSecond(GameFixture g)
    {
        g.WaitForWindow(1);
        g.Choose(1, safe: true);
    }

    static bool HitEffectShown(GameFixture g) => g.Level.Player.HitEffect!.Node.ActiveSelf;

    /// <summary>
    /// Windows are set in game time, and at a time scale of 0.4 they last longer for the player:
    /// 1.2 / 0.4 = 3.0 s and 1.0 / 0.4 = 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2, 3.0)]
    [InlineData(1, 1.0, 2.5)]
    [InlineData(2, 1.0, 2.5)]
    public void Decision_windows_last_their_game_time_stretched_by_the_slow_motion(int decision, double game, double real)
    {
        using var g = Started();
        if (decision >= 1) PassFirst(g);
        if (decision >= 2) PassSecond(g);
        g.WaitForWindow(decision);
        Assert.Equal(0.4f, g.Host.Time.TimeScale, 3);
        // Both clocks are read in the frame the window opens, and its end is seen by the button
        // going inactive. Time moves in whole frames, hence the tolerance of one and a half of
        // them.
        double real0 = g.RealTime, game0 = g.GameTime;
        g.Until(() => !g.Level.EventButtons[decision].ActiveSelf);
        Assert.Equal(real, g.RealTime - real0, 1.5 * GameFixture.Dt);
        Assert.Equal(game, g.GameTime - game0, 1.5 * GameFixture.Dt);
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void First_decision_right_turn_goes_on_to_the_second()
    {
        using var g = Started();
        PassFirst(g);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.False(g.Level.EventButtons[0].ActiveSelf);
        g.Until(() => g.Level.CurrentStateKey == StateName.PreSecondMiniGameState);
        Assert.False(HitEffectShown(g));
        Assert.Equal(0, g.Shake.ShakesStarted);
    }

    [Fact]
    public void First_decision_left_turn_crashes_with_effect_shake_and_rebound()
    {
        using var g = Started();
        g.WaitForWindow(0);
        g.Choose(0, safe: false);
        float peak = float.MinValue;
        // The highest Z is gathered every frame, because the car has already bounced back when the
        // end state is reached. The rebound is then exactly 5 units from that peak.
        g.Until(() => g.Level.CurrentStateKey == StateName.EndGameState, 10, () => peak = MathF.Max(peak, g.Level.Player.Node.Position.Z));
        Assert.True(HitEffectShown(g));
        Assert.Equal(1, g.Shake.ShakesStarted);
        Assert.Equal(peak - 5f, g.Level.Player.Node.Position.Z, 2);
        g.Until(() => g.IsShown("EndGameLoseMenu"), 3);
        // A loss must leave the level counter where it was.
        Assert.Equal(0, g.Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void First_decision_without_a_choice_rams_the_car_and_knocks_it_over()
    {
        using var g = Started();
        g.WaitForWindow(0);
        var obstacle = g.Level.CarObstacle.Node;
        g.Until(() => g.Level.CurrentStateKey == StateName.EndGameState, 10);
        Assert.True(HitEffectShown(g));
        Assert.Equal(1, g.Shake.ShakesStarted);
        // The knock-over goes on after the state has changed, so it gets 0.6 s to finish. The car
        // then lies on its side, turned 90 degrees about Z with its centre at 0.75.
        g.StepSeconds(0.6);
        Assert.Equal(90f, obstacle.EulerAngles.Z, 1);
        Assert.Equal(0.75f, obstacle.Position.Y, 2);
        g.Until(() => g.IsShown("EndGameLoseMenu"), 3);
        Assert.False(g.IsShown("EndGameWinMenu"));
    }

    [Fact]
    public void Second_decision_left_turn_goes_on_to_the_lights()
    {
        using var g = Started();
        PassFirst(g);
        PassSecond(g);
        g.Until(() => g.Level.CurrentStateKey == StateName.PreThirdMiniGameState);
        Assert.False(HitEffectShown(g));
    }

    /// <summary>
    /// Both ways end with the pedestrian hit and the level lost. The pressed case also proves that
    /// the car keeps its lane, by comparing X with its value at the time of the choice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Second_decision_straight_on_or_no_choice_drives_through_the_crossing_and_loses(bool pressUnsafe)
    {
        using var g = Started();
        PassFirst(g);
        g.WaitForWindow(1);
        if (pressUnsafe) g.Choose(1, safe: false);
        var player = g.Level.Player.Node;
        float x0 = player.Position.X;
        g.Until(() => g.Level.CurrentStateKey == StateName.EndGameState, 10);
        if (pressUnsafe) Assert.Equal(x0, player.Position.X, 3);
        Assert.True(g.Level.Man.IsRagdoll, "the pedestrian should fall as a ragdoll");
        g.Until(() => g.IsShown("EndGameLoseMenu"), 3);
        Assert.Equal(0, g.Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void Third_decision_stop_wins_and_the_win_menu_opens_a_second_later_before_the_level_counter_rises()
    {
        using var g = Started();
        PassFirst(g);
        PassSecond(g);
        g.WaitForWindow(2);
        var crossing = g.Level.SecondCarObstacle.Node;
        int seenLevel = -1;
        double openedAt = 0;
        // The handler reads the counter at the very moment the menu opens, which is the only way
        // to show that it still holds 0 then and rises to 1 afterwards.
        GUIManager.OnOpenMenuHandler += menu =>
        {
            if (menu is not EndGameWinMenu) return;
            seenLevel = g.Host.Prefs.GetInt("CurrentLevel");
            openedAt = g.GameTime;
        };
        g.Choose(2, safe: true);
        Assert.True(g.Level.IsWin);
        Assert.Equal(StateName.EndGameState, g.Level.CurrentStateKey);
        // The choice has already run a frame by the time control returns, so one frame is taken
        // off to get the moment the state was left.
        double leftAt = g.GameTime - GameFixture.Dt;
        var stopped = g.Level.Player.Node.Position;
        float crossingX = crossing.Position.X;
        g.Until(() => g.IsShown("EndGameWinMenu"), 3);
        Assert.Equal(1.0, openedAt - leftAt, 1.5 * GameFixture.Dt);
        Assert.Equal(0, seenLevel);
        Assert.Equal(1, g.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(stopped, g.Level.Player.Node.Position);
        // The player's car stays exactly where it stopped while the crossing car drives on towards
        // negative X.
        Assert.True(crossing.Position.X < crossingX - 3f, "the crossing car drives off to the left");
        Assert.False(RenderSettings.Of(g.Host).Fog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Third_decision_going_on_or_no_choice_hits_the_crossing_car_and_knocks_it_over(bool pressUnsafe)
    {
        using var g = Started();
        PassFirst(g);
        PassSecond(g);
        g.WaitForWindow(2);
        if (pressUnsafe) g.Choose(2, safe: false);
        var crossing = g.Level.SecondCarObstacle.Node;
        g.Until(() => g.Level.CurrentStateKey == StateName.EndGameState, 10);
        Assert.False(g.Level.IsWin);
        // The knock-over starts after a delay of 0.4 s, so effect, shake and tilt are checked once
        // that has passed.
        g.StepSeconds(0.6);
        Assert.True(HitEffectShown(g));
        Assert.Equal(1, g.Shake.ShakesStarted);
        // This car comes from the side, so it tips about X, where the first obstacle tips about Z.
        // Both end with the centre at 0.75.
        Assert.Equal(90f, crossing.EulerAngles.X, 1);
        Assert.Equal(0.75f, crossing.Position.Y, 2);
        g.Until(() => g.IsShown("EndGameLoseMenu"), 3);
        Assert.Equal(0, g.Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_restart_during_the_third_decisions_delay_leaves_nothing_running()
    {
        using var g = Started();
        PassFirst(g);
        PassSecond(g);
        g.WaitForWindow(2);
        g.Choose(2, safe: false);
        // The knock-over waits 0.4 s of real time; restart inside it.
        g.StepSeconds(0.1);
        var restart = g.Ui.FindButton(UiNames.RestartButton)!;
        g.Tap(Engine.UI.UISystem.ScreenCenterOf(restart.Node)!.Value);
        // Well beyond the 0.4 s wait, so a knock-over that outlived the restart would have run by
        // now and could show up as a logged error.
        g.StepSeconds(1.5);
        Assert.True(g.IsShown("StartGameMenu"));
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.Empty(g.Log.Errors);
        // An empty key means that the new level has not entered a state yet: it waits for the tap
        // to start.
        Assert.Equal("", g.Level.CurrentStateKey);
    }
}
