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
        var root = options.ContentRoot ?? DefaultContentRoot;
        var host = new GameHost(new HostOptions
        {
            Seed = options.Seed,
            Prefs = options.Prefs,
            ContentRoot = root,
            DeviceLanguage = options.DeviceLanguage,
            RethrowHookExceptions = options.RethrowHookExceptions,
            Log = options.Log,
        });
        PhysicsWorld.Install(host);
        UISystem.Install(host);
        ColliderPointer.Install(host);
        AnimationSystem.Install(host);
        ObjectPools.Of(host);
        Controls.Install(host);
        host.SetService<IAnalyticsService>(new LocalAnalytics(host.Log));
        var console = new DebugConsole();
        host.Log.AddSink(console);
        host.SetService(console);

        levels = LevelLoader.Load(root);
        foreach (var problem in levels.Problems) host.Log.Error(problem);
        var patterns = MaterialRegistryFile.Load(root);
        foreach (var problem in patterns.Problems) host.Log.Error(problem);
        host.SetService(patterns);
        var templates = levels.Levels.Select(l => LevelPatterns.Wrap(LevelBuilder.Build(l), l.Data.Pattern, patterns)).ToArray();
        config = ConfigLoader.LoadAll(root, host.Log);
        if (options.Language is { Length: > 0 } language) config.Overrides.LanguageCode = language;
        var content = new MainScene.Content(config, templates);
        host.RegisterScene(0, h => MainScene.Build(h, content));
        host.RegisterScene(KitScene.BuildIndex, h => KitScene.Build(h, new KitScene.Content(root, options.KitStation)));
        return host;
    }
}
