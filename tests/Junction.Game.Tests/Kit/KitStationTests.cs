/*
 * Opens kit stations in a real game host and works them by pointer, checking the view components
 * behind the screen. Open boots the game straight into the wanted station and hands back the host
 * with a log sink, and the test then steps frames of 1/60 s and injects input between them. Tests
 * that cover a second station switch to it in the same host with KitSwitcher.Show. An empty error
 * log closes each test.
 */
using System.Numerics;
using Junction.Content.Play;
using Junction.Content.Scenes.Kit;
using Junction.Content.Scenes.Kit.Stations;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.Rendering;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Input;
using Junction.Game.World;

namespace Junction.Game.Tests.Kit;

/// <summary>The kit's own stations answer the pointer as their captions say.</summary>
public class KitStationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Process-wide state is reset before
    /// the host is built, so events or swipes from an earlier test cannot reach this one.
    /// </summary>
    static (GameHost host, MemoryLogSink log) Open<TStation>() where TStation : KitStation
    {
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        SwipeInput.ResetProcessState();
        // The list holds factories, so each is called once just to learn the type it makes.
        // FindIndex gives -1 for a station that is not listed, which the next assertion catches.
        int index = KitStations.All.Select(f => f()).ToList().FindIndex(s => s is TStation);
        Assert.True(index >= 0);
        // KitStation counts from 1, hence the + 1 on the index.
        var host = GameBoot.Create(new BootOptions { Seed = 5, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English", KitStation = index + 1 }, out _);
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        host.LoadSceneNow(KitScene.BuildIndex);
        host.Step(1 / 60f);
        Assert.IsType<TStation>(host.FindFirst<KitSwitcher>()!.CurrentStation);
        return (host, log);
    }

    static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1 / 60f);
    }

    /// <summary>
    /// Press and release need a frame each, because a release in the frame of its press would not
    /// be seen as a tap. The button must exist and be placed on screen, or the null-forgiving
    /// lookups throw.
    /// </summary>
    static void Tap(GameHost host, string button)
    {
        var b = UISystem.Of(host)!.FindButton(button)!;
        var p = UISystem.ScreenCenterOf(b.Node)!.Value;
        host.Input.InjectPointerDown(p);
        host.Step(1 / 60f);
        host.Input.InjectPointerUp(p);
        host.Step(1 / 60f);
    }

    [Fact]
    public void The_swipe_pad_shows_the_swipe_and_its_button_switches_to_eight_directions()
    {
        var (host, log) = Open<SwipePadStation>();
        using var _ = host;
        var view = host.FindFirst<SwipeView>()!;
        // Press, move and release each get their own frame, so the swipe has a start point before
        // it has a distance.
        void Swipe(Vector2 d)
        {
            var from = new Vector2(540, 1000);
            host.Input.InjectPointerDown(from);
            host.Step(1 / 60f);
            host.Input.InjectPointerMove(from + d);
            host.Step(1 / 60f);
            host.Input.InjectPointerUp(from + d);
            host.Step(1 / 60f);
        }
        // An exact diagonal separates the two modes: with four directions the tie goes to the
        // vertical and reads Up, with eight it reads UpRight.
        Swipe(new Vector2(300, 300));
        Assert.Equal(Game.Input.Swipe.Up, view.Last);
        Tap(host, SwipePadStation.ModeButton);
        Swipe(new Vector2(300, 300));
        Assert.Equal(Game.Input.Swipe.UpRight, view.Last);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_tap_counter_counts_and_the_crate_turns_see_through_and_back()
    {
        var (host, log) = Open<TapCounterStation>();
        using var _ = host;
        var view = host.FindFirst<TapView>()!;
        host.Input.InjectPointerDown(new Vector2(500, 900));
        host.Input.InjectPointerUp(new Vector2(500, 900));
        Frames(host, 2);
        // Both events came in one frame, so the press is counted and the release is not. The
        // second tap is spread over two frames and adds one to both, giving (2, 1).
        Assert.Equal((1, 0), (view.Downs, view.Ups));
        host.Input.InjectPointerDown(new Vector2(500, 900));
        Frames(host, 1);
        host.Input.InjectPointerUp(new Vector2(500, 900));
        Frames(host, 1);
        Assert.Equal((2, 1), (view.Downs, view.Ups));

        var switcher = host.FindFirst<KitSwitcher>()!;
        // Show takes the index from 0, unlike the boot option, so nothing is added here.
        switcher.Show(KitStations.All.Select(f => f()).ToList().FindIndex(s => s is TransparentStation));
        Frames(host, 2);
        var crate = host.FindNode("Crate")!.GetComponent<MeshRenderer>()!;
        // The shared material is kept to prove that the second toggle puts back this same object
        // and not merely an opaque one.
        var wood = crate.GetSharedMaterial(0);
        Tap(host, TransparentStation.ToggleButton);
        Assert.True(crate.GetSharedMaterial(0)!.Transparent);
        Assert.True(crate.GetSharedMaterial(1)!.Transparent);
        Tap(host, TransparentStation.ToggleButton);
        Assert.Same(wood, crate.GetSharedMaterial(0));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_bots_start_by_themselves_and_the_trajectory_rides_again_and_again()
    {
        var (host, log) = Open<BotsStation>();
        using var _ = host;
        var bots = host.FindAll<Game.World.Bots.BotsStateData>();
        Assert.Equal(BotsStation.BotCount, bots.Count);
        Assert.All(bots, b => Assert.Equal("IdleState", b.CurrentState));
        // Four seconds of frames are enough for every bot to leave its idle state without any
        // input.
        Frames(host, 4 * 60);
        Assert.All(bots, b => Assert.NotEqual("IdleState", b.CurrentState));
        var start = bots.Select(b => b.Main.Position).ToList();
        Frames(host, 120);
        // One bot that has gone more than half a unit in two seconds is enough, as others may be
        // waiting at that moment. IndexOf pairs a bot with its recorded start, since both lists
        // share their order.
        Assert.Contains(bots, b => Vector3.Distance(b.Main.Position, start[bots.IndexOf(b)]) > 0.5f);

        var switcher = host.FindFirst<KitSwitcher>()!;
        switcher.Show(KitStations.All.Select(f => f()).ToList().FindIndex(s => s is TrajectoryStation));
        Frames(host, 2);
        var arc = host.FindFirst<Trajectory>()!;
        int rides = 0;
        bool riding = false;
        // Up to 20 s of frames. A ride is counted when MovingObject goes from null to set, so a
        // long ride counts once, and two rides prove that it starts over.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step(1 / 60f);
            if (arc.MovingObject is not null && !riding) rides++;
            riding = arc.MovingObject is not null;
        }
        Assert.True(rides >= 2, $"{rides} rides");
        Assert.Empty(log.Errors);
    }
}
