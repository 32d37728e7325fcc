/*
 * Plays whole levels through the game fixture and asks the mixer how often each kind of sound was
 * started. Nothing has to be audible, since the counts come from the mixer and not from the
 * output. One test makes the three safe choices up to the win menu; the other lets one decision
 * pass and waits for the crash.
 */
using Junction.Engine.Audio;
using Junction.Game.Tests.Level;

namespace Junction.Game.Tests.World;

/// <summary>The sounds the game plays at its moments, heard through the mixer in headless runs.</summary>
public class SoundCuesTests
{
    static AudioMixer Mixer(GameFixture g) => AudioService.Of(g.Host)!.Mixer;

    [Fact]
    public void A_won_level_hums_clicks_squeals_on_the_turns_changes_the_light_and_plays_the_jingle()
    {
        using var g = new GameFixture();
        var mixer = Mixer(g);
        Assert.False(AudioService.Of(g.Host)!.Output.IsAudible);
        g.TapToStart();
        g.StepSeconds(1);
        Assert.True(mixer.HumSpeed > 3f, $"the hum follows the car: {mixer.HumSpeed}");
        for (int i = 0; i < 3; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.Until(() => g.IsShown("EndGameWinMenu"));
        g.Step();
        // Lower bounds are used where other moments may add the same sound; the jingle and the
        // crash are counted exactly.
        Assert.True(mixer.TimesPlayed(SoundKind.Click) >= 4, $"the start tap and the three choices click: {mixer.TimesPlayed(SoundKind.Click)}");
        Assert.True(mixer.TimesPlayed(SoundKind.Squeal) >= 2, "the two turns squeal");
        Assert.True(mixer.TimesPlayed(SoundKind.Beep) >= 1, "the light changes");
        Assert.Equal(1, mixer.TimesPlayed(SoundKind.Jingle));
        Assert.Equal(0, mixer.TimesPlayed(SoundKind.Crash));
        // The coins land only after the win menu is up, so the chime needs two more seconds.
        g.StepSeconds(2);
        Assert.True(mixer.TimesPlayed(SoundKind.Chime) >= 1, "the reward's coins land");
    }

    [Theory]
    [InlineData(0, SoundKind.Crash)]
    [InlineData(1, SoundKind.Thud)]
    [InlineData(2, SoundKind.Crash)]
    public void Each_crash_is_heard(int decision, SoundKind expected)
    {
        using var g = new GameFixture();
        g.TapToStart();
        // The decisions before the tested one are made safely; for decision 0 the loop does not
        // run.
        for (int i = 0; i < decision; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.WaitForWindow(decision);
        // No choice is made in this window, and that is what leads to the crash and the lose menu.
        g.Until(() => g.IsShown("EndGameLoseMenu"), 20);
        Assert.True(Mixer(g).TimesPlayed(expected) >= 1);
        Assert.Equal(0, Mixer(g).TimesPlayed(SoundKind.Jingle));
    }
}
