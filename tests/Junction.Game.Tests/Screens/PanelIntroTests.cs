/*
 * Lets the first decision go wrong in the whole game and checks that the lose panel fades and
 * grows in, then rests at full opacity and size.
 */
using Junction.Engine.UI;
using Junction.Game.Tests.Level;
using Junction.Game.UI.Screens;

namespace Junction.Game.Tests.Screens;

public class PanelIntroTests
{
    [Fact]
    public void The_lose_panel_fades_and_grows_in_then_stays_put()
    {
        using var g = new GameFixture();
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: false);
        var menu = g.Host.FindNode("EndGameLoseMenu")!;
        var shade = menu.GetComponent<UIImage>()!;
        var panel = menu.FindChild("Panel")!;
        // Read before the menu opens, because the intro changes this alpha and the designed value
        // would be lost.
        float full = shade.Color.W;
        g.Until(() => menu.ActiveInHierarchy, 10);
        Assert.True(shade.Color.W < full * 0.5f, "the shade starts faint");
        Assert.True(panel.LocalScale.X < 0.95f, "the panel starts small");
        // The extra tenth of a second takes the check past the end of the animation.
        g.StepSeconds(PanelIntro.Duration + 0.1);
        Assert.Equal(full, shade.Color.W, 3);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.False(menu.GetComponent<PanelIntro>()!.IsPlaying);
    }
}
