/*
 * Checks how the control flags in DataInstaller switch the input schemes. One test boots scene 0
 * with the flags already changed and reads the resulting components and images; the other calls
 * ControlFlags.Apply on bare nodes to show where it stops when the joystick node is missing.
 */
using Junction.Content.Play;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Core;
using Junction.Game.Input;

namespace Junction.Game.Tests.Input;

public class ControlFlagsTests
{
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void Scene_0_carries_the_three_input_schemes_on_GameManager_each_switched_by_its_flag(bool tap, bool joystick, bool show, bool swipe)
    {
        EventManager.Reset();
        LauncherManager.ResetProcessState();
        SwipeInput.ResetProcessState();
        using var host = GameBoot.Create(new BootOptions { Prefs = new MemoryPrefsStore(), DeviceLanguage = "English" }, out _, out var config);
        // The flags are changed after the game is created but before scene 0 loads, because
        // loading is what applies them.
        var data = config.Data;
        data.TapControl = tap;
        data.JoystickControl = joystick;
        data.ShowJoystick = show;
        data.SwipeControl = swipe;
        host.LoadSceneNow(0);
        host.Step(1 / 60f);
        var managers = host.FindNode("GameManager")!;
        Assert.Equal(tap, managers.GetComponent<TapInput>()!.Enabled);
        Assert.Equal(joystick, managers.GetComponent<JoystickInput>()!.Enabled);
        Assert.Equal(swipe, managers.GetComponent<SwipeInput>()!.Enabled);
        var stick = host.FindNode("Joystick")!;
        Assert.Equal("Joystick", stick.Tag);
        Assert.Equal(joystick, stick.GetComponent<UIImage>()!.Enabled);
        // The knob needs both flags. The third row has show without joystick and hides everything;
        // the fourth has joystick without show, so the base is drawn but the knob is not.
        Assert.Equal(show && joystick, stick.FindChild("Knob")!.GetComponent<UIImage>()!.Enabled);
        Assert.Same(stick.GetComponent<VirtualJoystick>(), managers.GetComponent<JoystickInput>()!.Joystick);
        var start = host.FindNode(UiNames.StartControl)!.GetComponent<UIImage>()!;
        // With the joystick on, the start area stops taking pointer input.
        Assert.Equal(!joystick, start.RaycastTarget);
    }

    [Fact]
    public void A_missing_node_ends_the_flags_at_that_step()
    {
        var data = new DataInstaller { TapControl = true, JoystickControl = true, SwipeControl = true };
        var managers = new SceneNode("GameManager");
        var tap = managers.AddComponent(new TapInput { Enabled = false });
        // No joystick node: nothing after that step is applied.
        ControlFlags.Apply(data, new[] { managers });
        // TapControl is true, yet the component stays off: the joystick node is looked up before
        // the tap flag is applied.
        Assert.False(tap.Enabled);
        // The name differs from the scene's on purpose of the check: the node is found by its tag.
        // The second call then enables tap input even though the managers node has no joystick or
        // swipe component.
        var stick = new SceneNode("Stick") { Tag = ControlFlags.JoystickTag };
        ControlFlags.Apply(data, new[] { managers, stick });
        Assert.True(tap.Enabled);
    }
}
