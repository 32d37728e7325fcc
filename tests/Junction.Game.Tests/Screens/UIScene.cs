using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Economy;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Menus;

namespace Junction.Game.Tests.Screens;

/// <summary>
/// A portrait screen with a canvas, the menu manager, a language, the config holder and a scene 0 to
/// reload. Nodes are built loose and joined with <see cref="Start"/>, so designer fields are in place
/// before the creation hooks.
/// </summary>
sealed class UIScene : IDisposable
{
    public const string EnglishFile =
        "English;en;10;0\nui.win0=Well done\nui.win1=Great drive\nui.win2=Never shown\nimprovement.level=Level\n";

    public static readonly Vector2 Screen = new(1080, 1920);

    public readonly TestHost T = new(tempContent: true);
    public readonly SceneNode CanvasNode = new("Canvas");
    public readonly CanvasScaler Scaler;
    public readonly OverridesInstaller Overrides = new();
    public GUIManager Menus = null!;
    public readonly List<object?> Prebake = new();
    readonly List<SceneNode> _roots = new();

    /// <summary>How often scene 0 was (re)loaded.</summary>
    public int SceneLoads { get; private set; }

    public GameHost Host => T.Host;

    public UIScene()
    {
        T.WriteFile("Lang/en.txt", EnglishFile);
        Host.Input.ScreenSize = Screen;
        Scaler = CanvasNode.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = Screen;
        CanvasNode.AddComponent<Canvas>();
        Host.RegisterScene(0, _ => SceneLoads++);
    }

    public static UIRect Rect(SceneNode parent, string name, Vector2 anchored, Vector2 size, bool active = true)
    {
        var node = new SceneNode(name);
        var r = node.AddComponent<UIRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = anchored;
        node.SetActive(active);
        node.SetParent(parent, worldPositionStays: false);
        return r;
    }

    /// <summary>A rectangle with an image: something a tap lands on.</summary>
    public static UIImage Image(SceneNode parent, string name, Vector2 anchored, Vector2 size, bool active = true)
    {
        var r = Rect(parent, name, anchored, size, active);
        return r.Node.AddComponent<UIImage>();
    }

    /// <summary>A button whose click calls <paramref name="onClick"/>.</summary>
    public static UIButton Button(SceneNode parent, string name, Vector2 anchored, Action onClick, bool active = true)
    {
        var image = Image(parent, name, anchored, new Vector2(300, 120), active);
        var b = image.Node.AddComponent<UIButton>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A full-screen menu under the canvas, pre-registered with the manager.</summary>
    public T Menu<T>(string name, bool active) where T : UIMenu, new()
    {
        var rect = Rect(CanvasNode, name, Vector2.Zero, Screen, active);
        var menu = rect.Node.AddComponent<T>();
        Prebake.Add(menu);
        return menu;
    }

    /// <summary>A loose root to join the scene on <see cref="Start"/>.</summary>
    public TC Root<TC>(string name, Action<TC>? configure = null) where TC : SceneComponent, new()
    {
        var node = new SceneNode(name);
        var c = node.AddComponent<TC>();
        configure?.Invoke(c);
        _roots.Add(node);
        return c;
    }

    /// <summary>Joins everything to the scene and runs one frame (the start hooks).</summary>
    public UIScene Start()
    {
        var gm = new SceneNode("GameManager");
        gm.AddComponent<GameManager>().overridesInstaller = Overrides;
        var lm = gm.AddComponent<LanguageManager>();
        lm.overridesInstaller = new OverridesInstaller { LanguageCode = "en" };
        lm.artInstaller = new ArtInstaller { LanguageFonts = [new FontAsset("Latin")] };
        Menus = gm.AddComponent<GUIManager>();
        Menus.prebakeCashedListUI.AddRange(Prebake);
        Host.AddAll([gm, .. _roots, CanvasNode]);
        Step();
        return this;
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Presses and releases at the node's centre, one frame each, as a finger would.</summary>
    public void Tap(SceneNode node)
    {
        var at = UISystem.ScreenCenterOf(node) ?? throw new InvalidOperationException($"{node.Name} has no rectangle");
        Host.Input.InjectPointerDown(at);
        Step();
        Host.Input.InjectPointerUp(at);
        Step();
    }

    public CoinsManager Coins => CoinsManager.Instance;

    public static Template CoinTemplate(float speed) => new("Coin", () =>
    {
        var node = new SceneNode("Coin");
        node.AddComponent<UIRect>().SizeDelta = new Vector2(60, 60);
        node.AddComponent<UIImage>().Sprite = new Sprite("coin");
        node.AddComponent<CoinMover>().speed = speed;
        return node;
    });

    /// <summary>The balance, and the coin flight: a counter at the top of the screen, coins under a full-screen layer.</summary>
    public CoinsTakeUIManager AddCoins(float speed = 2000f)
    {
        Root<CoinsManager>("CoinsManager");
        var counter = Rect(CanvasNode, "CoinCounter", new Vector2(0, 800), new Vector2(200, 80));
        var layer = Rect(CanvasNode, "CoinsLayer", Vector2.Zero, Screen);
        return Root<CoinsTakeUIManager>("CoinsTakeUIManager", m =>
        {
            m.coinTemplate = CoinTemplate(speed);
            m.toPoint = counter;
            m.parent = layer;
            m.canvasScaler = Scaler;
        });
    }

    /// <summary>Coins in flight now.</summary>
    public List<CoinMover> FlyingCoins() =>
        Host.FindAll<CoinMover>().Where(c => c.IsAlive() && c.Node.ActiveInHierarchy).ToList();

    /// <summary>Steps until no coin flies (fails after ten seconds of frames).</summary>
    public void LandAllCoins()
    {
        for (int i = 0; i < 600 && FlyingCoins().Count > 0; i++) Step();
        Assert.Empty(FlyingCoins());
    }

    public void Dispose() => T.Dispose();
}
