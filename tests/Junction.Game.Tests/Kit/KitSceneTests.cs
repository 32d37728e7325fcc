/*
 * Runs the kit scene from the outside, once through the command line and once through a host
 * stepped by hand. The second way walks the ring of stations with the keys and watches the log for
 * errors. Stations are numbered from 1 in the options but from 0 in KitSwitcher, which the
 * expected values allow for.
 */
using Junction.Content.Play;
using Junction.Content.Scenes.Kit;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Tests.Kit;

public class KitSceneTests
{
    [Fact]
    public void Headless_kit_run_of_600_frames_exits_cleanly()
    {
        // Saved data goes into a fresh temporary directory, which the finally block removes even
        // when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("junction-kit").FullName;
        try
        {
            var cl = CommandLine.Parse(new[] { "--scene", "kit", "--headless", "--frames", "600", "--data-dir", dir }, out var error);
            Assert.Null(error);
            Assert.Equal(KitScene.BuildIndex, cl.Scene);
            Assert.Equal(0, HeadlessGame.Run(cl, new StringWriter()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Parse reports a bad option through its out parameter, and the message names the option and
    /// what it expects. Station 0 is refused because the option counts from 1.
    /// </summary>
    [Theory]
    [InlineData("--scene", "park", "--scene expects main or kit, not 'park'")]
    [InlineData("--station", "0", "--station expects a station number of 1 or more")]
    public void Bad_scene_options_are_named(string option, string value, string message)
    {
        CommandLine.Parse(new[] { option, value }, out var error);
        Assert.Equal(message, error);
    }

    [Fact]
    public void Every_station_runs_without_errors_and_the_keys_walk_them_and_go_back()
    {
        // These two hold state for the whole process, so it is cleared before a new host is built.
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        using var host = GameBoot.Create(new BootOptions { Seed = 3, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English", KitStation = 2 }, out _);
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        host.LoadSceneNow(KitScene.BuildIndex);
        host.Step(1 / 60f);
        var switcher = host.FindFirst<KitSwitcher>()!;
        int count = switcher.Count;
        Assert.Equal(KitStations.All.Count, count);
        // Option 2 means index 1. The Min keeps the expectation valid should the list hold a
        // single station.
        Assert.Equal(Math.Min(1, count - 1), switcher.Current);

        // Round the whole ring forward, then one step back past the start.
        for (int i = 0; i < count; i++)
        {
            int before = switcher.Current;
            // 90 frames are 1.5 s without input, in which the station must not change by itself.
            for (int f = 0; f < 90; f++) host.Step(1 / 60f);
            Assert.Equal(before, switcher.Current);
            Assert.True(UISystem.Of(host)!.Canvases.Count > 0);
            host.Input.InjectKey(KitScene.NextKey);
            PressLands(host);
            Assert.Equal((before + 1) % count, switcher.Current);
        }
        host.Input.InjectKey(KitScene.PreviousKey);
        PressLands(host);
        // Adding count before the remainder keeps the index from going negative. From index 1 the
        // step back leads to 0; with a single station it is (0 - 1 + 1) % 1, again 0.
        Assert.Equal((Math.Min(1, count - 1) - 1 + count) % count, switcher.Current);
        Assert.Empty(log.Errors);

        host.Input.InjectKey(KitScene.BackKey);
        PressLands(host);
        // The back key leaves the kit for the scene with index 0, and one more frame there must
        // log no error either.
        Assert.Equal(0, host.ActiveSceneIndex);
        host.Step(1 / 60f);
        Assert.Empty(log.Errors);
    }

    /// <summary>A named action is pressed on its on-screen button: seen in one frame, pressed in the next, released in the one after.</summary>
    static void PressLands(Junction.Engine.Hosting.GameHost host)
    {
        for (int f = 0; f < 3; f++) host.Step(1 / 60f);
    }
}
