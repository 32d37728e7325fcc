/*
 * Checks which UI element a screen point reaches and what pointer input then does to handlers and
 * buttons. Queries such as Raycast and CanTap are asked directly, while presses, moves and
 * releases are injected into the host's input and followed by a step that processes them. Tests
 * lay out their images with a step first, then act mainly at offsets from the screen centre.
 * Recorder logs the events a node receives, so their order can be compared as a list of strings.
 */
using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Equal to the fixture's reference resolution, so the canvas scale is 1 and sizes read as
    /// pixels.
    /// </summary>
    static readonly Vector2 Screen = new(1080, 1920);
    static readonly Vector2 Centre = Screen / 2;

    /// <summary>
    /// Logs one string per pointer hook call. The name shows which node's handler ran, and the drag
    /// entry adds the pointer's X.
    /// </summary>
    sealed class Recorder : SceneComponent
    {
        public readonly List<string> Calls = new();
        protected override void OnPointerDown(PointerEvent e) => Calls.Add($"down {Name}");
        protected override void OnDrag(PointerEvent e) => Calls.Add($"drag {Name} {e.Position.X}");
        protected override void OnPointerUp(PointerEvent e) => Calls.Add($"up {Name}");
    }

    [Fact]
    public void Hit_testing_picks_the_topmost_target_and_skips_what_cannot_be_hit()
    {
        using var f = new UIFixture(Screen);
        var back = UIFixture.Image(f.CanvasNode, "back", Vector2.Zero, new Vector2(600, 600));
        var front = UIFixture.Image(f.CanvasNode, "front", Vector2.Zero, new Vector2(300, 300));
        var child = UIFixture.Image(back.Node, "child", Vector2.Zero, new Vector2(100, 100));
        // The half sizes are 300, 150 and 50 around the centre, so an offset of 200 misses front
        // and child but hits back, and 400 misses all three.
        f.Host.Step(0.016f);

        // A later sibling is above an earlier one and everything under it.
        Assert.Same(front, f.UI.Raycast(Centre));
        Assert.Same(back, f.UI.Raycast(Centre + new Vector2(200, 0)));
        Assert.Null(f.UI.Raycast(Centre + new Vector2(400, 0)));

        // The raycasts below must see each switch without a step in between. With front out of the
        // way, child wins over back because a child lies above its parent.
        front.RaycastTarget = false;
        Assert.Same(child, f.UI.Raycast(Centre));
        child.Enabled = false;
        Assert.Same(back, f.UI.Raycast(Centre));
        child.Enabled = true;
        child.Node.SetActive(false);
        Assert.Same(back, f.UI.Raycast(Centre));

        // A group that lets taps through hides its whole subtree from hits.
        back.Node.AddComponent<UIGroup>().BlocksRaycasts = false;
        // Front is still no raycast target and child is inactive, so back was the only hit left to
        // hide.
        Assert.Null(f.UI.Raycast(Centre));

        // A canvas with a higher sort order is above, whatever the hierarchy order.
        var (overlayNode, overlay, _) = UIFixture.AddCanvas(f.Host, "overlay", sortOrder: -1);
        var cover = UIFixture.Image(overlayNode, "cover", Vector2.Zero, new Vector2(1000, 1000));
        // Front must be hittable again for the canvases to compete. Order -1 puts cover below the
        // fixture's canvas, which has order 0, and 5 puts it above at once.
        front.RaycastTarget = true;
        f.Host.Step(0.016f);
        Assert.Same(front, f.UI.Raycast(Centre));
        overlay.SortOrder = 5;
        Assert.Same(cover, f.UI.Raycast(Centre));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var f = new UIFixture(Screen);
        var window = UIFixture.Image(f.CanvasNode, "window", Vector2.Zero, new Vector2(200, 200));
        window.RaycastTarget = false;
        window.Node.AddComponent<UIMask>();
        var content = UIFixture.Image(window.Node, "content", Vector2.Zero, new Vector2(800, 800));
        f.Host.Step(0.016f);

        Assert.Same(content, f.UI.Raycast(Centre + new Vector2(90, 0)));
        // An offset of 300 is inside content, which reaches 400, but outside the window, which
        // reaches 100, so the null comes from the clip.
        Assert.Null(f.UI.Raycast(Centre + new Vector2(300, 0)));
    }

    [Fact]
    public void Press_bubbles_to_the_nearest_handler_and_drag_and_release_follow_it()
    {
        using var f = new UIFixture(Screen);
        var panel = UIFixture.Image(f.CanvasNode, "panel", Vector2.Zero, new Vector2(600, 600));
        var rec = panel.Node.AddComponent<Recorder>();
        var icon = UIFixture.Image(panel.Node, "icon", Vector2.Zero, new Vector2(100, 100));
        var iconRec = icon.Node.AddComponent<Recorder>();
        iconRec.Enabled = false; // a disabled handler does not catch the press
        f.Host.Step(0.016f);

        // The icon covers this point, so the press starts there and has to climb to the panel.
        // Down and move are both queued before one step and must arrive in that order.
        f.Host.Input.InjectPointerDown(Centre);
        f.Host.Input.InjectPointerMove(Centre + new Vector2(700, 0)); // far off the panel: still its drag
        f.Host.Step(0.016f);
        // The release repeats the move's position, and no second drag is expected for it. The
        // logged 1240 is 540 + 700.
        f.Host.Input.InjectPointerUp(Centre + new Vector2(700, 0));
        f.Host.Step(0.016f);

        Assert.Equal(new[] { "down panel", "drag panel 1240", "up panel" }, rec.Calls);
        Assert.Empty(iconRec.Calls);

        // A press on nothing reaches nobody.
        f.Tap(new Vector2(10, 10));
        Assert.Equal(3, rec.Calls.Count);
        Assert.False(f.UI.IsOverUI(new Vector2(10, 10)));
    }

    /// <summary>
    /// Offsets count from the middle of the ok button, which reaches 100 to each side: 40 is on it
    /// and 400 is on nothing. The cancel button spans -350 to -150, so -250 is its middle.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Taps => new()
    {
        // name, press x offset, release x offset, interactable, clicks
        { "press and release inside", 0, 40, true, true },
        { "release outside", 0, 400, true, false },
        { "press outside", 400, 0, true, false },
        { "release on the other button", 0, -250, true, false },
        { "not interactable", 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_button_clicks_only_when_press_and_release_land_on_it(string name, float downX, float upX, bool interactable, bool clicks)
    {
        using var f = new UIFixture(Screen);
        var image = UIFixture.Image(f.CanvasNode, "ok", Vector2.Zero, new Vector2(200, 100));
        var button = image.Node.AddComponent<UIButton>();
        var other = UIFixture.Image(f.CanvasNode, "cancel", new Vector2(-250, 0), new Vector2(200, 100)).Node.AddComponent<UIButton>();
        // A label on the button must not steal the tap.
        var label = new SceneNode("label");
        label.AddComponent<UIRect>().SizeDelta = new Vector2(200, 100);
        label.AddComponent<UIText>().Text = "OK";
        label.SetParent(image.Node, false);
        button.Interactable = interactable;
        int clicked = 0, otherClicked = 0;
        button.OnClick.AddListener(() => clicked++);
        other.OnClick.AddListener(() => otherClicked++);
        f.Host.Step(0.016f);

        f.Tap(Centre + new Vector2(downX, 0), Centre + new Vector2(upX, 0));
        Assert.True((clicks ? 1 : 0) == clicked, name);
        // No row presses on cancel, so its count stays 0 even when the release lands there.
        Assert.Equal(0, otherClicked);
    }

    [Fact]
    public void The_button_image_shows_pressed_and_disabled_tints()
    {
        using var f = new UIFixture(Screen);
        var image = UIFixture.Image(f.CanvasNode, "ok", Vector2.Zero, new Vector2(200, 100));
        var button = image.Node.AddComponent<UIButton>();
        f.Host.Step(0.016f);
        Assert.Equal(button.NormalColor, image.Tint);

        f.Host.Input.InjectPointerDown(Centre);
        f.Host.Step(0.016f);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        f.Host.Input.InjectPointerUp(Centre);
        f.Host.Step(0.016f);
        Assert.Equal(button.NormalColor, image.Tint);

        button.Interactable = false;
        // Unlike a press, this change must show without a step.
        Assert.Equal(button.DisabledColor, image.Tint);
        // The tint is multiplied into the image's own colour for drawing, so a change of state
        // leaves Color as it was set.
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);
    }

    [Fact]
    public void Queries_find_a_button_its_centre_and_whether_a_tap_would_reach_it()
    {
        using var f = new UIFixture(new Vector2(540, 960));
        var image = UIFixture.Image(f.CanvasNode, "Start", new Vector2(0, -300), new Vector2(400, 120));
        var button = image.Node.AddComponent<UIButton>();
        f.Host.Step(0.016f);

        Assert.Same(button, f.UI.FindButton("Start"));
        var centre = UISystem.ScreenCenterOf(button.Node)!.Value;
        // At scale 0.5, -300 units are 150 pixels below the screen centre (270, 480).
        Assert.Equal(new Vector2(270, 480 - 150), centre);
        Assert.Same(button, f.UI.ButtonAt(centre));
        Assert.True(f.UI.CanTap(button));

        // Covered by a later panel: found, but a tap would not reach it.
        UIFixture.Image(f.CanvasNode, "popup", Vector2.Zero, new Vector2(2000, 2000));
        // The popup measures 1000 pixels a side here and covers the whole screen. It carries no
        // button, so ButtonAt gives null and does not look through it.
        Assert.False(f.UI.CanTap(button));
        Assert.Null(f.UI.ButtonAt(centre));

        button.Node.SetActive(false);
        Assert.Null(f.UI.FindButton("Start"));
    }

    [Fact]
    public void Handlers_may_hide_the_ui_they_were_pressed_on()
    {
        using var f = new UIFixture(Screen);
        var image = UIFixture.Image(f.CanvasNode, "start", Vector2.Zero, new Vector2(1080, 1920));
        var button = image.Node.AddComponent<UIButton>();
        button.OnClick.AddListener(() => image.Node.SetActive(false));
        f.Host.Step(0.016f);

        // The listener deactivates the node while its click is still being handled, so the rest of
        // that handling has to cope with a target that has just gone inactive.
        f.Tap(Centre);
        Assert.False(image.Node.ActiveSelf);
        f.Tap(Centre); // nothing left to hit, nothing fails
        Assert.Null(f.UI.Raycast(Centre));
    }
}
