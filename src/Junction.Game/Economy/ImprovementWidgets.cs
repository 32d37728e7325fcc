using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Localisation;

namespace Junction.Game.Economy;

/// <summary>Sells one improvement; usable only while the balance covers the price.</summary>
public sealed class ImprovementBuyButton : SceneComponent
{
    internal bool isFirst;
    internal Sprite? notActiveSprite;
    internal Sprite? normalSprite;
    internal UIButton? button;
    internal UIImage? image;
    internal PrefsValue<int>? improvementLevel;
    internal ValueObservable<int>? improvementPrice;
    CoinsManager? _coins;
    Action? _update;

    protected override void Start()
    {
        var purchases = PurchasesManager.Instance;
        _coins = CoinsManager.Instance;
        if (purchases is null || _coins is null) return;
        improvementLevel = purchases.Level(isFirst);
        improvementPrice = purchases.PriceOf(isFirst);
        button = Node.GetComponent<UIButton>();
        image = Node.GetComponent<UIImage>();
        normalSprite = image?.Sprite;
        _update = UpdateButton;
        UpdateButton();
        _coins.CoinsCount.GetObservable().Subscribe(_update);
        improvementPrice.Subscribe(_update);
        improvementLevel.GetObservable().Subscribe(_update);
    }

    bool Affordable => _coins is not null && improvementPrice is not null && _coins.CoinsCount.Value >= improvementPrice.Value;

    public void UpdateButton()
    {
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
        if (!text.IsAlive() || improvementLevel is null) return;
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
        UpdateText();
        improvementPrice.Subscribe(_update);
    }

    void UpdateText()
    {
        if (text.IsAlive() && improvementPrice is not null) text.Text = NumberText.Of(improvementPrice.Value);
    }

    protected override void OnDestroy()
    {
        if (_update is not null) improvementPrice?.UnSubscribe(_update);
    }
}
