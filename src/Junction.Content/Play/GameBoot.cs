using Junction.Content.Builders;
using Junction.Content.Levels;
using Junction.Content.Scenes;
using Junction.Content.Materials;
using Junction.Content.Scenes.Kit;
using MatEditor;
using Junction.Engine.Animation;
using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Physics;
using Junction.Engine.Platform;
using Junction.Engine.Pools;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;

namespace Junction.Content.Play;

/// <summary>How a game host is started: where content and progress live, the seed and the language.</summary>
public sealed class BootOptions
{
    public string? ContentRoot { get; init; }
    public IPrefsStore? Prefs { get; init; }
    public int? Seed { get; init; }
    /// <summary>A language code to play in; null follows the configuration (the device's language by default).</summary>
    public string? Language { get; init; }
    public string? DeviceLanguage { get; init; }
    public bool RethrowHookExceptions { get; init; }
    /// <summary>The log to use, its sinks already in place (so boot's own problems reach them).</summary>
    public Log? Log { get; init; }
    /// <summary>The kit scene's first station (1 is the first).</summary>
    public int? KitStation { get; init; }
}

/// <summary>Starts the engine with the game's systems and scenes.</summary>
public static class GameBoot
{
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameHost Create(BootOptions options, out LevelSet levels) => Create(options, out levels, out _);

    public static GameHost Create(BootOptions options, out LevelSet levels, out GameConfig config)
    {
        var log = options.Log ?? new Log();
        var console = new DebugConsole();
        log.AddSink(console);
        var content = LoadContent(options.ContentRoot, log, options.Language);
        levels = content.Levels;
        config = content.Config;
        return Create(options, content, console, log);
    }

    /// <summary>
    /// Reads and checks the level and configuration files; their problems go to the log. It needs no host,
    /// so it can run while other things start.
    /// </summary>
    public static GameContent LoadContent(string? contentRoot, Log log, string? language)
    {
        var root = contentRoot ?? DefaultContentRoot;
        var levels = LevelLoader.Load(root);
        foreach (var problem in levels.Problems) log.Error(problem);
        var config = ConfigLoader.LoadAll(root, log);
        if (language is { Length: > 0 }) config.Overrides.LanguageCode = language;
        return new GameContent(root, levels, config);
    }

    /// <summary>The engine with the game's systems, and the scenes of the loaded content.</summary>
    public static GameHost Create(BootOptions options, GameContent content, DebugConsole console, Log log)
    {
        var host = new GameHost(new HostOptions
        {
            Seed = options.Seed,
            Prefs = options.Prefs,
            ContentRoot = content.Root,
            DeviceLanguage = options.DeviceLanguage,
            RethrowHookExceptions = options.RethrowHookExceptions,
            Log = log,
        });
        PhysicsWorld.Install(host);
        UISystem.Install(host);
        ColliderPointer.Install(host);
        AnimationSystem.Install(host);
        ObjectPools.Of(host);
        Controls.Install(host);
        host.SetService<IAnalyticsService>(new LocalAnalytics(host.Log));
        host.Log.AddSink(console);
        host.SetService(console);

        // Templates are recipes: each level is built when it is played, with its material patterns.
        var patterns = MaterialRegistryFile.Load(content.Root);
        foreach (var problem in patterns.Problems) log.Error(problem);
        host.SetService(patterns);
        var templates = content.Levels.Levels.Select(l => LevelPatterns.Wrap(LevelBuilder.Build(l), l.Data.Pattern, patterns)).ToArray();
        var scene = new MainScene.Content(content.Config, templates);
        host.RegisterScene(0, h => MainScene.Build(h, scene));
        host.RegisterScene(KitScene.BuildIndex, h => KitScene.Build(h, new KitScene.Content(content.Root, options.KitStation)));
        return host;
    }
}

/// <summary>The checked content files: the levels in play order and the configuration.</summary>
public sealed record GameContent(string Root, LevelSet Levels, GameConfig Config);
