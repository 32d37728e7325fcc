using Junction.Game.Config;
using Junction.Game.Level;

namespace Junction.Game.Economy;

/// <summary>What a win pays, from the designer's data and the upgrades bought (all 0 by default).</summary>
public static class Rewards
{
    /// <summary>At most this many coins fly for one payment; each carries a share.</summary>
    public const int MaxCoinsInFlight = 10;

    static DataInstaller? Data => GameManager.Instance?.DataInstaller;

    /// <summary>Coins one level of an upgrade adds to the win reward.</summary>
    public static int PerUpgradeLevel => Math.Max(0, Data?.RewardPerUpgradeLevel ?? 0);

    /// <summary>The win reward: the base plus what every upgrade level adds.</summary>
    public static int ForWin()
    {
        var data = Data;
        if (data is null) return 0;
        var purchases = PurchasesManager.Instance;
        long levels = purchases is null ? 0 : Math.Max(0, purchases.Improvement0Level.Value) + (long)Math.Max(0, purchases.Improvement1Level.Value);
        long total = Math.Max(0, data.WinReward) + levels * PerUpgradeLevel;
        return (int)Math.Min(total, int.MaxValue);
    }

    public static int DoubleReward => Math.Max(0, Data?.DoubleRewardCoins ?? 0);

    /// <summary>How many coins carry a payment: one per coin up to the most that fly at once.</summary>
    public static int CoinsFor(int reward) => reward <= 0 ? 0 : Math.Min(reward, MaxCoinsInFlight);
}
