namespace Junction.Content.Play;

/// <summary>The program without a window: a number of frames, or an autoplay of whole levels.</summary>
public static class HeadlessGame
{
    public const float FrameDelta = GameSession.FixedFrameDelta;

    public static int Run(CommandLine options, TextWriter output)
    {
        using var session = GameSession.Open(options, output, windowed: false);
        if (session.Problem is { } problem)
        {
            output.WriteLine(problem);
            return 1;
        }
        session.Start();
        while (!session.IsOver) session.Frame(FrameDelta);
        return session.ExitCode;
    }
}
