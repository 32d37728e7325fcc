/*
 * Holds a level and a price for each of two improvements, with a flag choosing which one a caller
 * gets. Start may replace the levels with override values; both prices begin at 10, and no code
 * here ties them to the levels.
 */
using Junction.Game.Core;
using Junction.Game.Level;

namespace Junction.Game.Economy;

/// <summary>The two improvements: their stored levels and their prices.</summary>
public sealed class PurchasesManager : Singleton<PurchasesManager>
{
    public const int Price = 10;

    public readonly PrefsValue<int> Improvement0Level = new("Improvement0Level", 0);
    public readonly PrefsValue<int> Improvement1Level = new("Improvement1Level", 0);
    public readonly ValueObservable<int> Improvement0Price = new(Price);
    public readonly ValueObservable<int> Improvement1Price = new(Price);

    public PrefsValue<int> Level(bool isFirst) => isFirst ? Improvement0Level : Improvement1Level;
    public ValueObservable<int> PriceOf(bool isFirst) => isFirst ? Improvement0Price : Improvement1Price;

    protected override void Start()
    {
        var overrides = GameManager.Instance?.OverridesInstaller;
        if (overrides is null || !overrides.Enable) return;
        // Only -1 leaves the level alone, so an override of 0 does set it to 0.
        if (overrides.Improvement0Level != -1) Improvement0Level.Value = overrides.Improvement0Level;
        if (overrides.Improvement1Level != -1) Improvement1Level.Value = overrides.Improvement1Level;
    }
}
