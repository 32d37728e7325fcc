/*
 * Drives the real program from tests against a private X display. An XServer starts Xvfb and
 * learns its display number; a Game launched with that number runs the built program as a child
 * process. The program's standard output is the channel back: a reader thread queues lines, and
 * the test's thread moves them into a list that WaitFor and Control search. Coordinates that
 * Control finds there can be fed to Click, closing the loop. Both classes own child processes, so
 * each must be disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Junction.Window.Tests;

/// <summary>A virtual X server of the test's own (Xvfb picks a free display number and tells it).</summary>
public sealed class XServer : IDisposable
{
    readonly Process _process;

    public XServer()
    {
        var start = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try { _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is missing: install the package xvfb (.ci/run does).", e);
        }
        _process.ErrorDataReceived += (_, _) => { };
        // Xvfb's messages are read and dropped, because an undrained pipe could fill up and stall
        // the server.
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        // Xvfb writes the number only once it has a display, so this wait also serves as the
        // readiness check; an empty or missing line counts as failure.
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
            throw new InvalidOperationException("Xvfb did not say which display it opened.");
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    /// <summary>Runs xdotool on this display (press, short wait, release is the caller's sequence).</summary>
    public void XDoTool(string args)
    {
        var start = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Set on the child alone, so several servers could be used without touching the test
        // process's own environment.
        start.Environment["DISPLAY"] = Display;
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is missing: install the package xdotool (.ci/run does).", e);
        }
        p.WaitForExit(30_000);
        Assert.True(p.HasExited && p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// The button stays down for 0.12 s, over three frames at 30 frames a second, so a program that
    /// samples input once a frame can see it pressed.
    /// </summary>
    public void Click(int x, int y) => XDoTool($"mousemove {x} {y} mousedown 1 sleep 0.12 mouseup 1");

    public void Key(string key) => XDoTool($"keydown {key} sleep 0.12 keyup {key}");

    public void Dispose()
    {
        // The server may exit between the check and the kill, which raises the exception swallowed
        // here.
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

/// <summary>The program, built once beside the tests, run as a player would run it; its lines are collected as they come.</summary>
public sealed class Game : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Filled by the output reader's thread and emptied by the test's thread; completed when the
    /// program closes its output.
    /// </summary>
    readonly BlockingCollection<string> _incoming = new();
    /// <summary>
    /// Only appended to, so an index given out by WaitFor stays valid. It has no lock: read it from
    /// one thread.
    /// </summary>
    readonly List<string> _lines = new();
    readonly ConcurrentQueue<string> _errors = new();

    public Game(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits the test's environment, so a null display needs the variable removed,
        // not merely left unset here.
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        // Keeps the child from finding a Wayland session of the host instead of the chosen X
        // display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        _process = Process.Start(start)!;
        // Null data marks the end of the stream; completing the queue lets WaitFor stop early when
        // the program has ended.
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } l) _incoming.Add(l); else _incoming.CompleteAdding(); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) _errors.Enqueue(l); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The program's own build, beside this test build (same configuration).</summary>
    public static string Program
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Junction.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root (Junction.slnx) is not above the tests.");
            // tests/Junction.Window.Tests/bin/<Configuration>/<framework>/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // From bin/Release/<framework>/ this takes "Release", and the program is then sought
            // under the same two folder names.
            var configuration = framework.Parent!.Name;
            var path = Path.Combine(dir.FullName, "src", "Junction.Desktop", "bin", configuration, framework.Name, "Junction.dll");
            if (!File.Exists(path)) throw new InvalidOperationException($"The program is not built: {path}");
            return path;
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            while (_incoming.TryTake(out var l)) _lines.Add(l);
            return _lines;
        }
    }

    public string Errors => string.Join("\n", _errors);

    /// <summary>Waits for a line that matches, after line <paramref name="after"/>; answers its match and index.</summary>
    public (Match Match, int Index) WaitFor(string pattern, TimeSpan timeout, int after = -1)
    {
        // The search begins at after + 1, so passing back the returned index skips the line
        // already matched and finds only later news.
        var re = new Regex(pattern);
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            var lines = Lines;
            for (int i = after + 1; i < lines.Count; i++)
                if (re.Match(lines[i]) is { Success: true } m) return (m, i);
            var left = end - DateTime.UtcNow;
            // Lines are searched before this check, so a match already there wins even with no
            // time left. Ended output throws the same TimeoutException without waiting out the
            // timeout.
            if (left <= TimeSpan.Zero || _incoming.IsCompleted)
                throw new TimeoutException($"No line matched '{pattern}' in {timeout.TotalSeconds:0} s.\nstdout:\n{string.Join("\n", Lines)}\nstderr:\n{Errors}");
            if (_incoming.TryTake(out var l, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200))) _lines.Add(l);
        }
    }

    /// <summary>The last place printed for a control ("control NAME X Y").</summary>
    public (int X, int Y)? Control(string name)
    {
        (int, int)? last = null;
        // Later lines override earlier ones: "control start 285 430" gives (285, 430), and a
        // following "control start none" turns it back to null. A control never printed is null as
        // well.
        foreach (var line in Lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[0] == "control" && parts[1] == name)
                last = parts[2] == "none" ? null : (int.Parse(parts[2]), int.Parse(parts[3]));
            else if (parts.Length == 3 && parts[0] == "control" && parts[1] == name && parts[2] == "none") last = null;
        }
        return last;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"The program did not end in {timeout.TotalSeconds:0} s.\nstdout:\n{string.Join("\n", Lines)}\nstderr:\n{Errors}");
        }
        // The timed wait can return before the redirected output is fully read; this second call
        // waits for its end, so Lines and Errors are complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        // Kill comes first so that a test failing midway leaves no program running; it does
        // nothing after a normal exit.
        Kill();
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
