/*
 * Adds the moving and per-level widgets to menus that already exist in the main scene, and keeps
 * them current while it runs. Apply is the entry point: it looks menus up by node name, hangs
 * bars, flares and emoji on them, then runs FollowLanguage over the finished canvas. The three
 * components below do the later work, each finding its partner on its own node or a parent.
 * LevelBarNumbers writes the circle numbers once at Start, RouteProgress measures the car's
 * advance in Update, and WinTextFollower redraws the win message when the language changes.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Core;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Junction.Game.Rendering;
using Junction.Game.UI;
using Junction.Game.World;
using Menus;

namespace Junction.Content.Scenes;

/// <summary>
/// Scene 0's widgets on top of its screens: the level circles and caption, the progress bar, the
/// breathing prompt, the flare, the emoji; every static label following the language; the resolution and
/// frame-rate parts. Found by node name, so the screens' own layout stays in MainScene.
/// </summary>
public static class MainSceneHud
{
    public const string LevelBarName = "LevelBar", ProgressBarName = "ProgressBar", FlareName = "Flare", EmojiName = "Emoji";
    public const string FpsCounterName = "FpsCounter";
    public const int Circles = 5;

    /// <summary>
    /// Each menu section is skipped when its node is not found, so a canvas without one of them
    /// still gets the rest. The menus must already be built under the canvas, because nothing here
    /// looks for them again later.
    /// </summary>
    public static void Apply(Junction.Engine.Hosting.GameHost host, SceneNode managers, SceneNode camera, SceneNode canvas, GameConfig config)
    {
        Materials.LevelPatterns.AddToScene(host, managers, camera);
        managers.AddComponent(new ScreenResolution());
        managers.AddComponent(new FpsController { targetFps = 60 });

        if (canvas.FindChild(UiNames.StartMenu) is { } start)
        {
            AddLevelBar(start, new Vector2(0, -570), 90f);
            if (start.FindChild("Hint") is { } hint) hint.AddComponent(new BreathAnimationUI());
        }
        if (canvas.FindChild(UiNames.GameplayMenu) is { } play)
        {
            AddProgressBar(play, new Vector2(0, -190));
            AddLevelBar(play, new Vector2(0, -300), 64f);
        }
        if (canvas.FindChild("EndGameWinMenu") is { } win)
        {
            ReplaceWithEmoji(win.FindDescendant("Star"), positive: true);
            if (win.FindDescendant("ContinueButton") is { } next) AddFlare(next);
            if (win.FindDescendant("DoubleButton") is { } dbl) AddFlare(dbl);
            // The follower sits on the message's own node because Relocalise takes the label from
            // that node and climbs from it to the menu.
            if (win.GetComponent<EndGameWinMenu>()?.randomizeText is { } message) message.Node.AddComponent(new WinTextFollower());
        }
        if (canvas.FindChild("EndGameLoseMenu") is { } lose) ReplaceWithEmoji(lose.FindDescendant("Icon"), positive: false);

        var fps = UiKit.Rect(canvas, FpsCounterName, new Vector2(0f, 1f), new Vector2(40, -200), new Vector2(220, 70));
        UiKit.Image(fps, "pill", new Vector4(0f, 0f, 0f, 0.5f));
        var fpsText = UiKit.Label(fps, "Value", "", 44, UiKit.Accent);
        fpsText.Node.AddComponent(new FpsCounter());
        // Shown with the log console, in debug mode only.
        fps.SetActive(config.Data.DebugMode);

        // Must stay last: it only reaches labels that exist now, including the badges and the
        // frame-rate value added above.
        FollowLanguage(canvas);
    }

    /// <summary>Every label that is not localised from a key yet takes the language's font when it changes.</summary>
    public static void FollowLanguage(SceneNode root)
    {
        // Inactive nodes are included, or labels in closed menus and in a hidden frame-rate pill
        // would be missed.
        foreach (var label in root.GetComponentsInChildren<UIText>(includeInactive: true))
        {
            var node = label.Node;
            // A label with either component is left alone, so calling this again on the same tree
            // adds no second one.
            if (node.GetComponent<LocalizeText>() is null && node.GetComponent<LocalizeFontOnly>() is null)
                node.AddComponent(new LocalizeFontOnly());
        }
    }

    static void AddLevelBar(SceneNode menu, Vector2 offset, float circle)
    {
        var node = UiKit.Rect(menu, LevelBarName, new Vector2(0.5f, 1f), offset, new Vector2(Circles * LevelBar.CircleWidth, circle));
        // Spacing is what is left of CircleWidth after the circle, so circles sit CircleWidth
        // apart whatever their size: the 90 and 64 unit bars keep the same pitch.
        node.AddComponent(new UILayoutGroup { Axis = RectAxis.Horizontal, Alignment = LayoutAlignment.Center, Spacing = LevelBar.CircleWidth - circle });
        node.AddComponent(new LevelBar
        {
            circleTemplate = CircleTemplate(circle),
            onSprite = Sprites.Get("button.round"),
            offSprite = Sprites.Get("ring"),
            startMaxValue = Circles,
        });
        node.AddComponent(new LevelBarNumbers());
    }

    static Template CircleTemplate(float size) => new("Circle", () =>
    {
        var n = new SceneNode("Circle") { Layer = 5 };
        var r = n.AddComponent(new UIRect());
        r.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(size, size);
        UiKit.Image(n, "ring", UiKit.Accent);
        // The font component is added here because FollowLanguage cannot reach a circle made from
        // the template after Apply has run.
        UiKit.Label(n, "Number", "", size * 0.5f, UiKit.White).Node.AddComponent(new LocalizeFontOnly());
        return n;
    });

    static void AddProgressBar(SceneNode menu, Vector2 offset)
    {
        var node = UiKit.Rect(menu, ProgressBarName, new Vector2(0.5f, 1f), offset, new Vector2(620, 44));
        UiKit.Image(node, "pill", new Vector4(0.05f, 0.06f, 0.12f, 0.45f));
        var fillNode = UiKit.Fill(node, "Fill");
        var fill = UiKit.Image(fillNode, "pill", UiKit.Safe);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var current = Badge(node, "Current", new Vector2(0f, 0.5f), new Vector2(-95, 0), UiKit.Safe);
        var next = Badge(node, "Next", new Vector2(1f, 0.5f), new Vector2(95, 0), new Vector4(0.05f, 0.06f, 0.12f, 0.7f));
        // The bar and RouteProgress share this node, since RouteProgress gets its ProgressBar with
        // GetComponent.
        node.AddComponent(new ProgressBar { fillImage = fill, currentLevelText = current, nextLevelText = next });
        node.AddComponent(new RouteProgress());
    }

    static UIText Badge(SceneNode bar, string name, Vector2 anchor, Vector2 offset, Vector4 color)
    {
        var n = UiKit.Rect(bar, name, anchor, offset, new Vector2(90, 90));
        UiKit.Image(n, "button.round", color);
        return UiKit.Label(n, "Number", "", 46, UiKit.White);
    }

    static void AddFlare(SceneNode button)
    {
        button.AddComponent(new UIMask());
        var size = button.GetComponent<UIRect>()?.SizeDelta ?? new Vector2(700, 200);
        // The strip is taller than the button so that it covers the full height, and the mask cuts
        // off the excess. For a 700 by 200 button it is 70 by 280 and travels from -430 to 430,
        // starting and ending outside the edges at -350 and 350.
        var flare = UiKit.Rect(button, FlareName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, size.Y * 1.4f));
        UiKit.Image(flare, null, new Vector4(1f, 1f, 1f, 0.32f));
        flare.AddComponent(new FlareAnimation
        {
            startPosX = -size.X * 0.5f - 80f,
            endPosX = size.X * 0.5f + 80f,
            animationTime = 0.7f,
            animationDelayTime = 1.4f,
        });
        // Under the caption, over the button's face.
        if (button.FindChild("Caption") is { } caption) caption.SetAsLastSibling();
    }

    static void ReplaceWithEmoji(SceneNode? icon, bool positive)
    {
        if (icon is null) return;
        // Only the text is disabled, not the node, because the emoji becomes the node's child and
        // would be hidden with it.
        icon.GetComponent<UIText>()?.Enabled = false;
        var size = icon.GetComponent<UIRect>()?.SizeDelta ?? new Vector2(240, 240);
        var emoji = UiKit.Rect(icon, EmojiName, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Image(emoji, null, Vector4.One);
        emoji.AddComponent(new EmojiSetter { isPositive = positive });
    }
}

/// <summary>Numbers the level bar's circles with the levels of the current round of five.</summary>
public sealed class LevelBarNumbers : SceneComponent
{
    /// <summary>
    /// Without a bar, a level manager or a positive MaxValue the labels stay as they are; the last
    /// check also keeps the remainder below from dividing by zero.
    /// </summary>
    protected override void Start()
    {
        var bar = GetComponent<LevelBar>();
        var levels = LevelManager.Instance;
        if (bar is null || levels is null || bar.MaxValue <= 0) return;
        // Steps back from the shown level to the first of its group. With ShownLevel 8,
        // CurrentLevel 7 and MaxValue 5, 7 % 5 is 2, so the circles read 6 to 10 and the one at
        // index 2 reads 8.
        long first = levels.ShownLevel - levels.CurrentLevel.Value % bar.MaxValue;
        for (int i = 0; i < Node.ChildCount; i++)
            if (Node.GetChild(i).GetComponentInChildren<UIText>(includeInactive: true) is { } label)
                label.Text = (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Fills the progress bar with how far the player's car is along the level's road.</summary>
public sealed class RouteProgress : SceneComponent
{
    ProgressBar? _bar;
    PlayerController? _player;
    /// <summary>
    /// NaN means that no route has been measured yet, which Update checks before filling the bar.
    /// </summary>
    float _startZ = float.NaN, _endZ;

    protected override void Start() => _bar = GetComponent<ProgressBar>();

    protected override void Update()
    {
        if (_bar is null) return;
        // Holds on the first update and again once the player is gone, so a new player gets its
        // route measured afresh. The search repeats on each update until a player is found.
        if (!_player.IsAlive())
        {
            _player = Host.FindFirst<PlayerController>();
            var level = Host.FindFirst<LevelController>();
            if (_player is null || level?._waypoints is not { Length: > 0 } points) return;
            // The route starts where the player stands when found, not at the first waypoint, so
            // the bar begins at zero.
            _startZ = _player.Node.Position.Z;
            _endZ = points[^1].Position.Z;
        }
        // A route must run towards greater Z; otherwise the bar is left untouched and the division
        // below never meets a zero or negative length.
        if (float.IsNaN(_startZ) || _endZ <= _startZ) return;
        // From 10 to 210, a car at 60 gives 50 / 200, or 0.25. Clamping holds the bar at its ends
        // when the car is behind the start or past the last waypoint.
        _bar.SetFill(Math.Clamp((_player!.Node.Position.Z - _startZ) / (_endZ - _startZ), 0f, 1f));
    }
}

/// <summary>The win message is drawn by code from its key: it follows a language change while the menu is open.</summary>
public sealed class WinTextFollower : SceneComponent
{
    readonly LanguageListener _language = new();

    protected override void Start() => _language.Listen(Relocalise);

    void Relocalise()
    {
        // Inactive parents count, so the menu is found even while it is closed. With no ShownKey
        // the text is left alone.
        var menu = Node.GetComponentInParent<EndGameWinMenu>(includeInactive: true);
        if (menu?.ShownKey is { } key && GetComponent<UIText>() is { } label) label.SetLocalizedText(key);
    }

    /// <summary>
    /// Ends the listening begun in Start, so a language change does not call into a destroyed
    /// component.
    /// </summary>
    protected override void OnDestroy() => _language.Stop();
}
