/*
 * Times two kinds of per-frame work on a GameHost that is stepped by hand at 1/60 s.
 * PatternSwitchBench builds 500 boxes whose setters are registered with one selector and one data
 * object, then switches materials through the static ChangeGlobalIndex. HudFrameBench builds a
 * canvas of widgets and times plain host steps. In both classes the global setup builds the scene
 * and steps it before anything is timed. The benchmarks then reuse that host, so scene state
 * carries over from one invocation to the next until the cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Junction.Content.Play;
using Junction.Engine.Animation;
using Junction.Engine.Hosting;
using Junction.Engine.Prefs;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Level;
using Junction.Game.Localisation;
using Junction.Game.UI;
using MatEditor;

namespace Junction.Bench;

/// <summary>
/// A pattern switch over 500 material setters: all in one call, and spread (the call that applies the
/// first setter, then one frame per further setter).
/// </summary>
[MemoryDiagnoser]
public class PatternSwitchBench
{
    const int Setters = 500, Patterns = 3;
    GameHost _host = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1 });
        var data = new MaterialInstallerData();
        // Starts at 1, so with Patterns = 3 only P1 and P2 are written. Pattern 0 gets its
        // material, m0, through the PropertyField constructor below.
        for (int p = 1; p < Patterns; p++) data.WriteIndex($"P{p}");
        var mats = Enumerable.Range(0, Patterns).Select(p => new Material($"m{p}")).ToArray();
        var selectorNode = new SceneNode("Selector");
        var selector = selectorNode.AddComponent(new MaterialSelector { data = data });
        var grid = new SceneNode("Grid");
        for (int i = 0; i < Setters; i++)
        {
            var box = new SceneNode($"Box{i}");
            box.SetParent(grid, false);
            var r = box.AddComponent(new MeshRenderer());
            r.SharedMaterials = new[] { mats[0] };
            var s = box.AddComponent(new MaterialSetter { _InitializeMode = InitializeMode.Script, allRenderers = new Renderer[] { r } });
            // The key must be set before the next statement, which gives the same key to this
            // setter's PropertyField.
            s.lable = MaterialSetter.KeyOf(box, r);
            var field = new PropertyField(s.lable, 0, new[] { mats[0] });
            for (int p = 1; p < Patterns; p++) field.WriteArray(new[] { mats[p] }, p);
            data.allProps.Add(field);
            // The field has just become entry i of allProps, and the setter becomes entry i of
            // allSetters below. The index and both lists have to stay in the same order.
            s.index = i;
            selector.allSetters!.Add(s);
        }
        _host.AddAll(new[] { selectorNode, grid });
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Yields 1, 2, 0, 1 and so on, since _next starts at 0. Consecutive calls therefore ask for
    /// different patterns, and no invocation repeats the pattern requested just before it.
    /// </summary>
    int Next() => _next = (_next + 1) % Patterns;

    [Benchmark(Description = "500 setters at once")]
    public void AtOnce() => MaterialSelector.ChangeGlobalIndex(Next(), false);

    /// <summary>
    /// The host is not stepped here, so the figure is the cost of the call alone and the part of
    /// the walk that belongs to later frames does not run.
    /// </summary>
    [Benchmark(Description = "spread: the call (first setter)")]
    public void SpreadCall()
    {
        MaterialSelector.ChangeGlobalIndex(Next(), true);
    }

    /// <summary>
    /// The call takes the first setter and each step one more: 1 + 499 = 500. With one operation
    /// per invoke, the reported time is the whole walk, not one frame of it.
    /// </summary>
    [Benchmark(Description = "spread: the whole walk (call + 499 frames)", OperationsPerInvoke = 1)]
    public void SpreadWalk()
    {
        MaterialSelector.ChangeGlobalIndex(Next(), true);
        for (int i = 0; i < Setters - 1; i++) _host.Step(1f / 60f);
    }
}

/// <summary>
/// One frame of a screen with the HUD widgets on it: the level circles, the progress bar, the caption,
/// the breathing prompt, the flare and ten localised labels (and the UI's own layout pass).
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1, Prefs = new MemoryPrefsStore(), ContentRoot = GameBoot.DefaultContentRoot, DeviceLanguage = "English" });
        UISystem.Install(_host);
        var config = ConfigLoader.LoadAll(GameBoot.DefaultContentRoot);
        var managers = new SceneNode("GameManager");
        managers.AddComponent(new GameManager { artInstaller = config.Art, dataInstaller = config.Data, overridesInstaller = config.Overrides });
        managers.AddComponent(new LanguageManager { overridesInstaller = config.Overrides, artInstaller = config.Art });
        managers.AddComponent(new LevelManager());
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent(new UIRect());
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920) });

        var bar = Rect(canvas, "LevelBar", new Vector2(0, 700), new Vector2(500, 90));
        bar.AddComponent(new UILayoutGroup());
        bar.AddComponent(new LevelBar
        {
            circleTemplate = new Template("Circle", () =>
            {
                // The factory builds a new circle with its own number label on each call, so
                // circles made from the template share no nodes.
                var n = new SceneNode("Circle");
                n.AddComponent(new UIRect { SizeDelta = new Vector2(90, 90) });
                n.AddComponent(new UIImage());
                var label = new SceneNode("Number");
                label.SetParent(n, false);
                label.AddComponent(new UIRect());
                label.AddComponent(new UIText { Text = "1" });
                return n;
            }),
            onSprite = new Sprite("on"),
            offSprite = new Sprite("off"),
        });
        var progress = Rect(canvas, "Progress", new Vector2(0, 600), new Vector2(600, 40));
        var fill = progress.AddComponent(new UIImage());
        var a = Rect(progress, "A", Vector2.Zero, new Vector2(80, 80)).AddComponent(new UIText());
        var b = Rect(progress, "B", Vector2.Zero, new Vector2(80, 80)).AddComponent(new UIText());
        progress.AddComponent(new ProgressBar { fillImage = fill, currentLevelText = a, nextLevelText = b });
        var caption = Rect(canvas, "Caption", new Vector2(0, 800), new Vector2(800, 100));
        caption.AddComponent(new UIText());
        caption.AddComponent(new LevelText());
        var hint = Rect(canvas, "Hint", Vector2.Zero, new Vector2(900, 120));
        hint.AddComponent(new UIText { Text = "ui.tap_to_start" });
        hint.AddComponent(new LocalizeText());
        // The curve ends at the scale it starts from, 1, so repeating its 1.2 seconds gives no
        // jump.
        hint.AddComponent(new BreathAnimationUI { curve = AnimationCurve.Linear((0f, 1f), (0.6f, 1.08f), (1.2f, 1f)) });
        var button = Rect(canvas, "Button", new Vector2(0, -500), new Vector2(700, 200));
        button.AddComponent(new UIImage());
        button.AddComponent(new UIMask());
        var flare = Rect(button, "Flare", Vector2.Zero, new Vector2(60, 260));
        flare.AddComponent(new UIImage());
        // At x = 430 the 60-wide flare reaches in only to 400, while half of the 700-wide button
        // is 350. It therefore starts and ends its sweep wholly outside the button's mask.
        flare.AddComponent(new FlareAnimation { startPosX = -430, endPosX = 430, animationTime = 0.7f, animationDelayTime = 1.4f });
        for (int i = 0; i < 10; i++)
        {
            // Labels alternate between a bare key and a bracketed key followed by plain text, so
            // both forms are in the timed frame. They run from y = -100 down to -460.
            var label = Rect(canvas, $"Label{i}", new Vector2(0, -100 - i * 40), new Vector2(800, 40));
            label.AddComponent(new UIText { Text = i % 2 == 0 ? "ui.restart" : "[ui.level] 3" });
            label.AddComponent(new LocalizeText());
        }
        _host.AddAll(new[] { managers, canvas });
        // Ten seconds of game time pass before counting starts, several rounds of the 1.2 s
        // breathing curve and of the flare's 0.7 s sweep and 1.4 s delay. First-time allocations
        // in them stay out of the average below.
        for (int i = 0; i < 600; i++) _host.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 6000;
        for (int i = 0; i < frames; i++) _host.Step(1f / 60f);
        // The counter covers this thread only. Averaging over 6000 frames shows rare allocations
        // too: a single 24-byte object would print as 0.004.
        Console.WriteLine($"// GC.GetAllocatedBytesForCurrentThread: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:0.###} B per HUD frame over {frames} frames");
    }

    /// <summary>
    /// Creates a child of the given parent with its UIRect already in place, and returns the node
    /// so that the caller can add the widget's other components.
    /// </summary>
    static SceneNode Rect(SceneNode parent, string name, Vector2 at, Vector2 size)
    {
        var n = new SceneNode(name);
        n.SetParent(parent, false);
        n.AddComponent(new UIRect { SizeDelta = size, AnchoredPosition = at });
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one frame of the HUD widgets")]
    public void Frame() => _host.Step(1f / 60f);
}
