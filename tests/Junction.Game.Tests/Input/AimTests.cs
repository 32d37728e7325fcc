/*
 * Tests two ways of aiming. RaycastAimInput turns a pointer position into a ray from the camera
 * and reports a rotation and a point; ViewportDragInput reports drags as fractions of the screen,
 * which ViewportDragExampleGun adds to its angle. Rig and Gun build a small scene with a
 * full-screen pad and step once before handing over the host, which the test disposes. Some drag
 * tests call the gun directly to check the arithmetic, and one injects pointer events to cover the
 * way from pad to gun.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Input;

namespace Junction.Game.Tests.Input;

public class RaycastAimTests
{
    /// <summary>A camera at (0, 1, 0) looking along +z, a wall at z = 10 on layer 8, and a full-screen aim pad.</summary>
    static (TestHost t, RaycastAimInput aim) Rig(bool wall)
    {
        var t = new TestHost();
        PhysicsWorld.Install(t.Host);
        UISystem.Install(t.Host);
        var cam = new SceneNode("Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 1, 0) };
        cam.AddComponent(new Camera());
        t.Host.Add(cam);
        if (wall)
        {
            // The box is 1 deep and centred on z = 10, so a ray from the camera meets its near
            // face at 9.5.
            var w = new SceneNode("Wall") { Layer = 8, LocalPosition = new Vector3(0, 1, 10) };
            w.AddComponent(new BoxCollider { Size = new Vector3(40, 40, 1) });
            t.Host.Add(w);
        }
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent(new UIRect());
        canvas.AddComponent(new Canvas());
        var pad = new SceneNode("AimPad");
        var r = pad.AddComponent(new UIRect());
        // Anchors from zero to one stretch the pad over the whole canvas, so a press anywhere
        // lands on it.
        r.SetAnchors(Vector2.Zero, Vector2.One);
        pad.AddComponent(new UIImage { RaycastTarget = true });
        // The mask has one bit per layer, so 1 << 8 matches the wall's layer 8 and nothing else.
        var aim = pad.AddComponent(new RaycastAimInput { aimLayerMask = 1 << 8, raycastMaxDistance = 50f });
        pad.SetParent(canvas, false);
        t.Host.Add(canvas);
        t.Step();
        return (t, aim);
    }

    [Theory]
    [InlineData(true, 9.5f)]
    [InlineData(false, 50f)]    // nothing hit: the ray's length from the camera's position
    public void The_aim_point_is_the_hit_or_the_end_of_the_ray(bool wall, float z)
    {
        var (t, aim) = Rig(wall);
        using var _ = t;
        var seen = new List<(Quaternion, Vector3)>();
        aim.OnAim = (q, p) => seen.Add((q, p));
        aim.SetGunOffset(new Vector3(0, -1, 0));
        // The middle of the screen looks straight along +z, so the aim point keeps the camera's
        // height of 1.
        var centre = t.Host.Input.ScreenSize / 2;
        t.Host.Input.InjectPointerDown(centre);
        t.Step();
        Assert.Equal(z, aim.LastHit.Z, 2);
        Assert.Equal(1f, aim.LastHit.Y, 2);
        var (rotation, point) = Assert.Single(seen);
        Assert.Equal(aim.LastHit, point);
        // Looks along P - C - gunOffset: up by one unit over the distance.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // With the wall this is (0, 1, 9.5) - (0, 1, 0) - (0, -1, 0) = (0, 1, 9.5), a slight
        // upward tilt.
        var expected = Vector3.Normalize(aim.LastHit - new Vector3(0, 1, 0) - new Vector3(0, -1, 0));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f);
        // The pointer is still down, so moving it must report a second aim.
        t.Host.Input.InjectPointerMove(centre + new Vector2(100, 0));
        t.Step();
        Assert.Equal(2, seen.Count);
    }
}

public class ViewportDragTests
{
    static (TestHost, ViewportDragExampleGun) Gun(bool ratioFreedom, float startYaw = 0f)
    {
        var t = new TestHost();
        // Set before the first step, since both the drag fractions and the pitch scale depend on
        // the screen's size.
        t.Host.Input.ScreenSize = new Vector2(1080, 1920);
        // A full-screen pad that takes the drags.
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent(new UIRect());
        canvas.AddComponent(new Canvas());
        var pad = new SceneNode("DragPad");
        pad.AddComponent(new UIRect()).SetAnchors(Vector2.Zero, Vector2.One);
        pad.AddComponent(new UIImage { RaycastTarget = true });
        pad.AddComponent(new ViewportDragInput());
        pad.SetParent(canvas, false);
        UISystem.Install(t.Host);
        t.Host.Add(canvas);
        var gunNode = new SceneNode("Gun") { LocalRotation = EulerMath.FromEuler(0, startYaw, 0) };
        t.Host.Add(gunNode);
        var gun = t.Add<ViewportDragExampleGun>("Turret", g => { g.gun = gunNode; g.screenRatioFreedom = ratioFreedom; });
        t.Step();
        return (t, gun);
    }

    [Fact]
    public void A_quarter_screen_to_the_right_turns_the_yaw_by_17_5_and_a_step_past_the_limit_is_dropped()
    {
        var (t, gun) = Gun(true);
        using var _ = t;
        // A full screen width is worth 70 degrees, so a quarter gives 0.25 * 70 = 17.5.
        gun.OnDragPointer(new Vector2(0.25f, 0), default);
        Assert.Equal(17.5f, gun.CurrentAngle.Y, 4);
        gun.OnDragPointer(new Vector2(0.25f, 0), default);
        Assert.Equal(35f, gun.CurrentAngle.Y, 4);
        gun.OnDragPointer(new Vector2(0.25f, 0), default);   // would be 52.5, past 45: dropped, not clamped
        Assert.Equal(35f, gun.CurrentAngle.Y, 4);
        // Turning back starts from 35, which shows that the dropped step left nothing behind to
        // undo first.
        gun.OnDragPointer(new Vector2(-0.25f, 0), default);
        Assert.Equal(17.5f, gun.CurrentAngle.Y, 4);
    }

    /// <summary>
    /// A tenth of the screen is 7 degrees. With the ratio on, it is scaled by 1920 / 1080 to about
    /// 12.44, so equal pixel distances turn the gun equally on both axes.
    /// </summary>
    [Theory]
    [InlineData(true, -0.1f * 70f * 1920f / 1080f)]
    [InlineData(false, -0.1f * 70f)]
    public void Dragging_up_lowers_the_pitch_and_the_screen_ratio_scales_it(bool ratio, float expected)
    {
        var (t, gun) = Gun(ratio);
        using var _ = t;
        gun.OnDragPointer(new Vector2(0, 0.1f), default);
        // The angle may come back in the range 0 to 360, so 353 is read as -7 before comparing.
        float x = gun.CurrentAngle.X > 180f ? gun.CurrentAngle.X - 360f : gun.CurrentAngle.X;
        Assert.Equal(expected, x, 3);
    }

    [Fact]
    public void The_drag_pad_reports_fractions_of_the_screen_and_the_gun_turns_towards_the_wanted_angle()
    {
        var (t, gun) = Gun(true);
        using var _ = t;
        var pad = ViewportDragInput.Instance;
        var seen = new List<(Vector2, Vector2)>();
        pad.OnDragPointer += (d, p) => seen.Add((d, p));
        t.Host.Input.InjectPointerDown(new Vector2(540, 960));
        t.Host.Input.InjectPointerMove(new Vector2(810, 960));
        t.Step();
        // From x = 540 to 810 is 270 of 1080 pixels, or 0.25; the pointer then rests at 810 / 1080
        // = 0.75 and 960 / 1920 = 0.5.
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.75f, 0.5f)), seen.Single());
        // The gun node approaches the wanted angle over many frames, so it gets time to settle and
        // is compared to one decimal only.
        for (int i = 0; i < 120; i++) t.Step();
        Assert.Equal(17.5f, gun.gun.LocalEulerAngles.Y, 1);
    }
}
