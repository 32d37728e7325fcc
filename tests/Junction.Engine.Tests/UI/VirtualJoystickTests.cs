/*
 * Drives a virtual joystick through injected pointer and axis input and checks the direction it
 * reports and where its knob sits. Stick builds the scene and runs one frame; the tests then
 * inject input and step the host again, because they read the results only after a frame has run.
 * The caller owns the returned fixture and disposes it.
 */
using System.Numerics;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.UI;

public class VirtualJoystickTests
{
    /// <summary>A 300-unit base in the middle of a 1080 x 1920 screen (one pixel per canvas unit).</summary>
    static (UIFixture, VirtualJoystick, UIRect knob) Stick()
    {
        // The 300-unit base gives a radius of 150, the divisor behind the expected values below.
        var f = new UIFixture(new Vector2(1080, 1920));
        var img = UIFixture.Image(f.CanvasNode, "Joystick", Vector2.Zero, new Vector2(300, 300));
        img.RaycastTarget = true;
        var knob = UIFixture.Rect(img.Node, "Knob", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var stick = img.Node.AddComponent(new VirtualJoystick { Knob = knob });
        f.Host.Step(1 / 60f);
        return (f, stick, knob);
    }

    [Theory]
    [InlineData(75f, 0f, 0.5f, 0f)]
    [InlineData(0f, -150f, 0f, -1f)]
    [InlineData(300f, 400f, 0.6f, 0.8f)]     // past the rim: length 1
    public void The_direction_is_the_knob_offset_over_the_radius(float dx, float dy, float ex, float ey)
    {
        var (f, stick, knob) = Stick();
        using var _ = f;
        var centre = new Vector2(540, 960);
        // The press lands 10 units off centre, yet a move to 75 must give 75/150 = 0.5, so the
        // offset counts from the base's centre, not from the press.
        f.Host.Input.InjectPointerDown(centre + new Vector2(10, 0));
        f.Host.Input.InjectPointerMove(centre + new Vector2(dx, dy));
        f.Host.Step(1 / 60f);
        Assert.Equal(ex, stick.Direction.X, 3);
        Assert.Equal(ey, stick.Direction.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(ex, ey) * 150f, knob.AnchoredPosition) < 1e-3f);
        f.Host.Input.InjectPointerUp(centre);
        f.Host.Step(1 / 60f);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Keys_drive_the_stick_while_no_finger_holds_it()
    {
        var (f, stick, knob) = Stick();
        using var _ = f;
        f.Host.Input.MoveAxis = new Vector2(-1, 0);
        f.Host.Step(1 / 60f);
        Assert.Equal(new Vector2(-1, 0), stick.Direction);
        Assert.Equal(new Vector2(-150, 0), knob.AnchoredPosition);
        f.Host.Input.InjectPointerDown(new Vector2(540, 1000));
        f.Host.Step(1 / 60f);
        Assert.True(stick.IsHeld);
        // MoveAxis is still (-1, 0) here, so the finger overrides it: 1000 - 960 = 40 units up.
        Assert.Equal(new Vector2(0, 40f / 150f), stick.Direction);
    }
}
