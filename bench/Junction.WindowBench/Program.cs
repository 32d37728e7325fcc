using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Junction.Content.Play;
using Junction.Desktop;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;

namespace Junction.WindowBench;

/// <summary>
/// The window benchmark, run by hand under a display (an Xvfb):
///   dotnet run -c Release --project bench/Junction.WindowBench -- window [runs]
/// First the game plays a level and records its frames and one driving frame's draw list. Then, in each
/// run, the game plays the level again and after every frame it shows, the bare replay of that draw list
/// draws one frame in the same window: interleaved pairs of frames, so that the machine's load falls on
/// both alike. Prints the median driving frame of each and their ratio per run, the game's draw calls and
/// bytes allocated per steady frame, and last "window frame ratio" (the median run).
/// Other modes: "moments [runs]" the frames of the level load, the win panel, the impact, the lose panel
/// and the reload against the median frame, in the published game; "replay FILE [FRAMES [PNG]]" the replay alone in its own window; "compare 'A=1' 'B=2'
/// [pairs]" the game under two sets of RenderTweaks switches, in interleaved runs (second over first),
/// e.g. compare 'JUNCTION_MSAA=0' '' for what antialiasing costs.
/// </summary>
public static class Program
{
    const int ReplayFrames = 400, WarmUpFrames = 120;

    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "window";
        bool msaa = Environment.GetEnvironmentVariable("JUNCTION_MSAA") != "0";
        switch (mode)
        {
            case "replay" when args.Length >= 2:
                return Replay.Run(args[1], args.Length > 2 ? Int(args[2]) : ReplayFrames, msaa, Console.Out, args.Length > 3 ? args[3] : null);
            case "interleave" when args.Length >= 3:
                return Interleave(args[1], args[2], Console.Out);
            case "compare" when args.Length >= 3:
                return Compare(args[1], args[2], args.Length > 3 ? Int(args[3]) : 5, Console.Out);
            case "moments":
                return Moments(args.Length > 1 ? Int(args[1]) : 3, Console.Out);
            case "window":
                return Window(args.Length > 1 ? Int(args[1]) : 4, Console.Out);
            default:
                Console.Error.WriteLine("usage: window [runs] | moments [runs] | compare SWITCHES SWITCHES [pairs] | replay FILE [FRAMES [PNG]]");
                return 2;
        }
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux()) return true;
        Console.Error.WriteLine("no DISPLAY: run under a virtual X server (Xvfb).");
        return false;
    }

    static string[] GameArgs(string dataDir) => new[] { "--autoplay", "safe", "--fps", "0", "--seed", "1", "--reset-progress", "--data-dir", dataDir };

    static int Window(int runs, TextWriter output)
    {
        if (!HasDisplay()) return 1;
        return InWorkFolder(work =>
        {
            var record = PlayGame(Path.Combine(work, "record"), work);
            var drawList = Path.Combine(work, "record", "drawlist.txt");
            if (record is null || !File.Exists(drawList))
            {
                Console.Error.WriteLine("window: the game recorded no driving frame.");
                return 1;
            }
            var ratios = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var psi = Self("interleave", drawList, Path.Combine(work, "data"));
                if (!Run(psi, out var stdout)) { Console.Error.WriteLine($"window: run {i + 1} failed."); return 1; }
                var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("interleaved:", StringComparison.Ordinal));
                if (line is null) { Console.Error.WriteLine($"window: run {i + 1} printed no figures."); return 1; }
                var w = line.Split(' ');
                ratios.Add(D(w[^1]));
                output.WriteLine($"run {i + 1}: {line["interleaved: ".Length..].Trim()}");
            }
            output.WriteLine(F($"draw calls per driving frame {record.DrawCalls} (the replay: {record.Parts} parts, one call each)"));
            output.WriteLine(F($"bytes per driving frame: mean {record.MeanBytes:0}, largest {record.MaxBytes:0} at frame {record.MaxBytesFrame}"));
            output.WriteLine(F($"bytes per steady frame {record.MedianBytes:0}"));
            output.WriteLine(F($"window frame ratio {Stats.Median(ratios):0.00}"));
            return 0;
        });
    }

    /// <summary>In this process: the game plays, and after each frame it shows the replay draws one.</summary>
    static int Interleave(string drawList, string dataDir, TextWriter output)
    {
        var recorded = SceneDrawListFile.Read(drawList);
        var options = CommandLine.Parse(GameArgs(dataDir), out var error);
        if (error is not null) { Console.Error.WriteLine(error); return 2; }
        ReplayScene? replay = null;
        var clock = Stopwatch.StartNew();
        var game = new List<double>(1024);
        var bare = new List<double>(1024);
        double last = -1;
        Vector3 eye = default;
        int frame = 0;
        CanvasTarget.FrameShown = () =>
        {
            double shown = clock.Elapsed.TotalMilliseconds;
            var host = GameHost.Current;
            var now = host is null ? null : Camera.GetMain(host);
            float dz = now is null ? 0f : MathF.Abs(now.Position.Z - eye.Z);
            bool driving = frame >= WarmUpFrames && host is not null && host.Time.TimeScale == 1f && dz > 1e-3f && dz < 2f;
            if (now is not null) eye = now.Position;
            replay ??= new ReplayScene(recorded);
            replay.DrawFrame();
            double after = clock.Elapsed.TotalMilliseconds;
            if (driving && last >= 0)
            {
                game.Add(shown - last);
                bare.Add(after - shown);
            }
            last = after;
            frame++;
        };
        int code;
        using (var desktop = new DesktopGame(options, TextWriter.Null)) code = desktop.Run();
        if (code != 0 || game.Count == 0) return code == 0 ? 1 : code;
        double g = Stats.Median(game), r = Stats.Median(bare);
        output.WriteLine(F($"interleaved: {game.Count} driving frames, game {g:0.000} ms, bare replay {r:0.000} ms ({replay!.DrawCalls} calls), ratio {g / r:0.000}"));
        return 0;
    }

    /// <summary>
    /// The frames of the level's moments: the level load after a win, the win panel, the impact, the lose
    /// panel and the reload after it, each against the median frame (whole frames, the display's work in
    /// them). A safe and an unsafe level per run; each figure is the median over the runs.
    /// </summary>
    static int Moments(int runs, TextWriter output)
    {
        if (!HasDisplay()) return 1;
        return InWorkFolder(work =>
        {
            // The moments are measured in the build players get (ready-to-run): a plain build compiles code
            // the first time it runs, which is another figure.
            if (PublishGame(Path.Combine(work, "game")) is not { } game) return 1;
            var figures = new Dictionary<string, List<double>>();
            var medians = new List<double>();
            var loadWork = new List<double>();
            for (int i = 0; i < runs; i++)
                foreach (var (choice, levels) in new[] { ("safe", "2"), ("unsafe", "1") })
                {
                    var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
                    var args = GameArgs(Path.Combine(work, "data"));
                    args[1] = choice;
                    foreach (var a in args.Concat(new[] { "--levels", levels, "--beats", Path.Combine(work, "beats") })) psi.ArgumentList.Add(a);
                    if (!Run(psi, out var stdout)) { Console.Error.WriteLine($"moments: the {choice} run failed."); return 1; }
                    foreach (var line in stdout.Split('\n'))
                    {
                        var w = line.Trim().Split(' ');
                        if (w.Length >= 3 && w[0] == "moment" && w[1] is "load" or "win" or "crash" or "lose" or "reload")
                        {
                            if (!figures.TryGetValue(w[1], out var list)) figures[w[1]] = list = new();
                            list.Add(D(w[2]));
                            if (w[1] == "load" && w.Length >= 6) loadWork.Add(D(w[5]));
                        }
                        int at = line.IndexOf("median frame ", StringComparison.Ordinal);
                        if (at >= 0) medians.Add(D(line[(at + 13)..].Split(' ')[0]));
                    }
                }
            if (medians.Count == 0) { Console.Error.WriteLine("moments: no frame figures."); return 1; }
            double median = Stats.Median(medians);
            output.WriteLine(F($"median frame {median:0.0} ms"));
            foreach (var (name, what) in new[] { ("load", "level-load frame"), ("win", "win panel frame"), ("crash", "impact frame"), ("lose", "lose panel frame"), ("reload", "reload frame") })
            {
                if (!figures.TryGetValue(name, out var list)) { output.WriteLine($"{what}: not seen"); continue; }
                double figure = Stats.Median(list);
                output.WriteLine(F($"{what} {figure:0.0} ms, {figure / median:0.00}x the median frame (goal <= 2x)"));
                if (name == "load" && loadWork.Count > 0) output.WriteLine(F($"level-load frame work {Stats.Median(loadWork):0.0} ms (goal <= 16 ms)"));
            }
            return 0;
        });
    }

    static int Compare(string first, string second, int pairs, TextWriter output)
    {
        if (!HasDisplay()) return 1;
        return InWorkFolder(work =>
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
                output.WriteLine(F($"pair {i + 1}: '{first}' {ga.MedianMs:0.000} ms ({ga.DrawCalls} calls), '{second}' {gb.MedianMs:0.000} ms ({gb.DrawCalls} calls), ratio {ratios[^1]:0.000}"));
            }
            output.WriteLine(F($"compare frame ratio {Stats.Median(ratios):0.00}"));
            return 0;
        });
    }

    /// <summary>The game published as a player gets it (see Publish.props) into <paramref name="folder"/>; its program, or null.</summary>
    static string? PublishGame(string folder)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Junction.slnx"))) dir = dir.Parent;
        if (dir is null) { Console.Error.WriteLine("Run from inside the repository."); return null; }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(dir.FullName, "src", "Junction.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", folder, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        if (!Run(psi, out var log)) { Console.Error.WriteLine($"publishing the game failed:\n{log}"); return null; }
        return Path.Combine(folder, "Junction");
    }

    static int InWorkFolder(Func<string, int> body)
    {
        var work = Path.Combine(Path.GetTempPath(), $"junction-window-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try { return body(work); }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    static Dictionary<string, string> Switches(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");

    sealed record GameRun(double MedianMs, int DrivingFrames, int DrawCalls, int Parts, double MeanBytes, double MedianBytes, double MaxBytes, int MaxBytesFrame);

    static ProcessStartInfo Self(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>One level played by the game with autoplay, no frame cap, its frames recorded.</summary>
    static GameRun? PlayGame(string recordDir, string work, Dictionary<string, string>? switches = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(SceneRenderer).Assembly.Location);
        foreach (var a in GameArgs(Path.Combine(work, "data"))) psi.ArgumentList.Add(a);
        foreach (var (k, v) in switches ?? new()) psi.Environment[k] = v;
        psi.Environment["JUNCTION_RECORD"] = recordDir;
        if (!Run(psi, out _)) return null;
        var file = Path.Combine(recordDir, "frames.txt");
        if (!File.Exists(file)) return null;
        var frames = File.ReadLines(file).Skip(1).Select(l => l.Split(' '))
            .Select(w => (frame: Int(w[0]), ms: D(w[1]), scale: D(w[2]), z: D(w[5]), calls: Int(w[6]), parts: Int(w[7]), bytes: D(w[8])))
            .ToList();
        var steady = new List<(int frame, double ms, double scale, double z, int calls, int parts, double bytes)>();
        for (int i = 1; i < frames.Count; i++)
        {
            // Driving: full speed and the eye moving; a jump of the eye is a new level.
            double dz = Math.Abs(frames[i].z - frames[i - 1].z);
            if (frames[i].frame >= WarmUpFrames && frames[i].scale == 1 && dz > 1e-3 && dz < 2) steady.Add(frames[i]);
        }
        if (steady.Count == 0) return null;
        return new GameRun(Stats.Median(steady.Select(s => s.ms).ToArray()), steady.Count,
            (int)Stats.Median(steady.Select(s => (double)s.calls).ToArray()), (int)Stats.Median(steady.Select(s => (double)s.parts).ToArray()),
            steady.Average(s => s.bytes), Stats.Median(steady.Select(s => s.bytes).ToArray()),
            steady.Max(s => s.bytes), steady.MaxBy(s => s.bytes).frame);
    }

    static bool Run(ProcessStartInfo psi, out string stdout)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(150_000)) { p.Kill(true); return false; }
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
}
