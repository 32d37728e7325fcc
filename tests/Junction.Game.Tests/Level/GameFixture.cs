/*
 * Boots the game headless and steps it by hand in fixed frames, so tests can play it through
 * injected taps and timed waits. The constructor clears process-wide state, creates the host and
 * runs one frame of scene 0. Waiting helpers then advance the host until a condition holds, while
 * Tap and Choose feed pointer input into those same frames. Prefs may be passed in, which lets
 * stored values outlive one fixture. Dispose shuts the host down and clears the shared state
 * again.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Level;
using Junction.Game.World;

namespace Junction.Game.Tests.Level;

/// <summary>The whole game, headless, driven through the on-screen controls a player uses.</summary>
public sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameFixture(int template = 0, int seed = 11, IPrefsStore? prefs = null)
    {
        // These resets act on static state, so they come before Create, where a new host could
        // otherwise meet values left by the previous one.
        Junction.Game.Core.EventManager.Reset();
        Junction.Game.Core.LauncherManager.ResetProcessState();
        Prefs = prefs ?? new MemoryPrefsStore();
        Host = GameBoot.Create(new BootOptions { Seed = seed, Prefs = Prefs, DeviceLanguage = "English" }, out var levels);
        Host.Log.AddSink(Log);
        Assert.Empty(levels.Problems);
        // Template 0 writes nothing, so a store passed in keeps its own level index.
        if (template > 0) Prefs.SetInt("CurrentLevel", template);
        Host.LoadSceneNow(0);
        Host.Step(Dt);
    }

    public GameHost Host { get; }
    public IPrefsStore Prefs { get; }
    public MemoryLogSink Log { get; } = new();
    public LevelController Level => Host.FindFirst<LevelController>()!;
    public UISystem Ui => UISystem.Of(Host)!;
    public double RealTime => Host.Time.UnscaledTime;
    public double GameTime => Host.Time.Time;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    public void StepSeconds(double real, Action? each = null)
    {
        // Rounding matters because Dt is a float: 2.6 seconds gives about 155.99999, which
        // truncation would turn into 155 frames instead of 156.
        int n = (int)Math.Round(real / Dt);
        for (int i = 0; i < n; i++)
        {
            Host.Step(Dt);
            each?.Invoke();
        }
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame and never
    /// runs the callback. The limit counts unscaled time.
    /// </summary>
    public void Until(Func<bool> done, double limitReal = 30, Action? each = null)
    {
        double start = RealTime;
        while (!done())
        {
            Assert.True(RealTime - start < limitReal, "timed out waiting");
            Host.Step(Dt);
            each?.Invoke();
        }
    }

    public void Tap(Vector2 p)
    {
        Host.Input.InjectPointerDown(p);
        Step();
        Host.Input.InjectPointerUp(p);
        Step();
    }

    /// <summary>Taps the start screen where a player would.</summary>
    public void TapToStart()
    {
        var node = Host.FindNode(UiNames.StartControl)!;
        Tap(UISystem.ScreenCenterOf(node)!.Value);
    }

    public void WaitForWindow(int decision) => Until(() => Level.EventButtons[decision].ActiveInHierarchy);

    /// <summary>Presses the safe or the unsafe button of an open decision, at its centre.</summary>
    public void Choose(int decision, bool safe)
    {
        // Single throws unless exactly one choice under this decision carries the wanted flag.
        var button = Level.EventButtons[decision].GetComponentsInChildren<DecisionChoice>()
            .Single(d => d.IsSafe == safe).Node.GetComponent<UIButton>()!;
        Assert.True(Ui.CanTap(button), "the decision button cannot be tapped");
        Tap(UISystem.ScreenCenterOf(button.Node)!.Value);
    }

    public bool IsShown(string node) => Host.FindNode(node) is { ActiveInHierarchy: true };

    public ShakeCameraEffect Shake => Host.FindFirst<ShakeCameraEffect>()!;

    public void Dispose()
    {
        Host.Dispose();
        Junction.Game.Core.EventManager.Reset();
        Junction.Game.Core.LauncherManager.ResetProcessState();
    }
}
