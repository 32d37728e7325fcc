/*
 * Checks that the player's settings are stored, reloaded and repaired, and that they stay apart
 * from the game's progress. Tests that need a real file open a JSON store in a temporary folder,
 * and a second PlayerSettings on a newly opened store shows what reached the disk. The others use
 * a store in memory. The log goes to a sink, so tests can also tell a quiet fallback to defaults
 * from a reported error. The last class checks how a saved window rectangle is fitted onto the
 * screens at hand.
 */
using Junction.Engine.Logging;
using Junction.Engine.Prefs;

namespace Junction.Engine.Tests.Prefs;

/// <summary>The player's settings and their own file beside the progress.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets an empty folder and a log
    /// of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("junction-settings").FullName;
    readonly Log _log = new();
    readonly MemoryLogSink _sink = new();

    public PlayerSettingsTests() => _log.AddSink(_sink);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // during the clean-up is dropped.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string SettingsPath => Path.Combine(_dir, PlayerSettings.FileName);

    /// <summary>
    /// Each call opens the file anew, so values seen through a second store have come from the disk
    /// and not from the first store's memory.
    /// </summary>
    JsonFilePrefsStore OpenFile() => JsonFilePrefsStore.OpenInFolder(_dir, PlayerSettings.FileName, PlayerSettings.FileKind, _log);

    [Fact]
    public void Every_setting_comes_back_from_the_file_and_nothing_goes_into_the_progress()
    {
        // The setters below are followed by no call to save, so each change has to reach the file
        // by itself.
        var settings = new PlayerSettings(OpenFile());
        settings.Volume = 0.3f;
        settings.Muted = true;
        settings.FullScreen = true;
        settings.FrameCap = 144;
        settings.PickLanguage("ru");
        settings.Window = new WindowPlacement(-1200, 35, 600, 1066);

        var again = new PlayerSettings(OpenFile());

        Assert.Equal(0.3f, again.Volume);
        Assert.True(again.Muted);
        Assert.True(again.FullScreen);
        Assert.Equal(144, again.FrameCap);
        Assert.Equal("ru", again.Language);
        Assert.Equal(new WindowPlacement(-1200, 35, 600, 1066), again.Window);
        Assert.True(File.Exists(SettingsPath));
        // JsonFilePrefsStore.FileName is the progress file, which must not appear just because
        // settings were written.
        Assert.False(File.Exists(Path.Combine(_dir, JsonFilePrefsStore.FileName)));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        var settings = new PlayerSettings(OpenFile());
        Assert.Equal(1f, settings.Volume);
        Assert.False(settings.Muted);
        Assert.False(settings.FullScreen);
        Assert.Equal(PlayerSettings.DefaultFrameCap, settings.FrameCap);
        Assert.Equal("", settings.Language);
        Assert.Null(settings.Window);
        Assert.Empty(_sink.Entries);
        Assert.False(File.Exists(SettingsPath), "reading writes nothing");
    }

    /// <summary>
    /// The cases are JSON that breaks off, an empty file, a root that is not an object, and a
    /// version the store doesn't accept. Each makes the whole file unusable, unlike a single bad
    /// value.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"FrameCap\": 30 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": 9 }")]
    public void A_damaged_file_is_set_aside_with_an_error_naming_it_and_the_defaults_are_used(string text)
    {
        File.WriteAllText(SettingsPath, text);
        var file = OpenFile();
        var settings = new PlayerSettings(file);

        Assert.Equal(PlayerSettings.DefaultFrameCap, settings.FrameCap);
        Assert.Equal(1f, settings.Volume);
        var error = Assert.Single(_sink.Errors).Message;
        Assert.StartsWith($"Settings file '{SettingsPath}' is damaged", error);
        Assert.NotNull(file.SetAsidePath);
        // The damaged text is kept unchanged under another path, so nothing the player had is lost
        // when a new file is written.
        Assert.Equal(text, File.ReadAllText(file.SetAsidePath!));
        // The next change writes a sound file in its place.
        settings.Volume = 0.5f;
        Assert.Equal(0.5f, new PlayerSettings(OpenFile()).Volume);
    }

    /// <summary>
    /// A finite volume is clamped, so 7 becomes 1 and -2 becomes 0, while NaN falls back to the
    /// default of 1. A frame cap out of range becomes the default 60 and not the nearest limit. A
    /// window counts only with a usable width, height and position together.
    /// </summary>
    [Theory]
    [InlineData("\"floats\": { \"SoundVolume\": 7 }", "volume 1")]
    [InlineData("\"floats\": { \"SoundVolume\": -2 }", "volume 0")]
    [InlineData("\"floats\": { \"SoundVolume\": \"NaN\" }", "volume 1")]
    [InlineData("\"ints\": { \"FrameCap\": -5 }", "cap 60")]
    [InlineData("\"ints\": { \"FrameCap\": 999999 }", "cap 60")]
    [InlineData("\"ints\": { \"WindowWidth\": 0, \"WindowHeight\": 900 }", "no window")]
    [InlineData("\"ints\": { \"WindowWidth\": 500, \"WindowHeight\": 900, \"WindowX\": 5000000 }", "no window")]
    [InlineData("\"ints\": { \"WindowWidth\": 500 }", "no window")]
    public void Values_a_hand_edit_got_wrong_are_read_as_sensible_ones(string section, string expected)
    {
        File.WriteAllText(SettingsPath, "{ \"version\": 1, " + section + " }");
        var s = new PlayerSettings(OpenFile());
        // The first word of the expected text chooses which setting is read; "no window" matches
        // neither named case and so ends in the last one.
        string seen = expected.Split(' ')[0] switch
        {
            "volume" => "volume " + s.Volume,
            "cap" => "cap " + s.FrameCap,
            _ => s.Window is null ? "no window" : s.Window.ToString()!,
        };
        Assert.Equal(expected, seen);
        // A bad value in a readable file is corrected without an error, and the file is not
        // treated as damaged.
        Assert.Empty(_sink.Errors);
    }

    [Fact]
    public void Volume_and_mute_kept_with_the_progress_move_into_the_settings_once()
    {
        var progress = new MemoryPrefsStore();
        progress.SetFloat(PlayerSettings.VolumeKey, 0.4f);
        progress.SetInt(PlayerSettings.MutedKey, 1);
        // An unrelated progress value, there to show that only the two settings are taken out.
        progress.SetInt("CurrentLevel", 2);
        var settings = new PlayerSettings(OpenFile());

        // The result tells whether anything was moved, so a second call on the emptied progress
        // returns false.
        Assert.True(settings.TakeOverFrom(progress));

        Assert.Equal(0.4f, settings.Volume);
        Assert.True(settings.Muted);
        Assert.False(progress.HasKey(PlayerSettings.VolumeKey));
        Assert.False(progress.HasKey(PlayerSettings.MutedKey));
        Assert.Equal(2, progress.GetInt("CurrentLevel"));
        Assert.Equal(0.4f, new PlayerSettings(OpenFile()).Volume);
        Assert.False(settings.TakeOverFrom(progress), "nothing left to move");

        // Settings of their own win over an old value still in a progress file.
        progress.SetFloat(PlayerSettings.VolumeKey, 0.9f);
        // The old volume loses against the one already in the settings, but its key is removed all
        // the same, so it can't turn up again on a later call.
        settings.TakeOverFrom(progress);
        Assert.Equal(0.4f, settings.Volume);
        Assert.False(progress.HasKey(PlayerSettings.VolumeKey));
    }

    [Fact]
    public void Volume_steps_in_tenths_within_bounds_and_turning_it_up_unmutes()
    {
        var s = new PlayerSettings(new MemoryPrefsStore());
        // Volume starts at its default of 1, so a step up has nowhere to go.
        s.StepVolume(1);
        Assert.Equal(1f, s.Volume);
        for (int i = 0; i < 3; i++) s.StepVolume(-1);
        // The comparison is exact: after three steps the volume must be 0.7 itself, without the
        // rounding error that repeated subtraction of 0.1 can build up.
        Assert.Equal(0.7f, s.Volume);
        for (int i = 0; i < 12; i++) s.StepVolume(-1);
        Assert.Equal(0f, s.Volume);
        s.Muted = true;
        // Only a step up lifts the mute; a step down at volume 0 leaves both as they are.
        s.StepVolume(-1);
        Assert.True(s.Muted);
        s.StepVolume(1);
        Assert.Equal(0.1f, s.Volume);
        Assert.False(s.Muted);
    }

    /// <summary>
    /// The offered caps run 30, 60, 120, 144 and then 0, and the ends join up: up from 144 gives 0,
    /// and up from 0 gives 30. A cap that isn't offered goes to its nearest neighbour in the
    /// direction of the step, so 75 leads to 120 or 60.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 120)]
    [InlineData(60, -1, 30)]
    [InlineData(30, -1, 0)]
    [InlineData(0, 1, 30)]
    [InlineData(144, 1, 0)]
    [InlineData(75, 1, 120)] // a cap from the command line, between two offered ones
    [InlineData(75, -1, 60)]
    [InlineData(500, 1, 0)]
    [InlineData(500, -1, 144)]
    public void Frame_caps_step_through_the_offered_ones(int from, int step, int to) =>
        Assert.Equal(to, PlayerSettings.NextFrameCap(from, step));

    [Fact]
    public void The_command_line_holds_for_its_run_until_the_player_picks()
    {
        var store = new MemoryPrefsStore();
        // RunFrameCap decides the cap in force but leaves the stored FrameCap alone, so it ends
        // with the run.
        var s = new PlayerSettings(store) { RunFrameCap = 25 };
        Assert.Equal(25, s.FrameCapInForce);
        Assert.Equal(PlayerSettings.DefaultFrameCap, s.FrameCap);
        s.FrameCap = 120;
        Assert.Equal(120, s.FrameCapInForce);

        s.PickLanguage("ru");
        // A second instance on the same store stands for the next start of the game: saved picks
        // are there, but none has been made in this run.
        var next = new PlayerSettings(store);
        Assert.Equal("ru", next.LanguageFor("system", "system"));
        // An argument that differs from the second one is an explicit request and beats the saved
        // language. Once the player picks in this run, as below, the pick beats the request.
        Assert.Equal("en", next.LanguageFor("en", "system"));
        next.PickLanguage("de");
        Assert.Equal("de", next.LanguageFor("en", "system"));
    }
}

/// <summary>A window put back where it was, unless that is no longer on any screen.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// The screens lie side by side: the first covers x from 0 up to 1920, and the second, less
    /// wide and less high, begins right there.
    /// </summary>
    static readonly WindowPlacement[] TwoScreens = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    /// <summary>
    /// Centring on the first screen gives x = (1920 - 540) / 2 = 690 and y = (1080 - 960) / 2 = 60.
    /// At x = -530 a window 540 wide shows only 10 pixels, which counts as lost, whereas one at y =
    /// -400 is merely moved down to 0. The size is kept between 270 by 480 and that of the screen.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]        // where it was
    [InlineData(2000, 20, 540, 960, 2000, 20, 540, 960)]      // on the second screen
    [InlineData(1800, 20, 540, 960, 1800, 20, 540, 960)]      // across both
    [InlineData(5000, 20, 540, 960, 690, 60, 540, 960)]       // that screen is gone: centred on the first
    [InlineData(-530, 20, 540, 960, 690, 60, 540, 960)]       // a sliver on screen is not enough to take hold of
    [InlineData(100, -400, 540, 960, 100, 0, 540, 960)]       // the top edge back on the screen
    [InlineData(100, 50, 100, 100, 100, 50, 270, 480)]        // no smaller than the least size
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]          // no larger than its screen
    public void Fits_onto_the_screens_there_are(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).FitOnto(TwoScreens, 270, 480));

    /// <summary>
    /// An empty list gives nothing to measure the position against, so it stays at (5, 6), but the
    /// least size still applies and 10 by 10 grows to 270 by 480.
    /// </summary>
    [Fact]
    public void Without_screens_to_go_by_it_keeps_its_place()
    {
        Assert.Equal(new WindowPlacement(5, 6, 270, 480), new WindowPlacement(5, 6, 10, 10).FitOnto(Array.Empty<WindowPlacement>(), 270, 480));
    }
}
