/*
 * Checks the small HUD widgets: level bar, progress bar, level caption, tabs, breathing and flare
 * animations, and emoji. Widgets that depend on levels, language or art run in a UIScene, where
 * stored values and content files must be in place before Start runs the hooks that read them. The
 * two animations need only a bare TestHost, stepped by quarter seconds so that times and positions
 * come out as round numbers.
 */
using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Junction.Game.Tests.Screens;
using Junction.Game.UI;

namespace Junction.Game.Tests.Widgets;

public class HudWidgetTests
{
    /// <summary>
    /// The sizes differ so that a circle's size also tells which sprite it was fitted to.
    /// </summary>
    static readonly Sprite On = new("on", new Vector2(90, 90)), Off = new("off", new Vector2(60, 60));

    static readonly Template Circle = new("Circle", () =>
    {
        var n = new SceneNode("Circle");
        n.AddComponent(new UIRect());
        n.AddComponent(new UIImage());
        var label = new SceneNode("Label");
        label.SetParent(n, false);
        label.AddComponent(new UIRect());
        label.AddComponent(new UIText { Text = "n" });
        return n;
    });

    static UIScene WithLevel(int stored)
    {
        var ui = new UIScene();
        // The level has to be stored before Start, because the loose LevelManager only joins the
        // scene there.
        ui.T.Prefs.SetInt("CurrentLevel", stored);
        ui.Root<LevelManager>("Levels");
        return ui;
    }

    /// <summary>
    /// Turns the bar into text, one mark per circle in child order: filled or empty by its sprite,
    /// followed by n when its label is enabled. One filled, one current and one later circle read
    /// "●○○n".
    /// </summary>
    static string Row(LevelBar bar) => string.Concat(Enumerable.Range(0, bar.Node.ChildCount).Select(i =>
    {
        var c = bar.Node.GetChild(i);
        var img = c.GetComponent<UIImage>()!;
        bool label = c.GetComponentInChildren<UIText>(true)!.Enabled;
        return (img.Sprite == On ? "●" : "○") + (label ? "n" : "");
    }));

    /// <summary>
    /// The value is the stored level modulo 5: 7 gives 2, so two circles are filled, the third is
    /// current and empty without a label, and the last two are empty with labels. Level 5 starts a
    /// new row and looks like level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "○○n○n○n○n")]
    [InlineData(4, 4, "●●●●○")]
    [InlineData(5, 0, "○○n○n○n○n")]
    [InlineData(6, 1, "●○○n○n○n")]
    [InlineData(7, 2, "●●○○n○n")]
    public void The_level_bar_shows_the_stored_level_among_five_circles(int stored, int value, string row)
    {
        using var ui = WithLevel(stored);
        var bar = UIScene.Rect(ui.CanvasNode, "Bar", Vector2.Zero, new Vector2(10, 100)).Node
            .AddComponent(new LevelBar { circleTemplate = Circle, onSprite = On, offSprite = Off });
        ui.Start();

        Assert.Equal((5, value), (bar.MaxValue, bar.Value));
        Assert.Equal(row, Row(bar));
        // The bar takes 100 units of width per circle, replacing the initial 10: five give 500,
        // and three give 300 in the next test.
        Assert.Equal(500f, bar.GetComponent<UIRect>()!.SizeDelta.X);
        Assert.Equal(value < 5 ? Off.Size : On.Size, bar.Node.GetChild(value).GetComponent<UIRect>()!.SizeDelta);
    }

    [Fact]
    public void Fewer_circles_destroy_the_last_ones_and_the_same_count_changes_nothing()
    {
        using var ui = WithLevel(0);
        var bar = UIScene.Rect(ui.CanvasNode, "Bar", Vector2.Zero, new Vector2(10, 100)).Node
            .AddComponent(new LevelBar { circleTemplate = Circle, onSprite = On, offSprite = Off });
        ui.Start();
        // Copied to arrays before the change, since the child list itself shrinks.
        var kept = bar.Node.Children.Take(3).ToArray();
        var dropped = bar.Node.Children.Skip(3).ToArray();

        bar.SetMaxValue(3);
        Assert.Equal(kept, bar.Node.Children);
        Assert.All(dropped, d => Assert.True(d.IsDestroyed));
        Assert.Equal(300f, bar.GetComponent<UIRect>()!.SizeDelta.X);
        // Comparing the nodes themselves shows that the circles are kept, not rebuilt in equal
        // number.
        bar.SetMaxValue(3);
        Assert.Equal(kept, bar.Node.Children);
        bar.SetMaxValue(6);
        Assert.Equal(6, bar.Node.ChildCount);
    }

    [Fact]
    public void The_progress_bar_shows_this_and_the_next_level_and_fills()
    {
        using var ui = WithLevel(0);
        var node = UIScene.Rect(ui.CanvasNode, "Progress", Vector2.Zero, new Vector2(600, 60)).Node;
        var fill = node.AddComponent(new UIImage());
        var current = UIScene.Rect(node, "Current", Vector2.Zero, new Vector2(60, 60)).Node.AddComponent(new UIText());
        var next = UIScene.Rect(node, "Next", Vector2.Zero, new Vector2(60, 60)).Node.AddComponent(new UIText());
        var bar = node.AddComponent(new ProgressBar { fillImage = fill, currentLevelText = current, nextLevelText = next });
        ui.Start();
        // The progress bar prints the stored level as it is, 0 and then 1, while the caption in
        // the next test counts from one and shows "Level 1" for the same stored 0.
        Assert.Equal(("0", "1"), (current.Text, next.Text));
        bar.SetFill(0.25f);
        Assert.Equal(0.25f, fill.FillAmount);
    }

    [Fact]
    public void The_level_caption_follows_a_language_change()
    {
        using var ui = WithLevel(0);
        ui.T.WriteFile("Lang/ru.txt", "Russian;ru;30;0\nui.level=Уровень\n");
        // Replaces the English file written by the UIScene constructor, which has no ui.level
        // entry. Both files must be there before Start loads the language.
        ui.T.WriteFile("Lang/en.txt", "English;en;10;0\nui.level=Level\n");
        var text = UIScene.Rect(ui.CanvasNode, "Caption", Vector2.Zero, new Vector2(600, 60)).Node.AddComponent(new UIText());
        text.Node.AddComponent(new LevelText());
        ui.Start();
        Assert.Equal("Level 1", text.Text);
        LanguageManager.Instance.SetLanguage(l => l.Code == "ru");
        // No frame is stepped in between, so the caption must react to the change itself.
        Assert.Equal("Уровень 1", text.Text);
    }

    [Fact]
    public void Tabs_count_only_children_with_a_button()
    {
        using var ui = new UIScene();
        var panelNode = UIScene.Rect(ui.CanvasNode, "Tabs", Vector2.Zero, new Vector2(900, 900)).Node;
        var buttons = UIScene.Rect(panelNode, "Buttons", Vector2.Zero, new Vector2(900, 100)).Node;
        var pages = UIScene.Rect(panelNode, "Pages", Vector2.Zero, new Vector2(900, 800)).Node;
        var a = UIScene.Button(buttons, "A", new Vector2(-300, 0), () => { });
        // B has an image but no button, so it takes no tab index and C, the third child, selects
        // page 1.
        UIScene.Image(buttons, "B", Vector2.Zero, new Vector2(100, 100));
        var c = UIScene.Button(buttons, "C", new Vector2(300, 0), () => { });
        var p0 = UIScene.Rect(pages, "P0", Vector2.Zero, new Vector2(10, 10), active: true).Node;
        var p1 = UIScene.Rect(pages, "P1", Vector2.Zero, new Vector2(10, 10), active: true).Node;
        var selected = new List<int>();
        var panel = panelNode.AddComponent(new TabPanel { tabButtonsParent = buttons, tabPagesParent = pages });
        panel.OnPageSelected = selected.Add;
        ui.Start();
        // Starting selects no page: both stay as they were until the first click.
        Assert.Equal((true, true), (p0.ActiveSelf, p1.ActiveSelf));

        c.Click();
        Assert.Equal((false, true), (p0.ActiveSelf, p1.ActiveSelf));
        a.Click();
        Assert.Equal((true, false), (p0.ActiveSelf, p1.ActiveSelf));
        Assert.Equal(new[] { 1, 0 }, selected);
        Assert.Equal(new[] { p0, p1 }, panel.Pages);
    }

    [Fact]
    public void Breathing_follows_the_curve_and_wraps_to_zero_when_the_time_is_reached()
    {
        using var t = new TestHost();
        var breath = t.Add<BreathAnimationUI>("Hint", b =>
        {
            b.Node.AddComponent(new UIRect());
            // A triangle from 1 up to 2 at half a second and back to 1; its last key gives the
            // total time of 1.
            b.curve = AnimationCurve.Linear((0f, 1f), (0.5f, 2f), (1f, 1f));
        });
        var times = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            t.Host.Step(0.25f);
            times.Add(breath.CurrentTime);
        }
        Assert.Equal(1f, breath.TotalTime);
        // The fourth step reaches 1 and sets the time to 0; no remainder is carried over.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f }, times);
        t.Host.Step(0.25f);
        // The scale comes from the time before this step advances it: 0.25 on the curve gives 1.5,
        // whereas the new time of 0.5 would give 2.
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), breath.Node.LocalScale);
    }

    [Fact]
    public void The_flare_sweeps_waits_and_sweeps_again()
    {
        using var t = new TestHost();
        var flare = t.Add<FlareAnimation>("Flare", f =>
        {
            // The x of 7 is overwritten by the sweep, while the y of 30 must survive it.
            f.Node.AddComponent(new UIRect()).AnchoredPosition = new Vector2(7, 30);
            f.startPosX = -100; f.endPosX = 100; f.animationTime = 1f; f.animationDelayTime = 0.5f;
        });
        var rect = flare.GetComponent<UIRect>()!;
        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            t.Host.Step(0.25f);
            xs.Add(MathF.Round(rect.AnchoredPosition.X));
        }
        Assert.Equal(30f, rect.AnchoredPosition.Y);
        // One cycle is 1 s of sweep plus 0.5 s of delay, so six steps. The first step shows the
        // start position, each further one moves 200 * 0.25 = 50 units, and the end position is
        // held until the cycle restarts at the seventh.
        Assert.Equal(new float[] { -100, -50, 0, 50, 100, 100, -100, -50, 0, 50, 100, 100 }, xs.Take(12));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_emoji_comes_from_its_own_list(bool positive)
    {
        using var ui = new UIScene();
        var art = new ArtInstaller
        {
            PositiveEmoji = [new Sprite("happy"), new Sprite("cool")],
            NegativeEmoji = [new Sprite("sad"), new Sprite("dizzy"), new Sprite("shocked")],
        };
        ui.Start();
        // The manager instance exists only after Start, and the lists must be set before the emoji
        // images are added and pick from them.
        GameManager.Instance.artInstaller = art;
        var images = Enumerable.Range(0, 30).Select(i =>
        {
            var img = UIScene.Image(ui.CanvasNode, $"Emoji{i}", Vector2.Zero, new Vector2(100, 100));
            img.Node.AddComponent(new EmojiSetter { isPositive = positive });
            return img;
        }).ToList();
        ui.Step();
        var list = positive ? art.PositiveEmoji : art.NegativeEmoji;
        Assert.All(images, img => Assert.Contains(img.Sprite, list));
        // Thirty images over a list of two or three sprites are expected to use every entry, so a
        // setter that kept to one sprite would fail here.
        Assert.Equal(list.Count, images.Select(img => img.Sprite).Distinct().Count());
    }
}
