namespace Junction.Window.Tests;

/// <summary>The settings in a real window: the gear, and the window's place, size and full screen from one run to the next.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    static readonly TimeSpan Run = TimeSpan.FromSeconds(180);
    readonly string _dir = Directory.CreateTempSubdirectory("junction-settings-window").FullName;
    readonly XServer _x = new();

    string Data => Path.Combine(_dir, "data");

    [Fact]
    public void The_gear_opens_the_settings_and_the_window_comes_back_where_it_was_left_and_full_screen_too()
    {
        // First run: the gear opens the panel, and the player moves and resizes the window.
        using (var game = new Game(_x.Display, "--show-controls", "--frames", "420", "--data-dir", Data, "--language", "en"))
        {
            var (_, at) = game.WaitFor("^control settings \\d+ \\d+$", TimeSpan.FromSeconds(60));
            Thread.Sleep(500);
            var gear = game.Control("settings")!.Value;
            _x.Click(gear.X, gear.Y);
            // Open, the settings key names the panel's close button instead of the gear.
            game.WaitFor("^control settings \\d+ \\d+$", TimeSpan.FromSeconds(30), at);
            Assert.NotEqual(gear, game.Control("settings"));
            _x.XDoTool("search --name ^Junction$ windowmove 60 30 windowsize 450 800");
            Assert.Equal(0, game.WaitForExit(Run));
        }

        // Second: it opens there, at that size (the start control is the middle of the window); F11 goes full screen.
        using (var game = new Game(_x.Display, "--show-controls", "--frames", "300", "--data-dir", Data, "--language", "en"))
        {
            game.WaitFor("^control start \\d+ \\d+$", TimeSpan.FromSeconds(60));
            Assert.Equal((60 + 225, 30 + 400), game.Control("start"));
            Thread.Sleep(300);
            _x.XDoTool("mousemove 285 430");
            _x.Key("F11");
            game.WaitFor("^control start 640 512$", TimeSpan.FromSeconds(30));
            Assert.Equal(0, game.WaitForExit(Run));
        }

        // Third: full screen from the start.
        var shot = Path.Combine(_dir, "full.png");
        using (var game = new Game(_x.Display, "--frames", "6", "--screenshot", "4", shot, "--data-dir", Data))
        {
            Assert.Equal(0, game.WaitForExit(Run));
            var png = Png.Read(shot);
            Assert.Equal((1280, 1024), (png.Width, png.Height));
        }
    }

    public void Dispose()
    {
        _x.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
