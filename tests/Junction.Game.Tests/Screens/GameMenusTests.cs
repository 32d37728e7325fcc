/*
 * Covers the way from the start menu into play, and the win, lose and restart controls, on a small
 * UI scene instead of the whole game. StartScene builds the start and gameplay menus plus the tap
 * control and counts start events. Menus are opened and closed through the static GUIManager,
 * while taps go through the scene's input. The fields of a control are set before the scene
 * starts, and the tests then act on the running scene.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.UI.Screens;
using Menus;

namespace Junction.Game.Tests.Screens;

public class GameMenusTests
{
    /// <summary>
    /// Owns the UI scene and disposes it. Starts counts the start events raised after construction,
    /// which tells a single start from a repeated one.
    /// </summary>
    sealed class StartScene : IDisposable
    {
        public readonly UIScene S = new();
        public readonly StartGameMenu StartMenu;
        public readonly GameplayMenu Gameplay;
        public readonly TapToStartButton Tap;
        public int Starts;

        public StartScene(bool destroyScript = false, bool onPointerDown = true)
        {
            StartMenu = S.Menu<StartGameMenu>("StartGameMenu", active: true);
            Gameplay = S.Menu<GameplayMenu>("GameplayMenu", active: false);
            // The tap area is as large as the screen, and the control sits on the same node as its
            // image.
            var area = UIScene.Image(StartMenu.Node, "TapToStartButton", Vector2.Zero, UIScene.Screen);
            Tap = area.Node.AddComponent<TapToStartButton>();
            Tap.destroyScript = destroyScript;
            Tap.onPointerDown = onPointerDown;
            S.Start();
            EventManager.OnStartGame.Subscribe(() => Starts++);
        }

        public void TapScreen() => S.Tap(Tap.Node);

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_tap_closes_the_start_menu_opens_the_game_menu_unselected_and_starts_once()
    {
        using var t = new StartScene();
        var opened = new List<string>();
        GUIManager.OnOpenMenuHandler += m => opened.Add(m.Name);

        t.TapScreen();

        Assert.False(t.StartMenu.IsActive);
        Assert.True(t.Gameplay.IsActive);
        Assert.Null(GUIManager.Selected());
        Assert.Equal(1, t.Starts);
        // The handler was added after the scene had started, so the list holds only what the tap
        // opened.
        Assert.Equal(new[] { "GameplayMenu" }, opened);

        // The control went with its menu: a further tap reaches nothing.
        t.TapScreen();
        Assert.Equal(1, t.Starts);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void With_destroyScript_a_second_start_does_nothing(bool destroyScript, int expectedStarts)
    {
        using var t = new StartScene(destroyScript);
        t.TapScreen();
        // Puts the menus back as they were before the tap, so the control can be reached again;
        // only destroyScript then decides whether the second tap counts.
        GUIManager.Close<GameplayMenu>();
        GUIManager.Open<StartGameMenu>(false);

        t.TapScreen();

        Assert.Equal(expectedStarts, t.Starts);
        Assert.Equal(!destroyScript, t.Tap.Node.GetComponent<TapToStartButton>() is not null);
        Assert.True(t.Tap.Node.IsAlive()); // only the component goes
    }

    [Fact]
    public void Two_presses_in_one_frame_start_the_level_once_when_the_control_removes_itself()
    {
        using var t = new StartScene(destroyScript: true);
        var at = UISystem.ScreenCenterOf(t.Tap.Node)!.Value;
        // Two different pointer ids are queued before a single step, so both presses are handled
        // in the same frame. The control must stop reacting as soon as the first one has started
        // the level, not a frame later.
        t.S.Host.Input.InjectPointerDown(at, 0);
        t.S.Host.Input.InjectPointerDown(at, 1);
        t.S.Step();
        Assert.Equal(1, t.Starts);
    }

    [Fact]
    public void Without_onPointerDown_the_press_is_ignored_and_a_bound_button_starts()
    {
        using var t = new StartScene(onPointerDown: false);
        t.TapScreen();
        Assert.Equal(0, t.Starts);
        Assert.True(t.StartMenu.IsActive);

        // The flag only governs the press on the area: calling OnClick directly, as a bound button
        // would, still starts the level.
        t.Tap.OnClick();
        Assert.Equal(1, t.Starts);
        Assert.True(t.Gameplay.IsActive);
    }

    /// <summary>
    /// Builds a closed win menu whose label already holds a text, so a test can tell whether
    /// opening the menu replaced it. Call it before the scene starts.
    /// </summary>
    static EndGameWinMenu WinMenu(UIScene s, int textCount, bool randomize = true)
    {
        var menu = s.Menu<EndGameWinMenu>("EndGameWinMenu", active: false);
        var label = UIScene.Rect(menu.Node, "Text", Vector2.Zero, new Vector2(800, 200)).Node.AddComponent<UIText>();
        label.Text = "designer text";
        menu.randomizeText = label;
        menu.textCount = textCount;
        menu.randomize = randomize;
        return menu;
    }

    /// <summary>
    /// With textCount 3 only the first two texts turn up. With 1 the subtraction would leave no
    /// key, yet the first text is still drawn.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Well done", "Great drive" })]
    [InlineData(1, new[] { "Well done" })]
    public void The_win_menu_draws_a_localised_text_from_the_first_textCount_minus_one_keys(int textCount, string[] expected)
    {
        using var s = new UIScene();
        var menu = WinMenu(s, textCount);
        s.Start();

        var seen = new HashSet<string>();
        // The draw is random, so the menu is opened 60 times; if both texts are equally likely,
        // missing one of them is practically impossible.
        for (int i = 0; i < 60; i++)
        {
            GUIManager.Open<EndGameWinMenu>(false);
            seen.Add(menu.randomizeText!.Text);
            GUIManager.Close<EndGameWinMenu>();
        }

        // A set has no promised order, so both sides are sorted before they are compared.
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Without_randomize_the_win_text_stays_the_designers()
    {
        using var s = new UIScene();
        var menu = WinMenu(s, 3, randomize: false);
        s.Start();
        GUIManager.Open<EndGameWinMenu>(false);
        Assert.Equal("designer text", menu.randomizeText!.Text);
    }

    [Theory]
    [InlineData("lose")]
    [InlineData("restart")]
    public void The_lose_menu_and_the_restart_button_reload_scene_zero(string which)
    {
        using var s = new UIScene();
        UIButton button;
        if (which == "lose")
        {
            var lose = s.Menu<EndGameLoseMenu>("EndGameLoseMenu", active: true);
            button = UIScene.Button(lose.Node, "Next", new Vector2(0, -300), lose.NextClick);
        }
        else
        {
            var hud = UIScene.Rect(s.CanvasNode, "Hud", Vector2.Zero, new Vector2(400, 200));
            var reset = hud.Node.AddComponent<ResetButton>();
            button = UIScene.Button(hud.Node, "Restart", Vector2.Zero, reset.OnClick);
        }
        s.Start();

        s.Tap(button.Node);

        // The scene index is zero for the reloaded scene too, so the load count and the dead
        // button are what prove the reload.
        Assert.Equal(1, s.SceneLoads);
        Assert.Equal(0, s.Host.ActiveSceneIndex);
        Assert.False(button.IsAlive()); // the old scene is gone
    }
}
