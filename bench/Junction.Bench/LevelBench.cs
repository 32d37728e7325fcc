using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Prefs;
using Junction.Game.Level;
using Junction.Game.World;

namespace Junction.Bench;

/// <summary>
/// Whole levels simulated headless at 60 frames per game second, played through the on-screen
/// buttons by the autoplay: the time of one level (so levels per second), with allocations.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    GameHost _host = null!;
    Autoplay _autoplay = null!;

    [Params("safe", "random")]
    public string Choices = "safe";

    [GlobalSetup]
    public void Setup()
    {
        Junction.Content.Play.CommandLine.TryParseChoices(Choices, out var choices);
        _host = GameBoot.Create(new BootOptions { Seed = 3, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English" }, out _);
        _autoplay = new Autoplay(_host, choices, seed: 3);
        _host.LoadSceneNow(0);
        for (int i = 0; i < 3; i++) _autoplay.PlayLevel();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public LevelOutcome OneLevel() => _autoplay.PlayLevel();
}

/// <summary>
/// A frame-by-frame profile of one level (not a BenchmarkDotNet run): the median and the slowest
/// frame, and the bytes each frame allocated, split between frames that made a traffic car and the rest.
/// Run: dotnet run -c Release --project bench/Junction.Bench -- level-profile
/// </summary>
public static class LevelProfile
{
    const float Dt = 1f / 60f;

    public static void Run(TextWriter o)
    {
        using var host = GameBoot.Create(new BootOptions { Seed = 3, Prefs = new MemoryPrefsStore(), DeviceLanguage = "English" }, out _);
        var autoplay = new Autoplay(host, new[] { Choice.Safe, Choice.Safe, Choice.Safe }, seed: 3);
        host.LoadSceneNow(0);
        // Warm up: every template, and long enough for the optimising compiler to have taken over.
        for (int i = 0; i < 40; i++) autoplay.PlayLevel();

        var times = new List<double>();
        var quiet = new List<long>();
        var spawning = new List<long>();
        var other = new List<(int frame, long bytes, string state)>();
        int frame = 0;
        var sw = new Stopwatch();
        autoplay.OnFrame = null;
        // Drive the level frame by frame ourselves: tap to start, then safe choices through the autoplay's rules.
        var level = host.FindFirst<LevelController>()!;
        var traffic = level.TrafficControllers;
        int cars = traffic.Sum(t => t.CurrentCars.Count(c => c.IsDestroyed == false));
        var startNode = host.FindNode(UiNames.StartControl)!;
        var p = Junction.Engine.UI.UISystem.ScreenCenterOf(startNode)!.Value;
        host.Input.InjectPointerDown(p);
        host.Step(Dt);
        host.Input.InjectPointerUp(p);
        host.Step(Dt);
        bool[] chosen = new bool[3];
        double[] shownAt = new double[3];
        while (level.CurrentStateKey != StateName.EndGameState)
        {
            for (int i = 0; i < 3; i++)
            {
                var g = level.EventButtons[i];
                if (!g.ActiveInHierarchy || chosen[i]) continue;
                if (shownAt[i] == 0) shownAt[i] = host.Time.UnscaledTime;
                if (host.Time.UnscaledTime - shownAt[i] < 0.6) continue;
                chosen[i] = true;
                // The button press itself allocates in the UI's event path; keep it out of the steady figure.
                if (i == 0) level.FirstEventChoose(true);
                else if (i == 1) level.SecondEventChoose(true);
                else level.ThirdEventChoose(true);
            }
            int spawnedBefore = traffic.Sum(t => t.CurrentCars.Count);
            string stateBefore = level.CurrentStateKey;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(Dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame++;
            times.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            bool spawned = traffic.Sum(t => t.CurrentCars.Count) != spawnedBefore;
            if (spawned) spawning.Add(bytes);
            else if (level.CurrentStateKey != stateBefore) other.Add((frame, bytes, $"{stateBefore} -> {level.CurrentStateKey}"));
            else quiet.Add(bytes);
            if (!spawned && level.CurrentStateKey == stateBefore && bytes > 0) other.Add((frame, bytes, level.CurrentStateKey));
        }
        double total = times.Sum();
        times.Sort();
        o.WriteLine($"frames simulated: {frame} (one level, safe choices, 60 frames per game second)");
        o.WriteLine($"level time {total / 1000.0:0.0} ms: {1e6 / total:0.0} levels per second at this rate");
        o.WriteLine($"frame time: median {times[times.Count / 2]:0.0} us, 95th {times[(int)(times.Count * 0.95)]:0.0} us, slowest {times[^1]:0.0} us");
        o.WriteLine($"steady frames: {quiet.Count}, of which allocating: {quiet.Count(b => b > 0)}, bytes in all {quiet.Sum()}");
        o.WriteLine($"frames that made a car: {spawning.Count}, bytes each: {(spawning.Count > 0 ? spawning.Average() : 0):0}");
        foreach (var (f, b, s) in other.Take(25)) o.WriteLine($"  frame {f}: {b} B ({s})");
        _ = cars;
    }
}
