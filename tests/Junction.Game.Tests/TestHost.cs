using System.Text;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Tests;

/// <summary>
/// A headless host with an in-memory store, a log that tests read, and optionally a throw-away content
/// folder. Disposing it also resets the process-wide state the game keeps.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly string? _tempRoot;

    public TestHost(int seed = 1, string? contentRoot = null, string? deviceLanguage = "English", bool tempContent = false)
    {
        if (tempContent)
        {
            _tempRoot = Path.Combine(Path.GetTempPath(), "junction-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_tempRoot);
            contentRoot = _tempRoot;
        }
        ContentRoot = contentRoot;
        // Whatever ran before (another fixture, a whole game) must not leak into this test.
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        Junction.Game.Input.SwipeInput.ResetProcessState();
        Junction.Game.Input.TouchController.Instance = null;
        Junction.Game.Rendering.ScreenResolution.ResetProcessState();
        Host = new GameHost(new HostOptions { Seed = seed, Prefs = Prefs, ContentRoot = contentRoot, DeviceLanguage = deviceLanguage });
        Host.Log.AddSink(Log);
    }

    public GameHost Host { get; }
    public MemoryPrefsStore Prefs { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public string? ContentRoot { get; }

    public IEnumerable<LogEntry> Errors => Log.Errors;
    public IEnumerable<LogEntry> Infos => Log.Entries.Where(e => e.Level == LogLevel.Info);

    /// <summary>Writes a file under the temporary content folder (UTF-8 without BOM unless bytes are given).</summary>
    public string WriteFile(string relativePath, string text) => WriteBytes(relativePath, new UTF8Encoding(false).GetBytes(text));

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        if (_tempRoot is null) throw new InvalidOperationException("This host has no temporary content folder.");
        var path = Path.Combine(_tempRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Adds a node with one component, configured before its creation hook runs.</summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : SceneComponent, new()
    {
        var node = new SceneNode(name);
        var c = node.AddComponent<T>();
        configure?.Invoke(c);
        Host.Add(node);
        return c;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    public void Dispose()
    {
        Host.Dispose();
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        Junction.Game.Rendering.ScreenResolution.ResetProcessState();
        if (_tempRoot is not null)
        {
            try { Directory.Delete(_tempRoot, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Where the shipped content lives in the source tree.</summary>
public static class ShippedContent
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Junction.slnx")))
                return Path.Combine(dir.FullName, "src", "Junction.Content", "content");
        }
        throw new DirectoryNotFoundException("The source tree (Junction.slnx) was not found above the test folder.");
    }
}
