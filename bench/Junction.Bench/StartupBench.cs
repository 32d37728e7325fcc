using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Junction.Bench;

/// <summary>
/// Start-up against a bare raylib window, in interleaved pairs: process start to the first frame, and
/// peak working set; then the frame that loads the next level and the bytes a steady frame allocates, from
/// an autoplay in the window. Both programs are published first as a player gets them (Publish.props:
/// self-contained, one ready-to-run image, the framework trimmed). The bare window opens the back buffer
/// the game's does (multisampled 4x, unless JUNCTION_MSAA=0): the game's overhead is measured, not the
/// cost of its antialiasing; a bare window without it is shown alongside for reference, and so is a bare
/// Raylib-cs program drawing one of the game's frames (the window benchmark's replay of a recorded draw list).
/// Run under a display (or it starts Xvfb): dotnet run -c Release --project bench/Junction.Bench -- startup [pairs]
/// </summary>
public static partial class StartupBench
{
    [GeneratedRegex(@"first frame (\d+) ms after the process started, peak working set (\d+) KB(?:, slowest level-load frame ([\d.]+) ms)?")]
    private static partial Regex StartupLine();

    [GeneratedRegex(@"([\d.]+) bytes allocated a frame \((\d+) in the median frame\)")]
    private static partial Regex BytesLine();

    [GeneratedRegex(@"replay: .*peak working set (\d+) KB")]
    private static partial Regex ReplayLine();

    public static int Run(TextWriter o, int pairs)
    {
        var root = Root();
        var outDir = Path.Combine(Path.GetTempPath(), $"junction-startup-{Environment.ProcessId}");
        string game = Publish(o, Path.Combine(root, "src", "Junction.Desktop"), Path.Combine(outDir, "game"), "Junction");
        string bare = Publish(o, Path.Combine(root, "bench", "Junction.BareWindow"), Path.Combine(outDir, "bare"), "Junction.BareWindow");
        string replay = Publish(o, Path.Combine(root, "bench", "Junction.WindowBench"), Path.Combine(outDir, "replay"), "Junction.WindowBench");
        var data = Path.Combine(outDir, "data");

        using var x = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new OwnDisplay() : null;
        string? display = x?.Display;

        // One of each first, unmeasured: the disk cache and the X server warm up.
        RunOnce(game, display, "--frames", "1", "--data-dir", data);
        string[] bareArgs = Environment.GetEnvironmentVariable("JUNCTION_MSAA") == "0" ? ["1"] : ["1", "msaa"];
        RunOnce(bare, display, bareArgs);
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        var gameKb = new List<double>();
        var bareKb = new List<double>();
        var plainMs = new List<double>();
        var plainKb = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            var g = Measure(RunOnce(game, display, "--frames", "1", "--data-dir", data));
            var b = Measure(RunOnce(bare, display, bareArgs));
            var p = Measure(RunOnce(bare, display, "1"));
            gameMs.Add(g.Ms); gameKb.Add(g.Kb);
            bareMs.Add(b.Ms); bareKb.Add(b.Kb);
            plainMs.Add(p.Ms); plainKb.Add(p.Kb);
            o.WriteLine($"pair {i + 1}: game {g.Ms:0} ms {g.Kb / 1024:0} MB, bare {b.Ms:0} ms {b.Kb / 1024:0} MB (without multisampling {p.Ms:0} ms {p.Kb / 1024:0} MB)");
        }

        // Two levels back to back in the window: the load of the second, and the steady frames' garbage;
        // one driving frame's draw list is kept for the replay below.
        var recorded = Path.Combine(outDir, "recorded");
        var play = RunOnce(game, display, new Dictionary<string, string> { ["JUNCTION_RECORD"] = recorded }, "--autoplay", "safe", "--levels", "2", "--data-dir", data, "--reset-progress");
        // What drawing that picture costs a bare Raylib-cs program (the window benchmark's replay: the same
        // primitives, one draw call each), against the game's peak: the part of the gap that is the 3D picture.
        var replayKb = new List<double>();
        for (int i = 0; i < 5; i++)
            if (ReplayLine().Match(RunOnce(replay, display, "replay", Path.Combine(recorded, "drawlist.txt"), "2")) is { Success: true } r)
                replayKb.Add(double.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture));
        var load = StartupLine().Match(play);
        var bytes = BytesLine().Match(play);
        o.WriteLine($"median first frame: game {Median(gameMs):0} ms, bare window {Median(bareMs):0} ms");
        o.WriteLine($"median peak working set: game {Median(gameKb) / 1024:0.0} MB, bare window {Median(bareKb) / 1024:0.0} MB");
        o.WriteLine($"for reference, a bare window without multisampling: {Median(plainMs):0} ms, {Median(plainKb) / 1024:0.0} MB (ratios {Median(gameMs) / Median(plainMs):0.00} and {Median(gameKb) / Median(plainKb):0.00})");
        if (replayKb.Count > 0)
            o.WriteLine($"for reference, a bare Raylib-cs program drawing a frame of the game's picture (one call a part): {Median(replayKb) / 1024:0.0} MB (the game's peak {Median(gameKb) / Median(replayKb):0.00} of it)");
        o.WriteLine($"working set ratio {Median(gameKb) / Median(bareKb):0.00} (goal <= 1.1)");
        o.WriteLine(load.Success && load.Groups[3].Success ? $"level-load frame {load.Groups[3].Value} ms (goal <= 16 ms)" : "level-load frame: not seen");
        o.WriteLine(bytes.Success ? $"bytes per steady frame {bytes.Groups[2].Value} (the median frame; {bytes.Groups[1].Value} on average with the loads and effects; goal 0)" : "bytes per steady frame: not seen");
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
        o.WriteLine($"startup ratio {Median(gameMs) / Median(bareMs):0.00}");
        return 0;
    }

    static (double Ms, double Kb) Measure(string output)
    {
        var m = StartupLine().Match(output);
        if (!m.Success) throw new InvalidOperationException($"No start-up line in:\n{output}");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Junction.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }

    static string Publish(TextWriter o, string project, string output, string name)
    {
        o.WriteLine($"publishing {Path.GetFileName(project)} as a player gets it ...");
        var p = Process.Start(new ProcessStartInfo("dotnet", $"publish \"{project}\" -c Release -r linux-x64 -o \"{output}\" -nologo -v q")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        string log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publish of {project} failed:\n{log}");
        return Path.Combine(output, name);
    }

    static string RunOnce(string program, string? display, params string[] args) => RunOnce(program, display, null, args);

    static string RunOnce(string program, string? display, Dictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new()) start.Environment[k] = v;
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException($"{program} did not end"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }

    static double Median(List<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy.Length % 2 == 1 ? copy[copy.Length / 2] : (copy[copy.Length / 2 - 1] + copy[copy.Length / 2]) / 2;
    }

    /// <summary>An Xvfb of this run's own, when there is no display.</summary>
    sealed class OwnDisplay : IDisposable
    {
        readonly Process _x;

        public OwnDisplay()
        {
            _x = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            Display = ":" + (_x.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display")).Trim();
        }

        public string Display { get; }

        public void Dispose()
        {
            _x.Kill();
            _x.WaitForExit();
            _x.Dispose();
        }
    }
}
