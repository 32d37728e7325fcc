using System.Diagnostics;
using System.Globalization;

namespace Junction.WindowBench;

/// <summary>
/// The window benchmark, run by hand under a virtual X server:
///   dotnet run -c Release --project bench/Junction.WindowBench -- window [pairs]
/// plays a level in the game's window and replays the draw list it recorded with a bare Raylib-cs
/// program, in interleaved pairs, and prints the median driving frame of each, the game's draw calls and
/// bytes allocated per steady frame, and last the ratio. "replay FILE [FRAMES]" runs the replay alone.
/// "compare 'A=1 B=2' 'C=3' [pairs]" plays the game under two sets of the RenderTweaks switches in
/// interleaved pairs and prints the ratio of their driving frames (second over first), e.g.
/// compare '' 'JUNCTION_MSAA=0' for what antialiasing costs.
/// </summary>
public static class Program
{
    const int ReplayFrames = 400;

    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "window";
        bool msaa = Environment.GetEnvironmentVariable("JUNCTION_MSAA") != "0";
        switch (mode)
        {
            case "replay" when args.Length >= 2:
                return Replay.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : ReplayFrames, msaa, Console.Out, args.Length > 3 ? args[3] : null);
            case "compare" when args.Length >= 3:
                return Compare(args[1], args[2], args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5, Console.Out);
            case "window":
                return Window(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7, Console.Out);
            default:
                Console.Error.WriteLine("usage: window [pairs] | compare SWITCHES SWITCHES [pairs] | replay FILE [FRAMES [PNG]]");
                return 2;
        }
    }

    static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux()) return true;
        Console.Error.WriteLine("no DISPLAY: run under a virtual X server (Xvfb).");
        return false;
    }

    static string WorkFolder()
    {
        var work = Path.Combine(Path.GetTempPath(), $"junction-window-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        return work;
    }

    static Dictionary<string, string> Switches(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");

    static int Compare(string first, string second, int pairs, TextWriter output)
    {
        if (!HasDisplay()) return 1;
        var work = WorkFolder();
        try
        {
            var a = Switches(first);
            var b = Switches(second);
            var ratios = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                var ga = PlayGame(Path.Combine(work, $"a{i}"), work, a);
                var gb = PlayGame(Path.Combine(work, $"b{i}"), work, b);
                if (ga is null || gb is null) { Console.Error.WriteLine($"compare: pair {i + 1} failed."); return 1; }
                ratios.Add(gb.MedianMs / ga.MedianMs);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pair {i + 1}: '{first}' {ga.MedianMs:0.000} ms ({ga.DrawCalls} calls), '{second}' {gb.MedianMs:0.000} ms ({gb.DrawCalls} calls), ratio {ratios[^1]:0.000}"));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"compare frame ratio {Stats.Median(ratios):0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    static int Window(int pairs, TextWriter output)
    {
        if (!HasDisplay()) return 1;
        var work = WorkFolder();
        try
        {
            var first = PlayGame(Path.Combine(work, "record"), work);
            var drawList = Path.Combine(work, "record", "drawlist.txt");
            if (first is null || !File.Exists(drawList))
            {
                Console.Error.WriteLine("window: the game recorded no driving frame.");
                return 1;
            }
            var ratios = new List<double>();
            var games = new List<GameRun> { first };
            for (int i = 0; i < pairs; i++)
            {
                var game = PlayGame(Path.Combine(work, $"game{i}"), work);
                double? replay = RunReplay(drawList);
                if (game is null || replay is null) { Console.Error.WriteLine($"window: pair {i + 1} failed."); return 1; }
                games.Add(game);
                ratios.Add(game.MedianMs / replay.Value);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pair {i + 1}: game {game.MedianMs:0.000} ms ({game.DrivingFrames} driving frames, {game.DrawCalls} draw calls), replay {replay:0.000} ms, ratio {ratios[^1]:0.000}"));
            }
            var last = games[^1];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw calls per driving frame {last.DrawCalls} (replay: {last.ReplayParts} parts, one call each)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bytes per driving frame: mean {Stats.Median(games.Select(g => g.MeanBytes).ToArray()):0}, largest {last.MaxBytes:0} at frame {last.MaxBytesFrame}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per steady frame {Stats.Median(games.Select(g => g.MedianBytes).ToArray()):0}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame ratio {Stats.Median(ratios):0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    sealed record GameRun(double MedianMs, int DrivingFrames, int DrawCalls, int ReplayParts, double MeanBytes, double MedianBytes, double MaxBytes, int MaxBytesFrame);

    static string Here => AppContext.BaseDirectory;

    /// <summary>One level played by the game with autoplay, no frame cap, its frames recorded.</summary>
    static GameRun? PlayGame(string recordDir, string work, Dictionary<string, string>? switches = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(Junction.Desktop.SceneRenderer).Assembly.Location, "--autoplay", "safe", "--fps", "0", "--seed", "1", "--reset-progress", "--data-dir", Path.Combine(work, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (k, v) in switches ?? new()) psi.Environment[k] = v;
        psi.Environment["JUNCTION_RECORD"] = recordDir;
        if (!Run(psi, out _)) return null;
        var frames = Path.Combine(recordDir, "frames.txt");
        if (!File.Exists(frames)) return null;
        // Driving: the level runs at full speed and the camera moves; the first frames warm up.
        var driving = File.ReadLines(frames).Skip(1)
            .Select(l => l.Split(' '))
            .Select(w => (frame: int.Parse(w[0], CultureInfo.InvariantCulture), ms: D(w[1]), scale: D(w[2]), z: D(w[5]), calls: int.Parse(w[6], CultureInfo.InvariantCulture), parts: int.Parse(w[7], CultureInfo.InvariantCulture), bytes: D(w[8])))
            .ToList();
        var steady = new List<(int frame, double ms, double scale, double z, int calls, int parts, double bytes)>();
        for (int i = 1; i < driving.Count; i++)
        {
            // A jump of the eye is a new level, not driving.
            double dz = Math.Abs(driving[i].z - driving[i - 1].z);
            if (driving[i].frame >= 120 && driving[i].scale == 1 && dz > 1e-3 && dz < 2) steady.Add(driving[i]);
        }
        if (steady.Count == 0) return null;
        return new GameRun(Stats.Median(steady.Select(s => s.ms).ToArray()), steady.Count,
            (int)Stats.Median(steady.Select(s => (double)s.calls).ToArray()), (int)Stats.Median(steady.Select(s => (double)s.parts).ToArray()),
            steady.Average(s => s.bytes), Stats.Median(steady.Select(s => s.bytes).ToArray()),
            steady.Max(s => s.bytes), steady.MaxBy(s => s.bytes).frame);
    }

    static double? RunReplay(string drawList)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(Here, "Junction.WindowBench.dll"), "replay", drawList, ReplayFrames.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!Run(psi, out var stdout)) return null;
        var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("replay:", StringComparison.Ordinal));
        if (line is null) return null;
        var words = line.Split(' ');
        int at = Array.IndexOf(words, "frame");
        return at >= 0 ? D(words[at + 1]) : null;
    }

    static bool Run(ProcessStartInfo psi, out string stdout)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) { p.Kill(true); return false; }
            if (p.ExitCode == 0) return true;
            // Xvfb started without -noreset refuses connections for a moment after its last client leaves.
            if (attempt < 4 && (err.Result.Contains("open display", StringComparison.Ordinal) || err.Result.Contains("cannot be opened", StringComparison.Ordinal)))
            {
                Thread.Sleep(500);
                continue;
            }
            Console.Error.WriteLine($"{psi.ArgumentList[0]} ended with {p.ExitCode}: {err.Result}");
            return false;
        }
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}
