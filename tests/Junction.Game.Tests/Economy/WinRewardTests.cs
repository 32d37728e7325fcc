/*
 * Checks what a win pays by playing the game to its win panel, then counting the coins in flight
 * and the balance in the prefs. WonLevel drives the fixture there and hands it to the test, which
 * must dispose it; Flying and Tapped pick coins out of the running scene. Upgrade levels and
 * reward data are set before play starts, so they hold by the time the win is paid. The last two
 * tests skip the game and check how the reward data is parsed and which values ship.
 */
using System.Numerics;
using System.Text;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Economy;
using Junction.Game.Level;
using Junction.Game.Tests.Level;

namespace Junction.Game.Tests.Economy;

/// <summary>What a won level pays, played through the whole game.</summary>
public class WinRewardTests
{
    /// <summary>
    /// Brings a new game to the point where the win reward has just taken off. The screen size
    /// comes first, then upgrades and data, then three safe choices, each made only once its window
    /// is open. Without a data callback the shipped values apply.
    /// </summary>
    static GameFixture WonLevel(Action<DataInstaller>? data = null, Vector2? screen = null, int upgrade0 = 0, int upgrade1 = 0)
    {
        var g = new GameFixture();
        if (screen is Vector2 s)
        {
            g.Host.Input.ScreenSize = s;
            g.Step(2); // the layout follows the new size
        }
        var purchases = PurchasesManager.Instance;
        purchases.Improvement0Level.Value = upgrade0;
        purchases.Improvement1Level.Value = upgrade1;
        data?.Invoke(g.Host.FindFirst<GameManager>()!.DataInstaller!);
        g.TapToStart();
        for (int i = 0; i < 3; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.Until(() => g.IsShown("EndGameWinMenu"));
        // The reward flies once the panel has arrived.
        var intro = g.Host.FindNode("EndGameWinMenu")!.GetComponent<Junction.Game.UI.Screens.PanelIntro>()!;
        g.Until(() => !intro.IsPlaying);
        return g;
    }

    /// <summary>
    /// Takes only movers that are in the air and copies them to a list, so the selection stays
    /// fixed while later frames land or launch coins.
    /// </summary>
    static List<CoinMover> Flying(GameFixture g) => g.Host.FindAll<CoinMover>().Where(c => c.IsFlying).ToList();

    /// <summary>
    /// Puts the three reward amounts back to the code defaults. They are zero only because those
    /// defaults are, which the test using this asserts first; AfterLastLevel is left as loaded.
    /// </summary>
    static void Zero(DataInstaller d)
    {
        var fresh = new DataInstaller();
        (d.WinReward, d.DoubleRewardCoins, d.RewardPerUpgradeLevel) = (fresh.WinReward, fresh.DoubleRewardCoins, fresh.RewardPerUpgradeLevel);
    }

    [Fact]
    public void With_the_code_defaults_a_win_pays_nothing_and_the_double_reward_flies_coins_worth_nothing()
    {
        var fresh = new DataInstaller();
        Assert.Equal((0, 0, 0, "stored"), (fresh.WinReward, fresh.DoubleRewardCoins, fresh.RewardPerUpgradeLevel, fresh.AfterLastLevel));
        // Three upgrade levels at 0 coins each still add nothing, so neither coins nor a bonus
        // display may appear.
        using var g = WonLevel(Zero, upgrade0: 3);
        Assert.Empty(Flying(g));
        g.Tap(g.Ui.FindButton("DoubleButton")!.Node.GetComponent<UIRect>()!.ScreenCenter);
        // The number of coins flown does not depend on their worth: ten take off here although
        // each carries 0.
        Assert.Equal(10, Flying(g).Count);
        Assert.All(Flying(g), c => Assert.Equal(0, c.CountReward));
        g.StepSeconds(2);
        Assert.Equal(0, g.Prefs.GetInt("CoinsCount"));
        Assert.False(g.IsShown("Reward"), "upgrades that pay nothing show no bonus");
    }

    /// <summary>
    /// With 10 for the win and 2 per upgrade level, levels 1 and 2 give 10 + 2 * (1 + 2) = 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1, 2, 16)]
    public void The_shipped_values_pay_the_win_and_each_upgrade_level_when_the_panel_opens(int up0, int up1, int expected)
    {
        using var g = WonLevel(upgrade0: up0, upgrade1: up1);
        var coins = Flying(g);
        Assert.Equal(10, coins.Count);
        // The sum is compared because 16 does not divide evenly over ten coins.
        Assert.Equal(expected, coins.Sum(c => c.CountReward));
        g.StepSeconds(2);
        Assert.Equal(expected, g.Prefs.GetInt("CoinsCount"));

        g.Tap(g.Ui.FindButton("DoubleButton")!.Node.GetComponent<UIRect>()!.ScreenCenter);
        g.StepSeconds(2);
        // The double button adds its own flat 10 and does not repeat the upgrade bonus: 16 becomes
        // 26, not 32.
        Assert.Equal(expected + 10, g.Prefs.GetInt("CoinsCount"));
    }

    [Theory]
    [InlineData("NoThanksButton")]
    [InlineData("ContinueButton")]
    public void Coins_in_flight_are_paid_at_once_when_the_player_moves_on(string wayOn)
    {
        using var g = WonLevel();
        // The continue case takes the double reward first, so 10 + 10 = 20 coins are due; the
        // other case leaves with the win's 10.
        if (wayOn == "ContinueButton") g.Tap(g.Ui.FindButton("DoubleButton")!.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.NotEmpty(Flying(g));
        g.Tap(g.Ui.FindButton(wayOn)!.Node.GetComponent<UIRect>()!.ScreenCenter);
        // No time is stepped for the coins to land, so the balance can only be complete if leaving
        // the panel pays them out.
        Assert.Equal(wayOn == "ContinueButton" ? 20 : 10, g.Prefs.GetInt("CoinsCount"));
    }

    /// <summary>
    /// Three sizes of one portrait shape at different scales, and a landscape one, so a position
    /// that ignores the canvas scale misses the mark in some of them.
    /// </summary>
    public static TheoryData<float, float> WindowSizes => new() { { 1080, 1920 }, { 540, 960 }, { 270, 480 }, { 1600, 1000 } };

    [Theory, MemberData(nameof(WindowSizes))]
    public void Reward_coins_start_at_the_panels_place_in_every_window_size(float width, float height)
    {
        using var g = WonLevel(screen: new Vector2(width, height));
        var marker = g.Host.FindNode("CoinSpawn")!.GetComponent<UIRect>()!.ScreenPivot;
        var canvas = g.Host.FindNode("Canvas")!.GetComponent<Canvas>()!;
        // The square the coins are strewn over, and the one frame they may already have flown.
        float spread = NextLevelPanelRadius * canvas.ScaleFactor + Junction.Content.Scenes.MainScene.CoinSpeed * GameFixture.Dt + 1f;
        // The win's coins are collected first, because Tapped steps the game and launches the
        // second batch.
        foreach (var coins in new[] { Flying(g), Tapped(g, "DoubleButton") })
        {
            Assert.NotEmpty(coins);
            Assert.All(coins, c =>
            {
                var p = new Vector2(c.Node.Position.X, c.Node.Position.Y);
                Assert.True(MathF.Abs(p.X - marker.X) <= spread && MathF.Abs(p.Y - marker.Y) <= spread,
                    $"a coin starts at {p}, the panel's mark is at {marker} (window {width} x {height})");
            });
        }
    }

    /// <summary>
    /// Taken from the panel itself, so the tolerance follows when the panel's radius changes.
    /// </summary>
    const float NextLevelPanelRadius = Junction.Game.UI.Screens.NextLevelPanel.DoubleRewardRadius;

    /// <summary>
    /// Returns only the coins that a tap launched, by leaving out those already flying. The release
    /// is handled in a step of zero seconds, so the new coins are seen close to where they start.
    /// </summary>
    static List<CoinMover> Tapped(GameFixture g, string button)
    {
        var before = Flying(g);
        g.Host.Input.InjectPointerDown(g.Ui.FindButton(button)!.Node.GetComponent<UIRect>()!.ScreenCenter);
        g.Step();
        g.Host.Input.InjectPointerUp(g.Ui.FindButton(button)!.Node.GetComponent<UIRect>()!.ScreenCenter);
        g.Host.Step(0f);
        return Flying(g).Except(before).ToList();
    }

    [Fact]
    public void Reward_fields_read_from_the_file_and_a_negative_reward_is_refused()
    {
        var r = ConfigLoader.ParseDataInstaller(Encoding.UTF8.GetBytes(
            "{\n \"WinReward\": 12,\n \"DoubleRewardCoins\": -3,\n \"RewardPerUpgradeLevel\": 4,\n \"AfterLastLevel\": \"shuffle\"\n}"));
        var d = r.Asset;
        // The negative amount becomes 0 while its neighbours keep their values: one bad field does
        // not discard the rest.
        Assert.Equal((12, 0, 4, "shuffle"), (d.WinReward, d.DoubleRewardCoins, d.RewardPerUpgradeLevel, d.AfterLastLevel));
        var problem = Assert.Single(r.Problems);
        Assert.Contains("DoubleRewardCoins", problem.ToString());

        // An unknown word falls back to "stored", and the reported problem mentions "shuffle", so
        // whoever edits the file sees a word that is accepted.
        var wrong = ConfigLoader.ParseDataInstaller(Encoding.UTF8.GetBytes("{ \"AfterLastLevel\": \"random\" }"));
        Assert.Equal("stored", wrong.Asset.AfterLastLevel);
        Assert.Contains("shuffle", Assert.Single(wrong.Problems).ToString());
    }

    /// <summary>
    /// Pins the shipped numbers that the totals of 10, 16, 20 and 26 in the played tests are worked
    /// out from.
    /// </summary>
    [Fact]
    public void The_shipped_data_pays_ten_a_win_ten_for_the_double_two_per_upgrade_level_and_shuffles()
    {
        var d = ConfigLoader.LoadDataInstaller(ShippedContent.Root).Asset;
        Assert.Equal((10, 10, 2, "shuffle"), (d.WinReward, d.DoubleRewardCoins, d.RewardPerUpgradeLevel, d.AfterLastLevel));
    }
}
