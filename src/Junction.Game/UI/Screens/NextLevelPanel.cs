using System.Numerics;
using Junction.Engine.Scene;
using Junction.Game.Economy;

namespace Junction.Game.UI.Screens;

/// <summary>
/// After a level: either the offer (double reward, no thanks) or the way on. The panel's first child marks
/// where the reward coins start.
/// </summary>
public sealed class NextLevelPanel : SceneComponent
{
    public const int DoubleRewardCoins = 10;
    public const float DoubleRewardRadius = 150f;

    internal SceneNode? DoubleButton;
    internal SceneNode? NoThanksButton;
    internal SceneNode? ContinueButton;
    /// <summary>True: start with the offer; false: start with the way on.</summary>
    internal bool enableAds = true;

    protected override void Start()
    {
        if (!enableAds) ShowContinue(true);
    }

    public void DoubleClick() => OnWatchedAds();

    public void OnWatchedAds()
    {
        var from = Node.ChildCount > 0 ? Node.GetChild(0).Position : Node.Position;
        var coins = CoinsTakeUIManager.Instance;
        coins?.GetManyCoinsInScreen(new Vector2(from.X, from.Y), 0, DoubleRewardCoins, DoubleRewardRadius);
        ShowContinue(true);
    }

    public void NoClick() => Host.LoadScene(0);

    public void ContinueClick() => Host.LoadScene(0);

    void ShowContinue(bool show)
    {
        if (DoubleButton.IsAlive()) DoubleButton.SetActive(!show);
        if (NoThanksButton.IsAlive()) NoThanksButton.SetActive(!show);
        if (ContinueButton.IsAlive()) ContinueButton.SetActive(show);
    }
}
