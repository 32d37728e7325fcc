using Junction.Engine.Logging;
using Junction.Engine.Prefs;

namespace Junction.Content.Play;

/// <summary>The program without a window: a number of frames, or an autoplay of whole levels.</summary>
public static class HeadlessGame
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(CommandLine options, TextWriter output)
    {
        var store = JsonFilePrefsStore.OpenInFolder(options.DataDir);
        if (options.ResetProgress) store.DeleteAll();
        using var host = GameBoot.Create(new BootOptions { Prefs = store, Seed = options.Seed, Language = options.Language, KitStation = options.Station }, out var levels);
        host.Log.AddSink(new ConsoleLogSink(errorsOnly: true));
        foreach (var e in store.Errors) host.Log.Error(e);
        foreach (var p in levels.Problems) Console.Error.WriteLine($"ERROR {p}");
        if (levels.Levels.Count == 0)
        {
            output.WriteLine("No playable level: see the errors above.");
            return 1;
        }
        if (options.StartLevel is int start) store.SetInt("CurrentLevel", start - 1);

        host.LoadSceneNow(options.Scene);
        if (options.Autoplay is { } choices)
        {
            var autoplay = new Autoplay(host, choices, options.Seed ?? 0) { FrameDelta = FrameDelta };
            for (int i = 0; i < options.Levels; i++)
            {
                LevelOutcome outcome;
                try { outcome = autoplay.PlayLevel(); }
                catch (TimeoutException e)
                {
                    Console.Error.WriteLine($"Junction: {e.Message}");
                    return 1;
                }
                output.WriteLine(outcome.ToString());
            }
            return 0;
        }
        else
        {
            int frames = options.Frames ?? 600;
            for (int i = 0; i < frames; i++) host.Step(FrameDelta);
        }
        return host.Log.ErrorCount == 0 ? 0 : 1;
    }
}
