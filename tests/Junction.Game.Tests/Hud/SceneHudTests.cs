/*
 * Boots the real game into scene 0 with a stored level of 6 and checks the start, game and win
 * screens as a player would see them. xUnit creates a new instance for each test, so each has its
 * own host, log and prefs. The managers also keep state for the whole process, which the
 * constructor resets before booting and Dispose partly resets again. Tests find labels through
 * Label, switch menus through GUIManager, and step frames where a menu needs time to update.
 */
using Junction.Content.Play;
using Junction.Content.Scenes;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Localisation;
using Junction.Game.Rendering;
using Junction.Game.UI;
using Menus;

namespace Junction.Game.Tests.Hud;

public sealed class SceneHudTests : IDisposable
{
    readonly GameHost _host;
    readonly MemoryLogSink _log = new();
    readonly MemoryPrefsStore _prefs = new();

    /// <summary>
    /// Process state is cleared and the level stored before the game is created, and the log sink
    /// is added before the scene loads, so errors raised while loading are caught.
    /// </summary>
    public SceneHudTests()
    {
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        ScreenResolution.ResetProcessState();
        _prefs.SetInt("CurrentLevel", 6);
        _host = GameBoot.Create(new BootOptions { Seed = 2, Prefs = _prefs, DeviceLanguage = "English" }, out _);
        _host.Log.AddSink(_log);
        _host.LoadSceneNow(0);
        Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        EventManager.Reset();
        ScreenResolution.ResetProcessState();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60f);
    }

    /// <summary>
    /// Searches inactive nodes too, so labels of a closed menu can be read. A missing menu or node
    /// ends the test with a null reference.
    /// </summary>
    UIText Label(string menu, string node) =>
        _host.FindNode("Canvas")!.FindChild(menu)!.FindDescendant(node)!.GetComponentInChildren<UIText>(true)!;

    [Fact]
    public void The_start_screen_shows_the_level_circles_and_caption()
    {
        var bar = _host.FindNode("Canvas")!.FindChild(UiNames.StartMenu)!.FindChild(MainSceneHud.LevelBarName)!.GetComponent<LevelBar>()!;
        // The stored level counts from zero: 6 = 5 + 1, so the bar shows the second block of five,
        // labelled 6 to 10, with the second circle current.
        Assert.Equal((5, 1), (bar.MaxValue, bar.Value));
        var numbers = bar.Node.Children.Select(c => c.GetComponentInChildren<UIText>(true)!).ToList();
        Assert.Equal(new[] { "6", "7", "8", "9", "10" }, numbers.Select(n => n.Text));
        // The numbers are hidden for the circles up to and including the current one, here 6 and
        // 7.
        Assert.Equal(new[] { false, false, true, true, true }, numbers.Select(n => n.Enabled));
        Assert.Equal("Level 7", Label(UiNames.StartMenu, "LevelLabel").Text);
        Assert.NotNull(_host.FindNode("Hint")!.GetComponent<BreathAnimationUI>());
        Assert.False(_host.FindNode(MainSceneHud.FpsCounterName)!.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Every_label_follows_the_language_and_the_open_screen_changes_with_it()
    {
        // A new label without either component fails here by name, including labels on screens
        // that are not open.
        foreach (var label in _host.FindNode("Canvas")!.GetComponentsInChildren<UIText>(includeInactive: true))
            Assert.True(label.GetComponent<LocalizeText>() is not null || label.GetComponent<LocalizeFontOnly>() is not null, label.Node.Name);
        var hint = Label(UiNames.StartMenu, "Hint");
        var caption = Label(UiNames.StartMenu, "LevelLabel");
        Assert.Equal("Tap to start", hint.Text);

        LanguageManager.Instance.SetLanguage(l => l.Code == "ru");
        // No frame is stepped after the language change, so the labels must update within the
        // SetLanguage call.
        Assert.Equal("Нажмите, чтобы начать", hint.Text);
        Assert.Equal("Уровень 7", caption.Text);
        var ru = LanguageManager.Instance.CurrentLanguage.Value!.Font;
        Assert.Same(ru, Label(UiNames.StartMenu, "Title").Font);
    }

    [Fact]
    public void The_game_screen_has_the_progress_bar_and_the_win_screen_its_emoji_and_flare()
    {
        GUIManager.Open<GameplayMenu>(false);
        Step();
        var progress = _host.FindNode(MainSceneHud.ProgressBarName)!.GetComponent<ProgressBar>()!;
        Assert.Equal(("6", "7"), (progress.currentLevelText!.Text, progress.nextLevelText!.Text));
        GUIManager.Open<EndGameWinMenu>(false);
        Step(2);
        var win = _host.FindNode("EndGameWinMenu")!;
        var emoji = win.FindDescendant(MainSceneHud.EmojiName)!.GetComponent<UIImage>()!;
        // Only the prefix is compared, so the test does not depend on which emoji is shown.
        Assert.StartsWith("emoji", emoji.Sprite!.Name);
        Assert.NotNull(win.FindDescendant(MainSceneHud.FlareName)!.GetComponent<FlareAnimation>()!.Tween);
    }
}
