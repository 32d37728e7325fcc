using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;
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

    bool _winPaid;
    PanelIntro? _intro;

    protected override void OnEnable()
    {
        _intro ??= Node.GetComponentInParent<PanelIntro>();
        PayWin();
    }

    protected override void Update() => PayWin();

    /// <summary>The win reward flies from the panel once it has arrived (nothing when the designer pays nothing).</summary>
    void PayWin()
    {
        if (_winPaid || (_intro.IsAlive() && _intro!.IsPlaying)) return;
        _winPaid = true;
        int reward = Rewards.ForWin();
        if (reward > 0) CoinsTakeUIManager.Instance?.GetManyCoinsInScreen(CoinsStart(), reward, Rewards.CoinsFor(reward), DoubleRewardRadius);
    }

    protected override void Start()
    {
        if (!enableAds) ShowContinue(true);
    }

    public void DoubleClick() => OnWatchedAds();

    public void OnWatchedAds()
    {
        CoinsTakeUIManager.Instance?.GetManyCoinsInScreen(CoinsStart(), Rewards.DoubleReward, DoubleRewardCoins, DoubleRewardRadius);
        ShowContinue(true);
    }

    public void NoClick() => MoveOn();

    public void ContinueClick() => MoveOn();

    // Nothing earned is lost to a quick tap: coins still in the air are paid before the reload.
    void MoveOn()
    {
        CoinsTakeUIManager.Instance?.PayCoinsInFlight();
        Host.LoadScene(0);
    }

    /// <summary>Where the panel's first child is drawn, in the coins' own space (any window size).</summary>
    Vector2 CoinsStart()
    {
        var marker = Node.ChildCount > 0 ? Node.GetChild(0) : Node;
        var rect = marker.GetComponent<UIRect>();
        var p = rect is not null ? rect.ScreenPivot : new Vector2(marker.Position.X, marker.Position.Y);
        return CoinsTakeUIManager.Instance?.ScreenToCoinSpace(p) ?? p;
    }

    void ShowContinue(bool show)
    {
        if (DoubleButton.IsAlive()) DoubleButton.SetActive(!show);
        if (NoThanksButton.IsAlive()) NoThanksButton.SetActive(!show);
        if (ContinueButton.IsAlive()) ContinueButton.SetActive(show);
    }
}
