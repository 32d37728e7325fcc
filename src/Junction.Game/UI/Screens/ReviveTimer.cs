/*
 * Counts down from initialTime in Update, mirrors the time left in an optional fill image and
 * text, and reports changes through callbacks. Ended and stopped are separate flags: either one
 * halts Update, RestartTimer clears only the first and ResumeTimer only the second.
 */
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Economy;

namespace Junction.Game.UI.Screens;

/// <summary>A countdown shown as a fill and as whole seconds left.</summary>
public sealed class ReviveTimer : SceneComponent
{
    public Action? OnTimerRestart;
    public Action? OnTimerResume;
    public Action? OnTimerStopped;
    public Action? OnTimerEnded;

    /// <summary>Seconds; the number texts run up to 100.</summary>
    internal float initialTime;
    internal UIImage? fillImage;
    internal UIText? timeText;
    internal float timer;
    internal bool isStopped;
    internal bool isEnded;

    public bool IsEnded => isEnded;
    public bool IsStopped => isStopped;
    public float TimeLeft => timer;

    protected override void Start() => RestartTimer();

    public void RestartTimer()
    {
        // Handlers run before the reset, so they still see the old time left, and an initialTime
        // they set is used by the lines below.
        OnTimerRestart?.Invoke();
        timer = initialTime;
        if (fillImage.IsAlive()) fillImage.FillAmount = 1f;
        ShowSeconds(initialTime);
        isEnded = false;
    }

    public void StopTimer()
    {
        isStopped = true;
        OnTimerStopped?.Invoke();
    }

    public void ResumeTimer()
    {
        isStopped = false;
        OnTimerResume?.Invoke();
    }

    protected override void Update()
    {
        if (isEnded || isStopped) return;
        timer -= Host.Time.DeltaTime;
        if (timer > 0f)
        {
            if (fillImage.IsAlive()) fillImage.FillAmount = initialTime > 0f ? timer / initialTime : 0f;
            ShowSeconds(timer);
            return;
        }
        if (fillImage.IsAlive()) fillImage.FillAmount = 0f;
        ShowSeconds(0f);
        isEnded = true;
        OnTimerEnded?.Invoke();
    }

    void ShowSeconds(float seconds)
    {
        // Rounds up: 4.2 shows 5 and 0.3 shows 1, so 0 appears only when no time is left.
        if (timeText.IsAlive()) timeText.Text = NumberText.Of((int)MathF.Ceiling(seconds));
    }
}
