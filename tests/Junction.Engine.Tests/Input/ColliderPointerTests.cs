/*
 * Checks which collider receives a pointer press, and that drag and release follow the press.
 * Scene builds a host with ColliderPointer installed, a main camera and two boxes in line, each
 * carrying a PointerLog. The tests inject pointer input, which is handled by the next Step, and
 * then compare the recorded strings. An exact list shows the order of the events as well as the
 * absence of extra ones.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.Tests.UI;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.Input;

sealed class PointerLog : SceneComponent
{
    public readonly List<string> Seen = new();
    protected override void OnPointerDown(PointerEvent e) => Seen.Add($"{Node.Name} down");
    protected override void OnDrag(PointerEvent e) => Seen.Add($"{Node.Name} drag");
    protected override void OnPointerUp(PointerEvent e) => Seen.Add($"{Node.Name} up");
}

public class ColliderPointerTests
{
    /// <summary>
    /// Half of the 1080 x 1920 screen set in Scene, so the ray runs along the camera's axis through
    /// both boxes. The two values must change together.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>A camera at the origin looking along +z and boxes straight ahead at z = 5 and z = 10.</summary>
    static (GameHost host, PointerLog near, PointerLog far) Scene()
    {
        // An exception in a hook then fails the test instead of being logged and passed over.
        var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        host.Input.ScreenSize = new Vector2(1080, 1920);
        ColliderPointer.Install(host);
        var cam = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera());
        host.Add(cam);
        PointerLog Box(string name, float z, int layer)
        {
            var n = new SceneNode(name) { LocalPosition = new Vector3(0, 0, z), Layer = layer };
            n.AddComponent(new BoxCollider { Size = Vector3.One });
            var log = n.AddComponent(new PointerLog());
            host.Add(n);
            return log;
        }
        var near = Box("Near", 5f, 0);
        var far = Box("Far", 10f, 0);
        // One frame runs before any input, so the first press meets a scene that is already in
        // place.
        host.Step(1 / 60f);
        return (host, near, far);
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_nearest_collider_under_the_pointer_even_when_released_elsewhere()
    {
        var (host, near, far) = Scene();
        using var _ = host;
        host.Input.InjectPointerDown(Centre);
        host.Step(1 / 60f);
        host.Input.InjectPointerMove(Centre + new Vector2(400, 0));
        host.Step(1 / 60f);
        // The point (10, 10) lies off both boxes, as the second half of this test shows. The
        // release still reaches Near because the press bound the pointer to it, not because of
        // what lies beneath.
        host.Input.InjectPointerUp(new Vector2(10, 10));
        host.Step(1 / 60f);
        Assert.Equal(new[] { "Near down", "Near drag", "Near up" }, near.Seen);
        Assert.Empty(far.Seen);

        // Off every collider: nothing.
        host.Input.InjectPointerDown(new Vector2(10, 10));
        // Press and release are queued for the same frame; the count stays at the three earlier
        // entries.
        host.Input.InjectPointerUp(new Vector2(10, 10));
        host.Step(1 / 60f);
        Assert.Equal(3, near.Seen.Count);
    }

    [Fact]
    public void Layers_the_pointer_ignores_let_the_press_through_to_the_next_collider()
    {
        var (host, near, far) = Scene();
        using var _ = host;
        // Near still stands in front of Far, so only its layer can explain why the ray passes
        // through it.
        near.Node.Layer = ColliderPointer.IgnoreRaycastLayer;
        host.Input.InjectPointerDown(Centre);
        host.Step(1 / 60f);
        Assert.Empty(near.Seen);
        Assert.Equal(new[] { "Far down" }, far.Seen);
    }

    [Fact]
    public void A_press_on_the_UI_never_reaches_the_collider_behind_it()
    {
        var (host, near, _) = Scene();
        using var __ = host;
        var (canvas, _, _) = UIFixture.AddCanvas(host, "Canvas");
        var img = UIFixture.Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 300));
        // The panel has to be a raycast target to take the press; the point pressed is over both
        // the panel and the Near box.
        img.RaycastTarget = true;
        var uiLog = img.Node.AddComponent(new PointerLog());
        host.Step(1 / 60f);
        host.Input.InjectPointerDown(Centre);
        host.Input.InjectPointerUp(Centre);
        host.Step(1 / 60f);
        Assert.Empty(near.Seen);
        // Down and up injected before a single Step both arrive, in that order.
        Assert.Equal(new[] { "Panel down", "Panel up" }, uiLog.Seen);
    }
}
