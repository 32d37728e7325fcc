/*
 * Covers further kit stations and the headless capture run. SecondKitStationTests boots one host
 * per test in its constructor, moves to a station with Show and then clicks buttons or steps
 * frames. Clicks go straight to the UIButton, so effects that need no frame can be checked right
 * after them. CaptureModelsRunTests goes through the command line and GameSession instead, and
 * reads the text that the session wrote.
 */
using Junction.Content.Play;
using Junction.Content.Scenes.Kit;
using Junction.Content.Scenes.Kit.Stations;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Localisation;
using Junction.Game.Nicknames;
using Junction.Game.Rendering;
using Junction.Game.UI;
using MatEditor;
using Menus;

namespace Junction.Game.Tests.Kit;

public sealed class SecondKitStationTests : IDisposable
{
    readonly GameHost _host;
    readonly MemoryLogSink _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own host with empty preferences.
    /// Process-wide state is cleared first, and the closing Step gives the kit scene its first
    /// frame.
    /// </summary>
    public SecondKitStationTests()
    {
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        _host = GameBoot.Create(new BootOptions { Seed = 5, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English" }, out _);
        _host.Log.AddSink(_log);
        _host.LoadSceneNow(KitScene.BuildIndex);
        Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // Done after the host is gone, so handlers left in the process-wide event table do not
        // carry over to the next test.
        EventManager.Reset();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60f);
    }

    /// <summary>
    /// Looks the station up by type, since its place in the list may change. The Step afterwards
    /// gives the new station a frame before the test searches it.
    /// </summary>
    void Show<T>() where T : KitStation
    {
        var switcher = _host.FindFirst<KitSwitcher>()!;
        int index = KitStations.All.Select(f => f()).ToList().FindIndex(s => s is T);
        switcher.Show(index);
        Step();
    }

    UIButton Button(string name) => UISystem.Of(_host)!.FindButton(name)!;

    [Fact]
    public void The_conveyor_station_shows_its_three_menus_in_a_row()
    {
        Show<MenuConveyorStation>();
        Button("StartConveyorButton").Click();
        var conveyor = GUIConveyor.Instance;
        var seen = new List<string?>();
        // Closing the current menu is what brings up the next one, so the name has to be read
        // before the close. The third close ends the conveyor, and its end is reported once.
        for (int i = 0; i < 3; i++)
        {
            seen.Add(conveyor.CurrentMenu?.Name);
            GUIManager.Close(conveyor.CurrentMenu);
        }
        Assert.Equal(new[] { "First menu", "Second menu", "Third menu" }, seen);
        Assert.False(conveyor.IsStarted);
        Assert.Equal(1, _host.FindFirst<ConveyorWatch>()!.Ends);
    }

    [Fact]
    public void The_pattern_station_switches_500_setters_at_once_or_one_per_frame()
    {
        Show<PatternSwitchStation>();
        var setters = _host.FindAll<MaterialSetter>();
        Assert.Equal(500, setters.Count);
        string First(MaterialSetter s) => s.allRenderers[0].SharedMaterial!.Name;

        Button("AtOnceButton").Click();
        // No frame has run since the click: this mode changes all 500 setters within the click
        // itself.
        Assert.All(setters, s => Assert.StartsWith("Dusk.", First(s)));
        Button("SpreadButton").Click();
        Step(9);
        // Ten are switched after nine frames, one more than the frames stepped. The exact count
        // would expose a mode that switches several per frame.
        Assert.Equal(10, setters.Count(s => First(s).StartsWith("Snow.")));
        // More than the 490 setters still waiting, so the spread must have finished.
        Step(500);
        Assert.All(setters, s => Assert.StartsWith("Snow.", First(s)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_labels_station_gives_distinct_nicknames_and_follows_the_language_toggle()
    {
        Show<NicknamesStation>();
        var nicks = _host.FindAll<NickSetter>();
        Assert.Equal(6, nicks.Select(n => n.Nick).Distinct().Count());
        // Each nickname label has to begin with a sprite tag, such as <sprite=3>, ahead of the
        // name.
        Assert.All(nicks, n => Assert.Matches(@"^<sprite=\d+>", n.nickText!.Text));
        var labels = _host.FindAll<LocalizeText>().Select(l => l.GetComponent<UIText>()!).ToList();
        string before = labels[0].Text;
        Button(NicknamesStation.ToggleButton).Click();
        // The label changes during the click, with no frame in between. The starting language is
        // English from the DeviceLanguage option, so the toggle must have led to another one.
        Assert.NotEqual(before, labels[0].Text);
        Assert.NotEqual("English", LanguageManager.Instance.CurrentLanguage.Value!.Name);
    }

    [Fact]
    public void The_pictures_station_registers_three_cars_shown_as_textures()
    {
        Show<ModelPicturesStation>();
        // The pictures need a few frames to be drawn before the images hold textures.
        Step(3);
        var manager = ModelRenderManager.Instance;
        // Keys are sorted before comparing, so the order of registration does not matter.
        Assert.Equal(new[] { "sedan", "taxi", "van" }, manager.RegisteredModels.Keys.Order());
        var textures = _host.FindAll<UIImage>().Where(i => i.Texture is not null).Select(i => i.Texture).ToList();
        Assert.Equal(3, textures.Distinct().Count());
        Assert.All(manager.RegisteredModels.Values, u => Assert.False(u.Node.ActiveSelf));
        Assert.True(_host.FindFirst<ModelPicturesDemo>()!.PicturesDrawn);
        // The models themselves are inactive and parked more than 300 units below the origin,
        // which leaves the textures as what the player sees.
        Assert.All(manager.RegisteredModels.Values, u => Assert.True(u.Node.Position.Y < -300f));
    }

    [Fact]
    public void The_arrows_station_points_at_the_balls_out_of_view()
    {
        Show<OffScreenArrowsStation>();
        var arrows = _host.FindFirst<EnemyArrow>()!;
        bool anyShown = false, anyHidden = false;
        // Ten seconds of frames, in which arrows must have been seen both on and off. The flags
        // only gather, so the two sightings may come from different arrows or different frames.
        for (int i = 0; i < 600; i++)
        {
            Step();
            anyShown |= arrows.Arrows.Any(a => a.Node.ActiveSelf);
            anyHidden |= arrows.Arrows.Any(a => !a.Node.ActiveSelf);
        }
        Assert.Equal(3, arrows.Arrows.Count);
        Assert.True(anyShown && anyHidden);
    }
}

public class CaptureModelsRunTests
{
    /// <summary>
    /// Without a window no picture can be taken, so the run must say that none was written, name
    /// CaptureRender in a single error line and leave the Data/Render directory uncreated.
    /// </summary>
    [Fact]
    public void A_headless_capture_run_presses_the_button_and_writes_nothing_saying_why_once()
    {
        var dir = Directory.CreateTempSubdirectory("junction-capture").FullName;
        try
        {
            var cl = CommandLine.Parse(new[] { "--scene", "kit", "--capture-models", "--headless", "--frames", "30", "--data-dir", dir }, out var error);
            Assert.Null(error);
            Assert.True(cl.CaptureModels);
            var output = new StringWriter();
            var errors = new StringWriter();
            // The session is disposed before its output is read and before the temporary directory
            // is deleted.
            using (var session = GameSession.Open(cl, output, windowed: false, errors))
            {
                session.Start();
                while (!session.IsOver) session.Frame(1 / 60f);
            }
            Assert.Contains("model pictures: none written", output.ToString());
            Assert.Single(errors.ToString().Split('\n'), l => l.Contains("CaptureRender"));
            Assert.False(Directory.Exists(Path.Combine(dir, "Data", "Render")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
