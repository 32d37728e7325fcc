/*
 * Tests the panel between two levels, which offers a doubled reward or a way on. PanelScene wires
 * the panel to three real buttons, and the tests tap them and look at button visibility, flying
 * coins, the coin total and scene loads. Doubling sends coins flying and swaps the buttons, while
 * refusing or continuing reloads scene zero.
 */
using System.Numerics;
using Junction.Engine.Pools;
using Junction.Engine.UI;
using Junction.Game.Economy;
using Junction.Game.UI.Screens;

namespace Junction.Game.Tests.Screens;

public class NextLevelPanelTests
{
    sealed class PanelScene : IDisposable
    {
        public readonly UIScene S = new();
        public readonly NextLevelPanel Panel;
        public readonly UIButton Double, NoThanks, Continue;

        public PanelScene(bool enableAds = true, int coins = 40)
        {
            // The stored total is written before the coin objects are added, so the scene begins
            // with that number of coins.
            S.T.Prefs.SetInt("CoinsCount", coins);
            S.AddCoins();
            var rect = UIScene.Rect(S.CanvasNode, "NextLevelPanel", Vector2.Zero, new Vector2(900, 1200));
            UIScene.Rect(rect.Node, "CoinsFrom", new Vector2(0, -100), new Vector2(10, 10));
            Panel = rect.Node.AddComponent<NextLevelPanel>();
            // The panel must exist before its buttons, because each one is bound to a method of
            // the panel. Continue shares its place with Double and starts hidden.
            Double = UIScene.Button(rect.Node, "Double", new Vector2(0, -300), Panel.DoubleClick);
            NoThanks = UIScene.Button(rect.Node, "NoThanks", new Vector2(0, -450), Panel.NoClick);
            Continue = UIScene.Button(rect.Node, "Continue", new Vector2(0, -300), Panel.ContinueClick, active: false);
            Panel.DoubleButton = Double.Node;
            Panel.NoThanksButton = NoThanks.Node;
            Panel.ContinueButton = Continue.Node;
            // Set before the scene starts, since the opening choice of buttons depends on it.
            Panel.enableAds = enableAds;
            S.Start();
        }

        public (bool dbl, bool no, bool cont) Shown => (Double.Node.ActiveSelf, NoThanks.Node.ActiveSelf, Continue.Node.ActiveSelf);

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// With ads enabled the offer and the refusal show; without them only Continue does.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, true)]
    public void The_panel_starts_with_the_offer_or_with_the_way_on(bool enableAds, bool dbl, bool no, bool cont)
    {
        using var p = new PanelScene(enableAds);
        Assert.Equal((dbl, no, cont), p.Shown);
    }

    [Fact]
    public void The_double_reward_flies_ten_coins_worth_nothing_and_shows_the_way_on()
    {
        using var p = new PanelScene(coins: 40);
        p.S.Tap(p.Double.Node);

        var coins = p.S.FlyingCoins();
        Assert.Equal(10, coins.Count);
        Assert.All(coins, c => Assert.Equal(0, c.CountReward));
        Assert.Equal((false, false, true), p.Shown);

        p.S.LandAllCoins();
        // The ten coins carry a reward of 0, so the total is still 40 after landing, both in
        // memory and in the preferences.
        Assert.Equal(40, p.S.Coins.CoinsCount.Value);
        Assert.Equal(40, p.S.T.Prefs.GetInt("CoinsCount"));
        // All ten coins are back in the pool, so none was lost or left in flight.
        Assert.Equal(10, ObjectPools.Of(p.S.Host).CountIdle(CoinMover.PoolName));
        Assert.Equal(0, p.S.SceneLoads);
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("continue")]
    public void Refusing_or_continuing_reloads_scene_zero_at_once(string which)
    {
        using var p = new PanelScene();
        if (which == "refuse") p.S.Tap(p.NoThanks.Node);
        else
        {
            p.S.Tap(p.Double.Node);
            Assert.NotEmpty(p.S.FlyingCoins());
            // Leaving does not wait for the coins; the check before this tap makes sure some are
            // still flying.
            p.S.Tap(p.Continue.Node); // coins still in the air
        }
        Assert.Equal(1, p.S.SceneLoads);
        Assert.Equal(0, p.S.Host.ActiveSceneIndex);
    }

    [Fact]
    public void Unassigned_buttons_are_skipped()
    {
        using var s = new UIScene();
        s.AddCoins();
        var rect = UIScene.Rect(s.CanvasNode, "NextLevelPanel", Vector2.Zero, new Vector2(900, 1200));
        var panel = rect.Node.AddComponent<NextLevelPanel>();
        // None of the three button fields is set, so both the start and the reward must cope with
        // null.
        panel.enableAds = false;
        s.Start();

        panel.OnWatchedAds(); // no child either: the coins start at the panel itself
        Assert.Equal(10, s.FlyingCoins().Count);
        Assert.Empty(s.T.Errors);
    }
}
