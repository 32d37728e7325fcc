/*
 * Holds the stored coin balance that landing coins raise and purchases lower.
 */
using Junction.Game.Core;
using Junction.Game.Level;

namespace Junction.Game.Economy;

/// <summary>The player's coin balance, kept in the preference store.</summary>
public sealed class CoinsManager : Singleton<CoinsManager>
{
    public readonly PrefsValue<int> CoinsCount = new("CoinsCount", 0);

    protected override void Start()
    {
        var overrides = GameManager.Instance?.OverridesInstaller;
        // An override of -1 keeps the stored balance, while 0 empties it.
        if (overrides is not null && overrides.Enable && overrides.Coins != -1)
            CoinsCount.Value = overrides.Coins;
    }
}
