namespace Junction.Window.Tests;

/// <summary>The program in a real window on a virtual X server: its pictures, the mouse and the keys.</summary>
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Run = TimeSpan.FromSeconds(180);
    readonly string _dir = Directory.CreateTempSubdirectory("junction-window").FullName;
    readonly XServer _x = new();

    string Beats => Path.Combine(_dir, "beats");
    string Data => Path.Combine(_dir, "data");

    [Fact]
    public void A_safe_autoplay_leaves_a_picture_of_each_beat_each_one_drawn_and_new()
    {
        using var game = new Game(_x.Display, "--autoplay", "safe", "--beats", Beats, "--data-dir", Data, "--seed", "1");
        Assert.Equal(0, game.WaitForExit(Run));
        Assert.Contains("level 1 template 0: won", game.Lines);
        string[] expected = { "start", "decision1", "decision2", "decision3", "win" };
        Assert.Equal(expected.Select(b => b + ".png").Order(), Directory.GetFiles(Beats).Select(Path.GetFileName).Order());
        Png? previous = null;
        foreach (var beat in expected)
        {
            var png = Png.Read(Path.Combine(Beats, beat + ".png"));
            Assert.True(png.Width >= 270 && png.Height >= 480, $"{beat}: {png.Width}x{png.Height}");
            Assert.True(png.DistinctColours() > 50, $"{beat} looks blank ({png.DistinctColours()} colours)");
            if (previous is not null)
                Assert.True(png.DifferenceFrom(previous) > 0.01, $"{beat} is the same picture as the beat before it");
            previous = png;
        }
        // Raylib's own lines are not on standard output.
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("raylib", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal));
        // A machine without sound (as here) gets one line saying so, not the sound library's complaints.
        if (!File.Exists("/proc/asound/cards") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            var errors = game.Errors.Split('\n');
            Assert.DoesNotContain(errors, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            Assert.Single(errors, l => l.Contains("no sound device, the game runs silent", StringComparison.Ordinal));
        }
    }

    /// <summary>Plays the first level by hand: start, then the safe button of each decision, then waits for the win panel.</summary>
    void PlayByHand(Action<Game> start, Action<Game, int> chooseSafe)
    {
        using var game = new Game(_x.Display, "--show-controls", "--beats", Beats, "--data-dir", Data, "--seed", "1", "--language", "en");
        var (_, at) = game.WaitFor("^control start ", TimeSpan.FromSeconds(60));
        // Give the first frames a moment, as a player would.
        Thread.Sleep(500);
        start(game);
        int seen = at;
        for (int decision = 1; decision <= 3; decision++)
        {
            (_, seen) = game.WaitFor("^control choice\\.safe \\d+ \\d+$", TimeSpan.FromSeconds(90), seen);
            // The buttons may still be popping in (on slowed game time, slower still on a busy machine):
            // press where they are now, and again, as a player would, while they are still there.
            Thread.Sleep(300);
            for (int attempt = 1; ; attempt++)
            {
                if (attempt == 1 || game.Control("choice.safe") is not null) chooseSafe(game, decision);
                try
                {
                    (_, seen) = game.WaitFor("^control choice\\.safe none$", TimeSpan.FromSeconds(attempt < 4 ? 1.5 : 30), seen);
                    break;
                }
                catch (TimeoutException) when (attempt < 4 && !game.Lines.Any(l => l.StartsWith("beat crash", StringComparison.Ordinal)))
                {
                }
            }
        }
        game.WaitFor("^beat win: ", TimeSpan.FromSeconds(90));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("beat lose", StringComparison.Ordinal) || l.StartsWith("beat crash", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Beats, "win.png")));
    }

    [Fact]
    public void The_mouse_starts_the_level_and_presses_the_three_safe_buttons_to_the_win_panel()
    {
        PlayByHand(
            game =>
            {
                var (x, y) = game.Control("start") ?? throw new InvalidOperationException("no start control");
                _x.Click(x, y);
            },
            (game, decision) =>
            {
                var (x, y) = game.Control("choice.safe") ?? throw new InvalidOperationException($"no safe button at decision {decision}");
                _x.Click(x, y);
            });
    }

    [Fact]
    public void The_keys_start_the_level_and_choose_the_three_safe_ways_to_the_win_panel()
    {
        PlayByHand(
            game =>
            {
                // Keys go to the window under the pointer.
                var (x, y) = game.Control("start")!.Value;
                _x.XDoTool($"mousemove {x} {y}");
                _x.Key("space");
            },
            (game, decision) =>
            {
                var safe = game.Control("choice.safe") ?? throw new InvalidOperationException($"no safe button at decision {decision}");
                var left = game.Control("choice.left");
                _x.Key(left is { } l && l.X == safe.X ? "Left" : "Right");
            });
    }

    [Fact]
    public void A_window_held_to_30_frames_a_second_renders_lower_from_then_on()
    {
        // The frame-rate check runs in the window as well: the game starts before the window has opened,
        // and still knows the platform it runs on.
        using var game = new Game(_x.Display, "--fps", "30", "--frames", "115", "--data-dir", Data);
        Assert.Equal(0, game.WaitForExit(Run));
        Assert.Contains("\"LowRes\": 1", File.ReadAllText(Path.Combine(Data, "prefs.json")));
    }

    [Fact]
    public void A_display_that_does_not_open_is_said_plainly_and_the_exit_is_1()
    {
        int n = 9000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        using var game = new Game($":{n}", "--frames", "5", "--data-dir", Data);
        Assert.Equal(1, game.WaitForExit(Run));
        Assert.Contains($"the display ':{n}' cannot be opened", game.Errors);

        using var none = new Game(null, "--frames", "5", "--data-dir", Data);
        Assert.Equal(1, none.WaitForExit(Run));
        Assert.Contains("--headless", none.Errors);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_and_one_that_can_is_a_picture()
    {
        using (var game = new Game(_x.Display, "--frames", "5", "--screenshot", "2", "/proc/junction-shot.png", "--data-dir", Data))
        {
            Assert.NotEqual(0, game.WaitForExit(Run));
            Assert.Contains("could not be written", game.Errors);
            Assert.DoesNotContain(game.Lines, l => l.Contains("FILEIO", StringComparison.Ordinal));
        }
        var shot = Path.Combine(_dir, "shot.png");
        using (var game = new Game(_x.Display, "--frames", "5", "--screenshot", "3", shot, "--data-dir", Data))
        {
            Assert.Equal(0, game.WaitForExit(Run));
            Assert.True(Png.Read(shot).DistinctColours() > 50);
        }
    }

    public void Dispose()
    {
        _x.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
