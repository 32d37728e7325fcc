/*
 * Tests the improvement shop on a small UI scene built by hand, with two buy buttons and labels
 * for level, price and money. ShopScene seeds the balance, builds the widgets, lets the test
 * adjust prefs and overrides, and only then starts the scene. The tests tap a button or call
 * BuyClick, then read back levels, coins, prefs, sprites and label texts. PurchasesManager is
 * reached through its static Instance, so each test holds its ShopScene in a using for as long as
 * it reads the shop.
 */
using System.Numerics;
using Junction.Engine.UI;
using Junction.Game.Economy;
using Junction.Game.Localisation;
using Junction.Game.Tests.Screens;

namespace Junction.Game.Tests.Economy;

public class ImprovementsTests
{
    /// <summary>
    /// Compared by reference with Assert.Same, so the buttons must be given these very instances
    /// and not equal copies.
    /// </summary>
    static readonly Sprite Normal = new("buy"), Greyed = new("buy-off");

    sealed class ShopScene : IDisposable
    {
        public readonly UIScene S = new();
        public readonly ImprovementBuyButton Buy0, Buy1;
        public readonly UIButton Button0, Button1;
        public readonly UIText Level0, Price0, Money;

        /// <summary>
        /// The order matters: the balance is stored before the coins are added, and configure runs
        /// after the widgets exist but before Start, so the prefs and overrides it sets are in
        /// place when the components start.
        /// </summary>
        public ShopScene(int coins, Action<UIScene>? configure = null)
        {
            S.T.Prefs.SetInt("CoinsCount", coins);
            S.AddCoins();
            S.Root<PurchasesManager>("PurchasesManager");
            (Buy0, Button0) = BuyButton("Buy0", true, new Vector2(-250, 0));
            (Buy1, Button1) = BuyButton("Buy1", false, new Vector2(250, 0));
            Level0 = Label("Level0", new Vector2(-250, 200));
            // A marker text: as long as it is still there, ImprovementLevelText has not written to
            // the label.
            Level0.Text = "designer";
            Level0.Node.AddComponent<ImprovementLevelText>().isFirst = true;
            Price0 = Label("Price0", new Vector2(-250, -200));
            Price0.Node.AddComponent<ImprovementPriceText>().isFirst = true;
            Money = Label("Money", new Vector2(0, 800));
            Money.Node.AddComponent<MoneyText>();
            configure?.Invoke(S);
            S.Start();
        }

        (ImprovementBuyButton, UIButton) BuyButton(string name, bool isFirst, Vector2 at)
        {
            var image = UIScene.Image(S.CanvasNode, name, at, new Vector2(300, 120));
            image.Sprite = Normal;
            var button = image.Node.AddComponent<UIButton>();
            var buy = image.Node.AddComponent<ImprovementBuyButton>();
            buy.isFirst = isFirst;
            buy.notActiveSprite = Greyed;
            // A tap reaches BuyClick through the UIButton. Tests that call BuyClick directly go
            // round the button and rely on BuyClick's own check of the balance.
            button.OnClick.AddListener(buy.BuyClick);
            return (buy, button);
        }

        UIText Label(string name, Vector2 at) => UIScene.Rect(S.CanvasNode, name, at, new Vector2(300, 80)).Node.AddComponent<UIText>();

        public PurchasesManager Shop => PurchasesManager.Instance;

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Both sides of the price of 10: 9 coins are one short, so the tap changes nothing; 10 cover
    /// it exactly, so the tap leaves 0 coins and level 1.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Buy_buttons_are_usable_exactly_when_the_price_is_covered(int coins, bool affordable)
    {
        using var t = new ShopScene(coins);
        // Both buttons are checked before the tap, because a purchase changes the balance that
        // both depend on.
        foreach (var (button, image) in new[] { (t.Button0, t.Buy0.image), (t.Button1, t.Buy1.image) })
        {
            Assert.Equal(affordable, button.Interactable);
            Assert.Same(affordable ? Normal : Greyed, image!.Sprite);
        }

        t.S.Tap(t.Button0.Node);
        Assert.Equal(affordable ? 1 : 0, t.Shop.Improvement0Level.Value);
        Assert.Equal(affordable ? coins - 10 : coins, t.S.Coins.CoinsCount.Value);
    }

    [Fact]
    public void Buying_with_twenty_five_leaves_fifteen_and_shows_level_two()
    {
        using var t = new ShopScene(25);
        Assert.Equal("designer", t.Level0.Text); // no update before the first change
        Assert.Equal("10", t.Price0.Text);
        var languages = LanguageManager.Instance;
        // Setting the language that is already current still counts as a change, which is enough
        // to make the level label replace its marker text.
        languages.SetLanguage(languages.CurrentLanguage.Value!);
        Assert.Equal("Level 1", t.Level0.Text);

        t.S.Tap(t.Button0.Node);

        Assert.Equal(15, t.S.Coins.CoinsCount.Value);
        Assert.Equal(1, t.Shop.Improvement0Level.Value);
        Assert.Equal(0, t.Shop.Improvement1Level.Value);
        Assert.Equal(1, t.S.T.Prefs.GetInt("Improvement0Level"));
        Assert.Equal(15, t.S.T.Prefs.GetInt("CoinsCount"));
        // The label shows the stored level plus one: level 0 reads "Level 1", and level 1 after
        // the purchase reads "Level 2".
        Assert.Equal("Level 2", t.Level0.Text);
        Assert.Equal("15", t.Money.Text);
        Assert.Equal("10", t.Price0.Text);
    }

    [Fact]
    public void A_purchase_of_one_refreshes_the_other_button()
    {
        // 19 coins cover either improvement but not both: 19 - 10 leaves 9, so buying the first
        // must also grey out the second, which was not tapped.
        using var t = new ShopScene(19);
        Assert.True(t.Button1.Interactable);

        t.S.Tap(t.Button0.Node);

        Assert.Equal(9, t.S.Coins.CoinsCount.Value);
        Assert.False(t.Button0.Interactable);
        Assert.False(t.Button1.Interactable);
        Assert.Same(Greyed, t.Buy1.image!.Sprite);

        t.S.Coins.CoinsCount.Value = 10; // coins landing turn them back on
        Assert.True(t.Button1.Interactable);
        Assert.Same(Normal, t.Buy1.image!.Sprite);

        t.Shop.Improvement0Price.Value = 11; // the buttons and the label follow the price too
        // 10 coins no longer cover the first price of 11, while the second improvement keeps its
        // own price of 10 and stays usable.
        Assert.False(t.Button0.Interactable);
        Assert.True(t.Button1.Interactable);
        Assert.Equal("11", t.Price0.Text);
    }

    [Fact]
    public void Levels_have_no_cap_and_the_price_stays_ten()
    {
        using var t = new ShopScene(1000);
        // 1000 coins at a constant 10 pay for exactly 100 purchases; a rising price or a level cap
        // would leave coins over.
        for (int i = 0; i < 100; i++) t.Buy1.BuyClick();
        Assert.Equal(100, t.Shop.Improvement1Level.Value);
        Assert.Equal(10, t.Shop.Improvement1Price.Value);
        Assert.Equal(0, t.S.Coins.CoinsCount.Value);

        // Out of coins: a call from code does not overdraw.
        t.Buy1.BuyClick();
        Assert.Equal(0, t.S.Coins.CoinsCount.Value);
        Assert.Equal(100, t.Shop.Improvement1Level.Value);
    }

    /// <summary>
    /// Only improvement 0 has an override, so 4 replaces its level and is also written to the
    /// prefs, while improvement 1 keeps the 6 it loads from the prefs.
    /// </summary>
    [Fact]
    public void Level_overrides_apply_on_start_each_on_its_own()
    {
        using var t = new ShopScene(0, s =>
        {
            s.T.Prefs.SetInt("Improvement1Level", 6);
            s.Overrides.Improvement0Level = 4;
        });
        Assert.Equal(4, t.Shop.Improvement0Level.Value);
        Assert.Equal(4, t.S.T.Prefs.GetInt("Improvement0Level"));
        Assert.Equal(6, t.Shop.Improvement1Level.Value);
    }

    [Fact]
    public void With_every_numeric_override_off_nothing_is_written()
    {
        using var t = new ShopScene(0, s =>
        {
            // Removes the CoinsCount that the constructor stored, so any key found later must have
            // been written after this point.
            s.T.Prefs.DeleteAll();
            s.Overrides.Enable = true;
        });
        // A few more frames give a late write the chance to show up.
        t.S.Step(3);
        Assert.False(t.S.T.Prefs.HasKey("CoinsCount"));
        Assert.False(t.S.T.Prefs.HasKey("Improvement0Level"));
        Assert.False(t.S.T.Prefs.HasKey("Improvement1Level"));
    }

    /// <summary>
    /// Enable gates the overrides as a whole: with it off, the 500 coins and level 4 set here are
    /// ignored and the stored zeros stay.
    /// </summary>
    [Fact]
    public void With_overrides_disabled_the_values_are_left_alone()
    {
        using var t = new ShopScene(0, s =>
        {
            s.Overrides.Enable = false;
            s.Overrides.Coins = 500;
            s.Overrides.Improvement0Level = 4;
        });
        Assert.Equal(0, t.S.Coins.CoinsCount.Value);
        Assert.Equal(0, t.Shop.Improvement0Level.Value);
    }
}
