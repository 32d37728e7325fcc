using Junction.Content.Play;
using Junction.Engine.Logging;
using Junction.Engine.Prefs;

namespace Junction.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"Junction: {error}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Until the window lands, a plain run shows the game playing itself.
        if (!options.Headless && options.Autoplay is null)
        {
            options.Headless = true;
            options.Autoplay = new[] { Choice.Safe, Choice.Safe, Choice.Safe };
            options.Levels = Math.Max(options.Levels, 3);
        }
        try
        {
            return HeadlessGame.Run(options, Console.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Junction: {e.Message}");
            return 1;
        }
    }
}
