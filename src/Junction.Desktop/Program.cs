/*
 * Parses the command line and takes the first mode that applies: a parse error (exit code 2),
 * help, content check, headless game, otherwise the windowed game.
 */
using Junction.Content.Play;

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
        if (options.CheckContent) return ContentCheck.Run(options.CheckContentDir ?? options.ContentRoot, Console.Out);
        try
        {
            if (options.Headless) return HeadlessGame.Run(options, Console.Out);
            // Disposal runs on leaving the try block, so the game is closed before the catch body
            // prints.
            using var game = new DesktopGame(options);
            return game.Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access failures end as one line and exit code 1; other exceptions
            // propagate.
            Console.Error.WriteLine($"Junction: {e.Message}");
            return 1;
        }
    }
}
