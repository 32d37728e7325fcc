/*
 * Assembles the main scene in code: a manager node, a camera rig and a canvas with the menus, coin
 * counter, joystick and settings. Build creates the managers first, then the screens, and then
 * fills in the manager fields that point at UI nodes. The three root nodes are handed to the host
 * near the end, after the HUD and control flags have been applied to them, and the coin pool is
 * created last. The private builders each return the node or component that Build still has to
 * connect.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Pools;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Analytics;
using Junction.Game.Config;
using Junction.Game.Core;
using Junction.Game.Debug;
using Junction.Game.Economy;
using Junction.Game.Input;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Junction.Game.Nicknames;
using Junction.Game.UI;
using Junction.Game.UI.Screens;
using Junction.Game.World;
using Menus;

namespace Junction.Content.Scenes;

/// <summary>Scene 0: the managers, the camera rig and the screens. The level itself comes from a template.</summary>
public static class MainScene
{
    /// <summary>
    /// What Build needs from outside: the config supplies the installers for the managers and the
    /// sky gradient, and Levels goes to LevelManager as it is.
    /// </summary>
    public sealed record Content(GameConfig Config, Template[] Levels);

    public const string CoinsPool = "CoinsPool";
    public const float CoinSpeed = 2400f;

    /// <summary>
    /// The order matters in three places: gui, coins and joystickInput are completed after their UI
    /// exists, ControlFlags works on the finished roots before the host receives them, and the pool
    /// needs coinLayer as its parent.
    /// </summary>
    public static void Build(GameHost host, Content content)
    {
        var config = content.Config;
        var managers = new SceneNode("GameManager");
        managers.AddComponent(new GameManager
        {
            dataInstaller = config.Data,
            artInstaller = config.Art,
            overridesInstaller = config.Overrides,
        });
        managers.AddComponent(new LanguageManager { overridesInstaller = config.Overrides, artInstaller = config.Art });
        managers.AddComponent(new LevelManager { levels = content.Levels });
        // Kept in a variable, as coins and joystickInput are below, because its remaining data
        // comes from the canvas built further down.
        var gui = managers.AddComponent(new GUIManager());
        managers.AddComponent(new CoinsManager());
        managers.AddComponent(new PurchasesManager());
        var coins = managers.AddComponent(new CoinsTakeUIManager());
        managers.AddComponent(new NickManager { dataInstaller = config.Data });
        managers.AddComponent(new LauncherManager());
        managers.AddComponent(new AnalyticsInitialiser());
        managers.AddComponent(new ConsoleButtonController { dataInstaller = config.Data });
        managers.AddComponent(new SoundCues());
        managers.AddComponent(new TapInput());
        var joystickInput = managers.AddComponent(new JoystickInput());
        managers.AddComponent(new SwipeInput());

        var camera = BuildCamera(config.Art);

        var canvas = UiKit.Canvas("Canvas", 0);
        var menus = new List<UIMenu>
        {
            BuildStartMenu(canvas),
            BuildGameplayMenu(canvas, host),
            BuildWinMenu(canvas),
            BuildLoseMenu(canvas),
            BuildReviveMenu(canvas),
        };
        // Every menu has to be in this list to reach GUIManager from here; a new screen needs its
        // builder added to the list above.
        gui.prebakeCashedListUI.AddRange(menus);

        // The counter's icon is the point the coins fly to. The amount label isn't needed here,
        // since MoneyText already holds it.
        var (toPoint, _) = BuildCoinCounter(canvas);
        var coinLayer = UiKit.Fill(canvas, "CoinLayer");
        coins.coinTemplate = CoinTemplate();
        coins.toPoint = toPoint;
        // Flying coins are parented to this full-canvas layer and not to the menu that sends them,
        // so hiding that menu doesn't hide coins on their way.
        coins.parent = coinLayer.GetComponent<UIRect>();
        coins.canvasScaler = canvas.GetComponent<CanvasScaler>();
        // Warms as many coins as Rewards allows in flight at once, so the two figures stay tied
        // together.
        coins.warmCoins = Rewards.MaxCoinsInFlight;

        joystickInput.joystick = JoystickRecipe.Build(canvas, new Vector2(0.5f, 0f), new Vector2(0, 330), 360);

        SettingsScreen.Build(canvas);
        MainSceneHud.Apply(host, managers, camera, canvas, config);
        var roots = new[] { managers, camera, canvas };
        ControlFlags.Apply(config.Data, roots);
        host.AddAll(roots);
        // Uses the same layer as coins.parent. Keep the two equal, so pooled coins and flying
        // coins live in the same coordinate space.
        ObjectPools.Of(host).CreatePool(CoinsPool, coinLayer);
    }

    /// <summary>Where the camera sits relative to the car it follows.</summary>
    public static readonly Vector3 FramingOffset = new(0, 7.5f, -11f);

    /// <summary>
    /// The follow camera as a rig: the controller and the shake move the rig, whose child is the
    /// camera at the framing offset, so following along z alone after a crash keeps the car in view.
    /// </summary>
    static SceneNode BuildCamera(ArtInstaller art)
    {
        var rig = new SceneNode("CameraRig");
        // The offset is zero because the child camera already carries FramingOffset; a second
        // offset here would be added on top of it.
        rig.AddComponent(new CameraController { offset = Vector3.Zero, speed = 10f });
        rig.AddComponent(new ShakeCameraEffect());
        var node = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        // The pose set below is local to the rig. Whatever moves the rig carries the camera along
        // without disturbing its framing.
        node.SetParent(rig, worldPositionStays: false);
        node.LocalPosition = FramingOffset;
        // Pitches the view down by 22 degrees. From 7.5 up, the centre of the picture meets level
        // ground about 7.5 / tan 22° = 18.6 ahead of the camera, which is 7.6 beyond the rig,
        // since the camera sits 11 behind it. The road ahead therefore gets more of the picture
        // than the followed car.
        node.LocalRotation = EulerMath.FromEuler(22f, 0, 0);
        node.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });
        node.AddComponent(new SkyGradient());
        node.AddComponent(new GradientSky { gradient = art.GradientSky });
        return rig;
    }

    // ---- screens -----------------------------------------------------------------------------------

    static StartGameMenu BuildStartMenu(SceneNode canvas)
    {
        var node = UiKit.Fill(canvas, UiNames.StartMenu);
        var menu = node.AddComponent(new StartGameMenu());

        // The whole screen is the start control; the upgrade cards sit on top of it.
        var tap = UiKit.Fill(node, UiNames.StartControl);
        // Drawn in a clear colour but with raycast on, which gives the whole screen something to
        // press without covering the picture.
        UiKit.Image(tap, null, UiKit.Clear, raycast: true);
        tap.AddComponent(new TapToStartButton());

        var title = UiKit.Rect(node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(1000, 200));
        UiKit.Outlined(title, "JUNCTION", 150, UiKit.White, 7f);
        LevelLabel(node, new Vector2(0, -450));
        // Above the car, which sits in the lower half of the picture.
        var hint = UiKit.Rect(node, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1000, 140));
        UiKit.Localised(UiKit.Text(hint, "", 76, UiKit.White), "ui.tap_to_start");

        // The cards are built after the start control, as later children of the same node.
        // Building them before it would put the full-screen control over them and take their
        // presses.
        for (int i = 0; i < 2; i++) BuildUpgradeCard(node, i == 0);
        return menu;
    }

    /// <summary>
    /// Builds one of the two cards; the flag decides the side, the text key and which improvement
    /// the components serve. For first = false the card is Upgrade1, anchored at 0.73 of the width
    /// and named by "improvement.1.name". The same flag must go to the buy button and to each text
    /// component, or the card would show one improvement and sell the other.
    /// </summary>
    static void BuildUpgradeCard(SceneNode parent, bool first)
    {
        int index = first ? 0 : 1;
        var anchor = new Vector2(first ? 0.27f : 0.73f, 0f);
        // Low on the screen, under the car.
        var card = UiKit.Rect(parent, first ? "Upgrade0" : "Upgrade1", anchor, new Vector2(0, 40), new Vector2(450, 330));
        // This image is both the card's background and the button's target graphic, so the whole
        // card is pressable.
        var img = UiKit.Image(card, "card", UiKit.Panel, raycast: true);
        var button = card.AddComponent(new UIButton { TargetGraphic = img });
        var buy = card.AddComponent(new ImprovementBuyButton { isFirst = first, notActiveSprite = Sprites.Get("card.disabled") });
        // ImprovementBuyButton sits on the card beside the UIButton but is reached through this
        // listener, so the purchase logic runs only from a click wired here.
        button.OnClick.AddListener(buy.BuyClick);

        var name = UiKit.Rect(card, "Name", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(420, 80));
        UiKit.Localised(UiKit.Text(name, "", 56, UiKit.Ink), $"improvement.{index}.name");
        var level = UiKit.Rect(card, "Level", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(420, 64));
        var levelText = UiKit.Text(level, "", 44, UiKit.Ink);
        level.AddComponent(new ImprovementLevelText { isFirst = first, text = levelText });
        level.AddComponent(new ImprovementLevelGlue { isFirst = first });
        var reward = UiKit.Rect(card, "Reward", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(420, 56));
        var rewardText = UiKit.Text(reward, "", 40, new Vector4(0.05f, 0.45f, 0.25f, 1f));
        reward.AddComponent(new ImprovementRewardText { isFirst = first, text = rewardText });

        var price = UiKit.Rect(card, "Price", new Vector2(0.5f, 0f), new Vector2(45, 20), new Vector2(170, 84));
        var priceText = UiKit.Text(price, "10", 56, UiKit.Ink, TextAlignH.Left);
        price.AddComponent(new ImprovementPriceText { isFirst = first, text = priceText });
        var coin = UiKit.Rect(card, "CoinIcon", new Vector2(0.5f, 0f), new Vector2(-75, 27), new Vector2(70, 70));
        UiKit.Image(coin, "coin", UiKit.Accent);
    }

    /// <summary>
    /// Takes the host for the pause button alone. Its handler looks the controls up at each click
    /// and does nothing when there are none, so this menu can be built before the controls are.
    /// </summary>
    static GameplayMenu BuildGameplayMenu(SceneNode canvas, GameHost host)
    {
        var node = UiKit.Fill(canvas, UiNames.GameplayMenu);
        var menu = node.AddComponent(new GameplayMenu());
        LevelLabel(node, new Vector2(0, -70));
        var restart = UiKit.Button(node, UiNames.RestartButton, new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(150, 150),
            new Vector4(0.1f, 0.12f, 0.2f, 0.55f), "\u21BB", 90, null, sprite: "button.round");
        // ResetButton lives on the button's own node, which exists only after the button is made.
        // That is why the button is created with a null handler and the listener is added
        // afterwards.
        var reset = restart.Node.AddComponent(new ResetButton());
        restart.OnClick.AddListener(reset.OnClick);
        // The pause, for the mouse as well as the keys.
        UiKit.Button(node, UiNames.PauseButton, new Vector2(0f, 1f), new Vector2(210, -40), new Vector2(150, 150),
            new Vector4(0.1f, 0.12f, 0.2f, 0.55f), "II", 80, () => Controls.Of(host)?.Pause.Toggle(), sprite: "button.round");
        // Starts hidden, as do the win, lose and revive screens; the start menu is the one left
        // active when the scene opens.
        node.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The shade and the panel are separate nodes so that PanelIntro can handle the backdrop and
    /// the box apart. The message is left empty here and handed to EndGameWinMenu as randomizeText.
    /// </summary>
    static EndGameWinMenu BuildWinMenu(SceneNode canvas)
    {
        var node = UiKit.Fill(canvas, UiNames.WinMenu);
        var shade = UiKit.Image(node, null, UiKit.Shade, raycast: true);
        var panel = UiKit.Rect(node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(920, 1100));
        node.AddComponent(new PanelIntro { shade = shade, panel = panel });
        UiKit.Image(panel, "panel", UiKit.Panel);
        var title = UiKit.Rect(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(860, 260));
        var text = UiKit.Text(title, "", 84, UiKit.Ink);
        text.WordWrap = true;
        var menu = node.AddComponent(new EndGameWinMenu { randomizeText = text });

        var star = UiKit.Rect(panel, "Star", new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(300, 300));
        UiKit.Text(star, "\u2605", 260, UiKit.Accent);

        var offerNode = UiKit.Rect(panel, "NextLevelPanel", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(860, 460));
        var spawn = UiKit.Rect(offerNode, "CoinSpawn", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(10, 10));
        _ = spawn;
        // Added before the buttons because their click handlers are methods of this component. The
        // three button nodes are then given back to it below, which closes the circle.
        var offer = offerNode.AddComponent(new NextLevelPanel());
        var dbl = UiKit.Button(offerNode, UiNames.DoubleButton, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(760, 200),
            UiKit.Accent, "[ui.double_reward]", 70, offer.DoubleClick, UiKit.Ink);
        var no = UiKit.Button(offerNode, UiNames.NoThanksButton, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 130),
            new Vector4(0.2f, 0.22f, 0.3f, 0.12f), "[ui.no_thanks]", 54, offer.NoClick, UiKit.Ink);
        var next = UiKit.Button(offerNode, UiNames.ContinueButton, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 220),
            UiKit.Safe, "[ui.next_level]", 76, offer.ContinueClick);
        // The panel opens with the double and no-thanks choices, and the continue button waits
        // hidden. It stands in the middle of the same panel, so it is meant to follow the two
        // choices and not to join them.
        next.Node.SetActive(false);
        offer.DoubleButton = dbl.Node;
        offer.NoThanksButton = no.Node;
        offer.ContinueButton = next.Node;
        node.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The menu component is created before the panel's button, since the button takes
    /// menu.NextClick as its handler. Unlike the win screen, the message is a fixed localised text.
    /// </summary>
    static EndGameLoseMenu BuildLoseMenu(SceneNode canvas)
    {
        var node = UiKit.Fill(canvas, UiNames.LoseMenu);
        var shade = UiKit.Image(node, null, UiKit.Shade, raycast: true);
        var menu = node.AddComponent(new EndGameLoseMenu());
        var panel = UiKit.Rect(node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(920, 800));
        node.AddComponent(new PanelIntro { shade = shade, panel = panel });
        UiKit.Image(panel, "panel", UiKit.Panel);
        var title = UiKit.Rect(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 220));
        UiKit.Localised(UiKit.Text(title, "", 96, UiKit.Danger), "ui.lose");
        var icon = UiKit.Rect(panel, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(240, 240));
        UiKit.Text(icon, "\u2716", 200, UiKit.Danger);
        UiKit.Button(panel, UiNames.LoseNextButton, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(760, 210),
            UiKit.Safe, "[ui.restart]", 76, menu.NextClick);
        node.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The timer belongs to the ring node and the menu to the screen node, joined by the
    /// reviveTimer reference. The screen has no button and no PanelIntro; its shade still catches
    /// presses meant for what lies under it.
    /// </summary>
    static ReviveMenu BuildReviveMenu(SceneNode canvas)
    {
        var node = UiKit.Fill(canvas, UiNames.ReviveMenu);
        UiKit.Image(node, null, UiKit.Shade, raycast: true);
        var ring = UiKit.Rect(node, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 400));
        var fill = UiKit.Image(ring, "ring", UiKit.Accent);
        // Makes the ring a circular gauge, so ReviveTimer can show the remaining time as a part of
        // the full turn.
        fill.FillMethod = FillMethod.Radial360;
        var number = UiKit.Label(ring, "Seconds", "5", 160, UiKit.White);
        // The label's opening "5" repeats initialTime. Change one and the other has to follow, or
        // the first number shown would be wrong.
        var timer = ring.AddComponent(new ReviveTimer { initialTime = 5f, fillImage = fill, timeText = number });
        var caption = UiKit.Rect(node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(900, 140));
        UiKit.Localised(UiKit.Text(caption, "", 72, UiKit.White), "ui.revive");
        var menu = node.AddComponent(new ReviveMenu { reviveTimer = timer });
        node.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Returns the icon's rect as the landing point for coins, along with the amount label. The
    /// counter hangs on the canvas itself and not on a menu, so it stays when menus are switched.
    /// </summary>
    static (UIRect toPoint, UIText label) BuildCoinCounter(SceneNode canvas)
    {
        var counter = UiKit.Rect(canvas, "CoinCounter", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(320, 120));
        // A light rim round a dark pill: it stands out on a night sky as on a bright one.
        var rim = UiKit.Rect(counter, "Rim", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(332, 132));
        // The rim is 332 by 132 against a body of 320 by 120, which leaves a border of 6 on each
        // side. It is built first so that the body lies over it; resize both together.
        UiKit.Image(rim, "pill", new Vector4(1f, 1f, 1f, 0.45f));
        var body = UiKit.Rect(counter, "Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 120));
        UiKit.Image(body, "pill", new Vector4(0.05f, 0.06f, 0.12f, 0.78f));
        var icon = UiKit.Rect(counter, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(15, 0), new Vector2(90, 90));
        UiKit.Image(icon, "coin", UiKit.Accent);
        var textNode = UiKit.Rect(counter, "Amount", new Vector2(1f, 0.5f), new Vector2(-25, 0), new Vector2(190, 110));
        var text = UiKit.Text(textNode, "0", 64, UiKit.White, TextAlignH.Right);
        textNode.AddComponent(new MoneyText { text = text });
        return (icon.GetComponent<UIRect>()!, text);
    }

    /// <summary>
    /// Adds a separate pill and label on each call, one for the start menu at -450 and one for the
    /// gameplay menu at -70, both measured from the top centre. The text starts empty and is left
    /// to LevelText.
    /// </summary>
    static void LevelLabel(SceneNode parent, Vector2 offset)
    {
        // On a dark pill, so it reads on every sky.
        var pill = UiKit.Rect(parent, "LevelPill", new Vector2(0.5f, 1f), offset, new Vector2(340, 100));
        UiKit.Image(pill, "pill", new Vector4(0.05f, 0.06f, 0.12f, 0.55f));
        var node = UiKit.Label(pill, "LevelLabel", "", 60, UiKit.White).Node;
        node.AddComponent(new LevelText());
    }

    /// <summary>
    /// The lambda is a recipe: each run makes a new node with its own rect, image and mover, so
    /// coins share no component state.
    /// </summary>
    static Template CoinTemplate() => new("Coin", () =>
    {
        var node = new SceneNode("Coin") { Layer = 5 };
        var rect = node.AddComponent(new UIRect());
        // With both anchors on the same corner the rect doesn't stretch with its parent: SizeDelta
        // is the real size, 80 by 80, and positions are measured from that corner. The central
        // pivot makes a coin's position its middle.
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(80, 80);
        UiKit.Image(node, "coin", UiKit.Accent);
        node.AddComponent(new CoinMover { speed = CoinSpeed });
        return node;
    });
}
