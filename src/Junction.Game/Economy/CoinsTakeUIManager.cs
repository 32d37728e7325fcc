using System.Numerics;
using Junction.Engine.Pools;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Economy;

/// <summary>Launches coins on the UI that fly to the coin counter and add to the balance as they land.</summary>
public sealed class CoinsTakeUIManager : Singleton<CoinsTakeUIManager>
{
    /// <summary>Builds one coin: a node with a UI rectangle, an image and a <see cref="CoinMover"/>.</summary>
    internal Template? coinTemplate;
    internal UIRect? toPoint;
    internal UIRect? parent;
    internal CanvasScaler? canvasScaler;

    /// <summary>Coins made while the scene loads, so the frame the win panel opens makes none.</summary>
    internal int warmCoins;

    protected override void Start() => WarmPool();

    void WarmPool()
    {
        if (warmCoins <= 0 || coinTemplate is null || !parent.IsAlive()) return;
        var pools = ObjectPools.Of(Host);
        if (pools.CountIdle(CoinMover.PoolName) >= warmCoins) return;
        var made = new SceneNode[warmCoins];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = pools.Spawn(CoinMover.PoolName, coinTemplate);
            made[i].SetParent(parent.Node, worldPositionStays: true);
        }
        foreach (var node in made) pools.Despawn(CoinMover.PoolName, node);
    }

    /// <summary>
    /// Starts <paramref name="count"/> coins at random points of the square of half-side <paramref name="radius"/>
    /// around <paramref name="spawnPosition"/> (an anchored position under the coins' parent); together they pay
    /// <paramref name="countReward"/>, the last one taking the remainder of the even share.
    /// </summary>
    public void GetManyCoinsInScreen(Vector2 spawnPosition, int countReward, int count, float radius)
    {
        if (count <= 0) return;
        if (!Ready(needParent: true)) return;
        int share = countReward / count;
        var pools = ObjectPools.Of(Host);
        for (int i = 0; i < count; i++)
        {
            var node = pools.Spawn(CoinMover.PoolName, coinTemplate!);
            var mover = node.GetComponent<CoinMover>();
            node.SetParent(parent!.Node, worldPositionStays: true);
            node.SetActive(true);
            float dx = Host.Random.Range(-radius, radius);
            float dy = Host.Random.Range(-radius, radius);
            var rect = node.GetComponent<UIRect>();
            if (rect is not null) rect.AnchoredPosition = spawnPosition + new Vector2(dx, dy);
            int reward = i < count - 1 ? share : countReward - share * (count - 1);
            mover?.MoveAt(Target(), reward);
        }
    }

    /// <summary>Starts one coin, worth 1, from the screen point under a world position.</summary>
    public void OnTakeOneCoinInWorld(Vector3 worldPosition)
    {
        if (!Ready(needParent: false)) return;
        var camera = Camera.GetMain(Host);
        if (camera is null)
        {
            Host.Log.Error("CoinsTakeUIManager: no main camera to place the coin", this);
            return;
        }
        var screenPoint = camera.WorldToScreenPoint(worldPosition);
        var node = ObjectPools.Of(Host).Spawn(CoinMover.PoolName, coinTemplate!);
        var mover = node.GetComponent<CoinMover>();
        node.SetActive(true);
        var screen = Host.Input.ScreenSize;
        var reference = canvasScaler.IsAlive() ? canvasScaler.ReferenceResolution : new Vector2(1080, 1920);
        var rect = node.GetComponent<UIRect>();
        if (rect is not null)
            rect.AnchoredPosition = new Vector2(screenPoint.X / (screen.X / reference.X), screenPoint.Y / (screen.Y / reference.Y));
        mover?.MoveAt(Target(), 1);
    }

    /// <summary>
    /// A screen point as an anchored position of a coin under the coins' parent, whatever the window's
    /// size: what <see cref="GetManyCoinsInScreen"/> takes, so coins start where a widget is drawn.
    /// </summary>
    public Vector2 ScreenToCoinSpace(Vector2 screen)
    {
        if (!parent.IsAlive()) return screen;
        var local = parent.Node.InverseTransformPoint(new Vector3(screen, parent.Node.Position.Z));
        var r = parent.LocalRect;
        return new Vector2(local.X - r.X, local.Y - r.Y);
    }

    /// <summary>Pays every coin still in the air at once (the player moves on before they land).</summary>
    public int PayCoinsInFlight()
    {
        _flying.Clear();
        Host.FindAll(_flying);
        int paid = 0;
        foreach (var coin in _flying)
            if (coin.IsFlying) paid += coin.Land();
        return paid;
    }

    readonly List<CoinMover> _flying = new();

    Vector3 Target() => new(toPoint!.ScreenPivot, 0f);

    bool Ready(bool needParent)
    {
        if (coinTemplate is null || !toPoint.IsAlive() || (needParent && !parent.IsAlive()))
        {
            Host.Log.Error("CoinsTakeUIManager needs a coin template, a target point and a parent for the coins", this);
            return false;
        }
        return true;
    }
}
