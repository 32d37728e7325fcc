/*
 * Keeps a text component equal to the coin count: Start draws it once and subscribes the redraw,
 * and OnDestroy unsubscribes it.
 */
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Game.Economy;

/// <summary>Shows the coin balance and follows it.</summary>
public sealed class MoneyText : SceneComponent
{
    internal UIText? text;
    CoinsManager? _coins;
    Action? _refresh;

    protected override void Start()
    {
        text = Node.GetComponent<UIText>();
        _coins = CoinsManager.Instance;
        if (text is null || _coins is null) return;
        // The delegate is kept so OnDestroy can hand back the same one; it stays null when Start
        // returns early.
        _refresh = Refresh;
        Refresh();
        _coins.CoinsCount.GetObservable().Subscribe(_refresh);
    }

    void Refresh()
    {
        if (text.IsAlive() && _coins is not null) text.Text = NumberText.Of(_coins.CoinsCount.Value);
    }

    protected override void OnDestroy()
    {
        if (_refresh is not null) _coins?.CoinsCount.GetObservable().UnSubscribe(_refresh);
    }
}
