/*
 * Follows coins from a request, through pooled CoinMover nodes flying across the screen, to the
 * CoinsManager balance and the prefs store. The flight tests build a UIScene, add the coin parts
 * and call Start before they ask for coins. Spawning pays nothing: a coin adds its CountReward in
 * the frame in which it lands and turns inactive, so the tests step until no coin is flying. The
 * last test covers the override that sets the balance when a scene starts.
 */
using System.Numerics;
using Junction.Engine.Pools;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Economy;
using Junction.Game.Level;
using Junction.Game.Tests.Screens;

namespace Junction.Game.Tests.Economy;

public class CoinsTests
{
    [Fact]
    public void Twenty_five_over_ten_coins_pays_nine_twos_and_a_seven_as_they_land()
    {
        using var s = new UIScene();
        var flight = s.AddCoins();
        s.Start();
        var spawn = new Vector2(100, -200);

        flight.GetManyCoinsInScreen(spawn, 25, 10, 150f);

        var coins = s.FlyingCoins();
        // Integer division gives 25 / 10 = 2 for each coin. Nine coins carry 18, and the last
        // takes the remaining 7, so that the total is exact.
        Assert.Equal(Enumerable.Repeat(2, 9).Append(7), coins.Select(c => c.CountReward));
        var layer = s.Host.FindNode("CoinsLayer")!;
        var target = new Vector3(flight.toPoint!.ScreenPivot, 0f);
        foreach (var c in coins)
        {
            Assert.Same(layer, c.Node.Parent);
            var a = c.Node.GetComponent<UIRect>()!.AnchoredPosition - spawn;
            // The spread limits each axis on its own, so a coin may start anywhere in a square
            // reaching 150 to each side of the spawn point.
            Assert.InRange(a.X, -150f, 150f);
            Assert.InRange(a.Y, -150f, 150f);
            Assert.Equal(target, c.EndPosition);
        }
        Assert.Equal(0, s.Coins.CoinsCount.Value); // nothing is paid before a coin lands

        var balances = new List<int>();
        // The cap of 600 frames keeps a coin that never lands from hanging the test, and the check
        // after the loop then fails instead.
        for (int i = 0; i < 600 && s.FlyingCoins().Count > 0; i++)
        {
            s.Step();
            balances.Add(s.Coins.CoinsCount.Value);
        }
        Assert.Empty(s.FlyingCoins());
        Assert.Equal(25, s.Coins.CoinsCount.Value);
        Assert.Equal(25, s.T.Prefs.GetInt("CoinsCount"));
        Assert.Equal(balances.OrderBy(b => b), balances); // counts up, never down
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_coins_asked_for_none_spawned(int count)
    {
        using var s = new UIScene();
        var flight = s.AddCoins();
        s.Start();
        flight.GetManyCoinsInScreen(Vector2.Zero, 25, count, 150f);
        s.Step(5);
        // The pool's count of created nodes is checked, so a coin that was spawned and hidden
        // again would be noticed too.
        Assert.Equal(0, ObjectPools.Of(s.Host).CountCreated(CoinMover.PoolName));
        Assert.Equal(0, s.Coins.CoinsCount.Value);
    }

    [Fact]
    public void Pooled_coins_are_reused_for_the_next_flight()
    {
        using var s = new UIScene();
        var flight = s.AddCoins();
        s.Start();
        flight.GetManyCoinsInScreen(Vector2.Zero, 10, 5, 50f);
        // The first five must have landed before the next request, since only coins back in the
        // pool can be reused; otherwise more than five would be created.
        s.LandAllCoins();
        flight.GetManyCoinsInScreen(Vector2.Zero, 10, 5, 50f);
        s.LandAllCoins();
        Assert.Equal(5, ObjectPools.Of(s.Host).CountCreated(CoinMover.PoolName));
        Assert.Equal(20, s.Coins.CoinsCount.Value);
    }

    /// <summary>A coin at a known place: 64 px/s at 1/64 s a frame is exactly one pixel a frame.</summary>
    static CoinMover PlaceCoin(UIScene s, Vector3 at, Vector3 target, int reward)
    {
        var node = ObjectPools.Of(s.Host).Spawn(CoinMover.PoolName, UIScene.CoinTemplate(64f));
        node.SetParent(s.Host.FindNode("CoinsLayer"), worldPositionStays: true);
        node.SetActive(true);
        // Set after parenting, so that the coin stands exactly at the given point whatever
        // SetParent did to it. MoveAt comes last, when the node is active and in place.
        node.Position = at;
        var mover = node.GetComponent<CoinMover>()!;
        mover.MoveAt(target, reward);
        return mover;
    }

    [Fact]
    public void A_coin_exactly_one_step_away_lands_in_that_frame_without_moving()
    {
        using var s = new UIScene();
        s.AddCoins();
        s.Start();
        var at = new Vector3(300, 400, 0);
        // The distance is 1 pixel, equal to one step, so the landing test has to include equality.
        // Had the target kept its z of 9, the distance would be about 9.06 and the coin would fly
        // on.
        var exact = PlaceCoin(s, at, new Vector3(301, 400, 9), 5);
        var far = PlaceCoin(s, at, new Vector3(302.5f, 400, 0), 1);

        Assert.Equal(new Vector3(301, 400, 0), exact.EndPosition); // the target's z is dropped
        s.Host.Step(1f / 64f);

        Assert.False(exact.Node.ActiveSelf);
        // Landing pays and switches the node off without first snapping it to the target, so it is
        // still at its start.
        Assert.Equal(at, exact.Node.Position);
        Assert.Equal(5, s.Coins.CoinsCount.Value);
        Assert.True(far.Node.ActiveSelf);
        Assert.Equal(301f, far.Node.Position.X, 3);

        // The far coin began 2.5 pixels away and has 1.5 left. This step leaves 0.5, and the next
        // lands it, raising the balance from 5 to 6.
        s.Host.Step(1f / 64f);
        s.Host.Step(1f / 64f);
        Assert.False(far.Node.ActiveSelf);
        Assert.Equal(6, s.Coins.CoinsCount.Value);
    }

    [Fact]
    public void A_coin_picked_up_in_the_world_starts_at_its_screen_point_and_pays_one()
    {
        using var s = new UIScene();
        var flight = s.AddCoins();
        // The flight needs a camera to turn the world point into a screen point.
        s.Root<Junction.Engine.Rendering.Camera>("Camera");
        s.Start();

        flight.OnTakeOneCoinInWorld(new Vector3(0, 0, 10)); // straight ahead: the screen's centre
        var coin = Assert.Single(s.FlyingCoins());
        Assert.Equal(1, coin.CountReward);
        var a = coin.Node.GetComponent<UIRect>()!.AnchoredPosition;
        // The expected centre of 540 by 960 is half of a 1080 by 1920 screen.
        Assert.Equal(540f, a.X, 2);
        Assert.Equal(960f, a.Y, 2);
    }

    [Fact]
    public void The_money_label_shows_the_stored_balance_and_follows_it()
    {
        using var s = new UIScene();
        // Stored before Start, so the label has to show the loaded balance without waiting for an
        // assignment.
        s.T.Prefs.SetInt("CoinsCount", 42);
        var flight = s.AddCoins();
        var label = UIScene.Rect(s.CanvasNode, "Money", new Vector2(0, 800), new Vector2(200, 80)).Node.AddComponent<UIText>();
        label.Node.AddComponent<MoneyText>();
        s.Start();
        Assert.Equal("42", label.Text);

        s.Coins.CoinsCount.Value = 1234;
        Assert.Equal("1234", label.Text);

        s.Coins.CoinsCount.Value = 0;
        flight.GetManyCoinsInScreen(Vector2.Zero, 3, 3, 10f);
        var seen = new HashSet<string>();
        for (int i = 0; i < 600 && s.FlyingCoins().Count > 0; i++)
        {
            s.Step();
            seen.Add(label.Text);
        }
        Assert.Equal("3", label.Text);
        // Three coins carry 1 each, so no other text may appear. A subset is enough, because two
        // coins landing in one frame would skip a number.
        Assert.Subset(new HashSet<string> { "0", "1", "2", "3" }, seen);
    }

    /// <summary>
    /// An override of -1 leaves the balance alone even when overrides are enabled, so the stored 7
    /// remains in that row as well as in the disabled one.
    /// </summary>
    [Theory]
    [InlineData(true, 250, 250)]
    [InlineData(false, 250, 7)]
    [InlineData(true, -1, 7)]
    public void An_enabled_coins_override_resets_the_balance_on_every_start(bool enable, int coins, int expected)
    {
        using var s = new UIScene();
        s.T.Prefs.SetInt("CoinsCount", 7);
        s.Overrides.Enable = enable;
        s.Overrides.Coins = coins;
        // Scene 0 brings its own config holder and balance, as the real one does.
        s.Host.RegisterScene(1, h =>
        {
            var node = new SceneNode("GameManager");
            // The overrides are attached before the node enters the host, so they are in place
            // when the scene starts.
            node.AddComponent<GameManager>().overridesInstaller = s.Overrides;
            node.AddComponent<CoinsManager>();
            h.Add(node);
        });
        s.Host.LoadSceneNow(1);
        s.Step();
        Assert.Equal(expected, CoinsManager.Instance.CoinsCount.Value);

        // The 3 also reaches the store, so the second load shows which wins: an active override
        // sets 250 again, otherwise the 3 is read back.
        CoinsManager.Instance.CoinsCount.Value = 3; // spent meanwhile
        s.Host.LoadSceneNow(1);
        s.Step();
        Assert.Equal(enable && coins != -1 ? expected : 3, CoinsManager.Instance.CoinsCount.Value);
        Assert.Equal(CoinsManager.Instance.CoinsCount.Value, s.T.Prefs.GetInt("CoinsCount"));
    }
}
