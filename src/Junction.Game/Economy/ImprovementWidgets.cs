/*
 * Sells improvements and shows their level, price and reward through four widgets, each tied by
 * isFirst to one improvement of PurchasesManager. Start fetches the observables and subscribes a
 * stored delegate; OnDestroy removes it, since the observables would otherwise go on calling a
 * destroyed widget. Callbacks carry no value, so each redraw reads the current one. A purchase
 * assigns the level and the balance, and those assignments call the subscribers synchronously, so
 * the widgets need no links to each other.
 */
using Junction.Engine.Scene;
using Junction.Engine.Tweens;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Localisation;

namespace Junction.Game.Economy;

/// <summary>Sells one improvement; usable only while the balance covers the price.</summary>
public sealed class ImprovementBuyButton : SceneComponent
{
    /// <summary>
    /// Read once in Start, so it must be set before then; a later change has no effect.
    /// </summary>
    internal bool isFirst;
    internal Sprite? notActiveSprite;
    internal Sprite? normalSprite;
    internal UIButton? button;
    internal UIImage? image;
    internal PrefsValue<int>? improvementLevel;
    internal ValueObservable<int>? improvementPrice;
    CoinsManager? _coins;
    /// <summary>
    /// Stays null when Start gives up early, which tells OnDestroy that nothing was subscribed.
    /// </summary>
    Action? _update;

    protected override void Start()
    {
        var purchases = PurchasesManager.Instance;
        _coins = CoinsManager.Instance;
        // After this return Affordable stays false, so BuyClick does nothing.
        if (purchases is null || _coins is null) return;
        improvementLevel = purchases.Level(isFirst);
        improvementPrice = purchases.PriceOf(isFirst);
        button = Node.GetComponent<UIButton>();
        image = Node.GetComponent<UIImage>();
        // Taken before the first UpdateButton, which may replace the image's sprite with
        // notActiveSprite.
        normalSprite = image?.Sprite;
        _update = UpdateButton;
        // Subscribing does not call the callback, so the first state is drawn here.
        UpdateButton();
        _coins.CoinsCount.GetObservable().Subscribe(_update);
        improvementPrice.Subscribe(_update);
        improvementLevel.GetObservable().Subscribe(_update);
    }

    /// <summary>
    /// A balance equal to the price is enough: 50 coins buy at 50, 49 do not.
    /// </summary>
    bool Affordable => _coins is not null && improvementPrice is not null && _coins.CoinsCount.Value >= improvementPrice.Value;

    public void UpdateButton()
    {
        // ValueObservable walks a snapshot, so a callback removed during a pass is still called in
        // it, possibly after this button is gone.
        if (!this.IsAlive()) return;
        bool affordable = Affordable;
        if (button.IsAlive()) button.Interactable = affordable;
        if (image.IsAlive()) image.Sprite = affordable ? normalSprite : notActiveSprite;
    }

    /// <summary>Raises the level by one and pays the price.</summary>
    public void BuyClick()
    {
        // The button is off while the price is out of reach; a call from code must not overdraw either.
        if (!Affordable) return;
        improvementLevel!.Value = improvementLevel.Value + 1;
        _coins!.CoinsCount.Value = _coins.CoinsCount.Value - improvementPrice!.Value;
        Punch();
    }

    public const float PunchScale = 1.15f;
    public const float PunchDuration = 0.3f;

    /// <summary>The purchase shows: the card swells and settles back.</summary>
    void Punch()
    {
        var tweens = Host.Tweens;
        // A second purchase within PunchDuration would otherwise leave two tweens driving the same
        // scale.
        tweens.Kill(Node);
        Node.LocalScale = new System.Numerics.Vector3(PunchScale, PunchScale, 1f);
        // Settles at a scale of one, whatever the node's scale was before the punch.
        tweens.Scale(Node, System.Numerics.Vector3.One, PunchDuration).SetEase(Ease.OutBack).SetUnscaled();
    }

    protected override void OnDestroy()
    {
        if (_update is null) return;
        _coins?.CoinsCount.GetObservable().UnSubscribe(_update);
        improvementPrice?.UnSubscribe(_update);
        improvementLevel?.GetObservable().UnSubscribe(_update);
    }
}

/// <summary>Shows an improvement's level, counted from 1, in the current language.</summary>
public sealed class ImprovementLevelText : SceneComponent
{
    internal bool isFirst;
    internal UIText? text;
    internal PrefsValue<int>? improvementLevel;
    Action? _update;
    LanguageManager? _languages;

    protected override void Start()
    {
        text = Node.GetComponent<UIText>();
        var purchases = PurchasesManager.Instance;
        if (purchases is null) return;
        improvementLevel = purchases.Level(isFirst);
        _update = UpdateText;
        // No update now: the label keeps its designer text until the level or the language changes.
        improvementLevel.GetObservable().Subscribe(_update);
        _languages = LanguageManager.Instance;
        _languages?.CurrentLanguage.Subscribe(_update);
    }

    void UpdateText()
    {
        // The first read of a PrefsValue loads it and notifies, so this method can run once inside
        // itself; the value is marked loaded beforehand, which ends the nesting.
        if (!text.IsAlive() || improvementLevel is null) return;
        // Stored levels start at 0, so level 0 reads as 1 and level 4 as 5.
        text.SetLocalizedText("[improvement.level] " + NumberText.Of(improvementLevel.Value + 1));
    }

    protected override void OnDestroy()
    {
        if (_update is null) return;
        improvementLevel?.GetObservable().UnSubscribe(_update);
        _languages?.CurrentLanguage.UnSubscribe(_update);
    }
}

/// <summary>Shows an improvement's price.</summary>
public sealed class ImprovementPriceText : SceneComponent
{
    internal bool isFirst;
    internal UIText? text;
    internal ValueObservable<int>? improvementPrice;
    Action? _update;

    protected override void Start()
    {
        text = Node.GetComponent<UIText>();
        var purchases = PurchasesManager.Instance;
        if (purchases is null) return;
        improvementPrice = purchases.PriceOf(isFirst);
        _update = UpdateText;
        // Drawn at once, unlike the level label, which waits for a change.
        UpdateText();
        improvementPrice.Subscribe(_update);
    }

    void UpdateText()
    {
        // The text is a bare number, so this label follows the price only and not the language.
        if (text.IsAlive() && improvementPrice is not null) text.Text = NumberText.Of(improvementPrice.Value);
    }

    protected override void OnDestroy()
    {
        if (_update is not null) improvementPrice?.UnSubscribe(_update);
    }
}

/// <summary>What an improvement's levels add to every win reward, in the current language; hidden when upgrades pay nothing.</summary>
public sealed class ImprovementRewardText : SceneComponent
{
    internal bool isFirst;
    internal UIText? text;
    PrefsValue<int>? _level;
    Action? _update;
    LanguageManager? _languages;

    protected override void Start()
    {
        // A text assigned before Start is kept; otherwise the one on this node is used.
        text ??= Node.GetComponent<UIText>();
        var purchases = PurchasesManager.Instance;
        if (purchases is null || Rewards.PerUpgradeLevel == 0)
        {
            // Hides the whole node and leaves _update null, so nothing is subscribed or later
            // removed.
            Node.SetActive(false);
            return;
        }
        _level = purchases.Level(isFirst);
        _update = UpdateText;
        UpdateText();
        _level.GetObservable().Subscribe(_update);
        _languages = LanguageManager.Instance;
        _languages?.CurrentLanguage.Subscribe(_update);
    }

    /// <summary>The coins this improvement adds to a win now.</summary>
    public int Bonus => _level is null ? 0 : Math.Max(0, _level.Value) * Rewards.PerUpgradeLevel;

    void UpdateText()
    {
        // With 5 coins per level, level 3 shows +15; a negative level counts as 0.
        if (text.IsAlive()) text.SetLocalizedText("[improvement.reward] +" + NumberText.Of(Bonus));
    }

    protected override void OnDestroy()
    {
        if (_update is null) return;
        _level?.GetObservable().UnSubscribe(_update);
        _languages?.CurrentLanguage.UnSubscribe(_update);
    }
}
