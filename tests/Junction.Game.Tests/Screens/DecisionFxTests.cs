/*
 * Plays the real game up to its first decision window and checks the visual effects on it: the
 * buttons' scale, the emptying bar, the veil and the pressed look. The tests step the fixture in
 * game time and read node scales, so the waits between assertions decide which phase of an
 * animation is seen.
 */
using Junction.Content.Builders;
using Junction.Engine.UI;
using Junction.Game.Tests.Level;
using Junction.Game.UI.Screens;

namespace Junction.Game.Tests.Screens;

/// <summary>How a decision window looks while it is open, played through the whole game.</summary>
public class DecisionFxTests
{
    [Fact]
    public void Buttons_pop_in_the_bar_empties_with_the_window_and_the_veil_covers_only_the_window()
    {
        using var g = new GameFixture();
        var veil = g.Host.FindFirst<SlowMotionVeil>()!;
        g.TapToStart();
        // The veil is checked during the wait as well, so one that appears before the window fails
        // here.
        g.Until(() => g.Level.EventButtons[0].ActiveInHierarchy, each: () => Assert.Equal(0f, veil.Amount));
        var group = g.Level.EventButtons[0];
        var fx = group.GetComponent<DecisionFx>()!;
        var buttons = group.GetComponentsInChildren<DecisionChoice>().Select(d => d.Node).ToList();
        Assert.All(buttons, b => Assert.True(b.LocalScale.X < 1f, "the buttons start small"));
        g.StepSeconds(0.5);
        Assert.All(buttons, b => Assert.Equal(1f, b.LocalScale.X, 3));
        Assert.Equal(1f, veil.Amount);
        float before = fx.Remaining;
        // Strictly inside the range, so the later comparison sees a bar that is already moving and
        // not yet empty.
        Assert.InRange(before, 0.05f, 0.95f);
        g.StepSeconds(0.5);
        Assert.True(fx.Remaining < before);
        g.Until(() => !group.ActiveSelf);
        g.StepSeconds(0.3);
        Assert.Equal(0f, veil.Amount);
    }

    [Fact]
    public void A_held_button_sinks_and_the_two_choices_differ_in_colour_and_icon()
    {
        using var g = new GameFixture();
        g.TapToStart();
        g.WaitForWindow(0);
        // Lets the pop-in finish; otherwise a small scale could come from the opening and not from
        // the press.
        g.StepSeconds(0.4);
        var group = g.Level.EventButtons[0];
        var pair = group.GetComponentsInChildren<UIButton>().ToList();
        Assert.Equal(2, pair.Count);
        Assert.NotEqual(pair[0].TargetGraphic!.Color, pair[1].TargetGraphic!.Color);
        string Icon(UIButton b) => b.Node.FindChild("Icon")!.GetComponent<UIText>()!.Text;
        Assert.NotEqual(Icon(pair[0]), Icon(pair[1]));

        // Only a pointer down is injected, with no release, so the button is still held when its
        // scale is read.
        g.Host.Input.InjectPointerDown(UISystem.ScreenCenterOf(pair[0].Node)!.Value);
        g.Step(2);
        Assert.True(pair[0].IsPressed);
        Assert.Equal(DecisionFx.PressedScale, pair[0].Node.LocalScale.X, 3);
        Assert.Equal(1f, pair[1].Node.LocalScale.X, 3);
    }
}
