using System.Numerics;
using Junction.Engine.Pools;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Game.Economy;

/// <summary>One flying coin: moves its node toward the counter and pays its reward on arrival.</summary>
public sealed class CoinMover : SceneComponent
{
    public const string PoolName = "CoinsPool";

    /// <summary>Screen pixels per second.</summary>
    internal float speed = 1f;
    internal Vector3 endPosition;
    internal UIRect? coinRect;
    internal int countReward;
    // A pooled coin that was switched on without a target stays where it is.
    bool _armed;

    public int CountReward => countReward;
    public Vector3 EndPosition => endPosition;
    public bool IsFlying => _armed;

    /// <summary>Arms the coin: it flies to <paramref name="endPosition"/> (on the screen plane) and then pays <paramref name="countReward"/>.</summary>
    public void MoveAt(Vector3 endPosition, int countReward)
    {
        this.countReward = countReward;
        this.endPosition = endPosition with { Z = 0f };
        coinRect = Node.GetComponent<UIRect>();
        _armed = true;
    }

    protected override void Update()
    {
        if (!_armed) return;
        var d = endPosition - Node.Position;
        float step = speed * Host.Time.DeltaTime;
        if (d.Length() > step)
        {
            Node.Position += Vector3.Normalize(d) * step;
            return;
        }
        Land();
    }

    /// <summary>Pays the reward and goes back to the pool; answers what was paid.</summary>
    internal int Land()
    {
        _armed = false;
        var coins = CoinsManager.Instance;
        if (coins is not null) coins.CoinsCount.Value = coins.CoinsCount.Value + countReward;
        ObjectPools.Of(Host).Despawn(PoolName, Node);
        return countReward;
    }
}
