/*
 * Feeds pointer events to a TestHost and checks what the tap, drag and carry components make of
 * them. Injected input is read when the next frame runs, so the checks follow the pattern inject,
 * Step, assert, and the number of steps between two injections matters. TouchRig builds the small
 * scene that the drag and carry checks share, and turns world points into pointer positions
 * through its own camera. Each test makes its own host or rig and disposes it at the end.
 */
using System.Numerics;
using Junction.Engine.Logging;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Game.Tests.Input;

public class TapInputTests
{
    /// <summary>
    /// The frame is the unit of input here: when press and release fall into the same Step the
    /// release is swallowed and IsTapped stays false. With a Step between them both callbacks run,
    /// so the full list is down, down, up.
    /// </summary>
    [Fact]
    public void A_press_and_a_release_in_one_frame_raise_only_the_press()
    {
        using var t = new TestHost();
        var tap = t.Add<TapInput>("GameManager");
        var seen = new List<string>();
        tap.OnTapDown = () => seen.Add("down");
        tap.OnTapUp = () => seen.Add("up");
        t.Host.Input.InjectPointerDown(new Vector2(5, 5));
        t.Host.Input.InjectPointerUp(new Vector2(5, 5));
        t.Step();
        Assert.Equal(new[] { "down" }, seen);
        Assert.False(tap.IsTapped);

        t.Host.Input.InjectPointerDown(new Vector2(5, 5));
        t.Step();
        Assert.True(tap.IsTapped);
        t.Host.Input.InjectPointerUp(new Vector2(5, 5));
        t.Step();
        Assert.Equal(new[] { "down", "down", "up" }, seen);
        Assert.False(tap.IsTapped);
    }
}

/// <summary>
/// A camera 20 units above the origin looking straight down, a 20 x 20 touch zone at y = 0 (layer 8) and
/// a draggable box on it (layer 9) as its child.
/// </summary>
sealed class TouchRig : IDisposable
{
    /// <summary>
    /// Layer numbers, not masks. The controllers take masks, so these are shifted first: 1 &lt;&lt;
    /// 8 is 256 and 1 &lt;&lt; 9 is 512.
    /// </summary>
    public const int ZoneLayer = 8, ObjectLayer = 9;
    public readonly TestHost T = new();
    public readonly Camera Camera;
    public readonly TouchController Controller;
    public readonly TouchObject Box;
    public readonly List<string> Events = new();

    public TouchRig(bool allowed = true, Action<TouchObject>? configure = null)
    {
        PhysicsWorld.Install(T.Host);
        ColliderPointer.Install(T.Host);
        // A turn of 90 degrees about X points the camera straight down, so a ray through the
        // middle of the view runs along the Y axis.
        var cam = new SceneNode("Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 20, 0), LocalRotation = EulerMath.FromEuler(90, 0, 0) };
        Camera = cam.AddComponent(new Camera());
        T.Host.Add(cam);

        var zone = new SceneNode("Zone") { Layer = ZoneLayer };
        // The slab is 0.2 thick and centred at -0.1, which puts its top face at exactly y = 0. A
        // ray that meets the zone therefore returns points with y = 0.
        zone.AddComponent(new BoxCollider { Size = new Vector3(20, 0.2f, 20), Center = new Vector3(0, -0.1f, 0) });
        Controller = zone.AddComponent(new TouchController { _layerTouchZone = 1 << ZoneLayer, _layerTouchObject = 1 << ObjectLayer, _allowed = allowed });
        Controller.TapEvent = () => Events.Add("tap");
        Controller.DragEvent = () => Events.Add("drag");
        Controller.ReleaseEvent = () => Events.Add("release");
        // A unit cube centred at 0.5 rests on the zone and fills y from 0 to 1, so a ray from
        // above meets the box before the zone.
        var box = new SceneNode("Box") { Layer = ObjectLayer, LocalPosition = new Vector3(0, 0.5f, 0) };
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        // Y is locked by the 0 in the middle. The speed of 1000 times a frame of 1/60 s is about
        // 16.7, well over 1, so by default the box reaches its target within one frame.
        Box = box.AddComponent(new TouchObject { _movedVector = new Vector3(1, 0, 1), _speedMoved = 1000f });
        // Runs before the box joins the host, so a test's settings are in place before the first
        // frame.
        configure?.Invoke(Box);
        box.SetParent(zone, false);
        T.Host.Add(zone);
        // One frame passes before the constructor returns, so tests inject input into a scene that
        // has already run.
        T.Step();
    }

    /// <summary>
    /// Gives the pointer position that covers a world point. Depth is dropped, so pointing at
    /// something on the zone needs y = 0 in the argument, or the ray lands beside the intended
    /// spot.
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => T.Dispose();
}

public class TouchControllerTests
{
    /// <summary>
    /// Each letter names the source axis for the result's X, Y and Z in turn. For YZX the point (1,
    /// 2, 3) gives Y, Z, X, which is (2, 3, 1).
    /// </summary>
    [Theory]
    [InlineData(ChoosenVector.XYZ, 1f, 2f, 3f)]
    [InlineData(ChoosenVector.XZY, 1f, 3f, 2f)]
    [InlineData(ChoosenVector.YXZ, 2f, 1f, 3f)]
    [InlineData(ChoosenVector.YZX, 2f, 3f, 1f)]
    [InlineData(ChoosenVector.ZYX, 3f, 2f, 1f)]
    [InlineData(ChoosenVector.ZXY, 3f, 1f, 2f)]
    public void Axis_mappings_reorder_the_touch_point(ChoosenVector order, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), TouchObject.Reorder(new Vector3(1, 2, 3), order));

    /// <summary>
    /// YZX first turns (1, 2, 3) into (2, 3, 1), then locked axes are replaced from the box's place
    /// (9, 7, 9). In the last row 0.5 locks X and 2 locks Z, so only the 3 in the middle survives.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 2f, 3f, 1f)]
    [InlineData(1f, 0f, 1f, 2f, 7f, 1f)]      // y locked: the object's own local y
    [InlineData(0.5f, 1f, 2f, 9f, 3f, 9f)]    // anything but exactly 1 locks
    public void Axes_not_marked_1_stay_where_the_object_is(float mx, float my, float mz, float ex, float ey, float ez)
    {
        using var rig = new TouchRig(configure: o =>
        {
            o._chooseVector = ChoosenVector.YZX;
            o._movedVector = new Vector3(mx, my, mz);
        });
        rig.Box.Node.LocalPosition = new Vector3(9, 7, 9);
        Assert.Equal(new Vector3(ex, ey, ez), rig.Box.MovedPositionFor(new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Dragging_moves_the_grabbed_object_to_the_finger_and_a_miss_leaves_it()
    {
        using var rig = new TouchRig();
        rig.T.Host.Input.InjectPointerDown(rig.Screen(new Vector3(0, 0.5f, 0)));
        rig.T.Step();
        Assert.Same(rig.Box, rig.Controller.CurrentObject);
        // The point lies on the zone's top face, so the ray's hit equals it and the expected X and
        // Z can be read off directly.
        rig.T.Host.Input.InjectPointerMove(rig.Screen(new Vector3(4, 0, -3)));
        rig.T.Step();
        // Speed x delta time >= 1: straight onto the target; y is locked.
        var p = rig.Box.Node.LocalPosition;
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(-3f, p.Z, 3);
        Assert.Equal(0.5f, p.Y);
        Assert.Equal(4f, rig.Box.PointVector.X, 3);

        // Off the zone: the target is the object's own place.
        rig.T.Host.Input.InjectPointerMove(new Vector2(2, 2));
        rig.T.Step();
        Assert.Equal(p, rig.Box.Node.LocalPosition);
        rig.T.Host.Input.InjectPointerUp(new Vector2(2, 2));
        rig.T.Step();
        Assert.Null(rig.Controller.CurrentObject);
        // Two drags for two moves: the event is raised for the move off the zone too, although the
        // box stays put.
        Assert.Equal(new[] { "tap", "drag", "drag", "release" }, rig.Events);
    }

    [Fact]
    public void A_slow_object_follows_part_of_the_way_each_frame()
    {
        using var rig = new TouchRig(configure: o => o._speedMoved = 6f);
        rig.T.Host.Input.InjectPointerDown(rig.Screen(new Vector3(0, 0.5f, 0)));
        rig.T.Step();
        rig.T.Host.Input.InjectPointerMove(rig.Screen(new Vector3(6, 0, 0)));
        rig.T.Step();
        // The share covered in a frame is speed times frame time: 6 / 60 = 0.1. Of a gap of 6
        // units that is 0.6.
        Assert.Equal(6f * 6f / 60f, rig.Box.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_controller_that_is_not_allowed_ignores_everything()
    {
        using var rig = new TouchRig(allowed: false);
        rig.T.Host.Input.InjectPointerDown(rig.Screen(new Vector3(0, 0.5f, 0)));
        rig.T.Step();
        rig.T.Host.Input.InjectPointerMove(rig.Screen(new Vector3(4, 0, 4)));
        rig.T.Step();
        rig.T.Host.Input.InjectPointerUp(rig.Screen(new Vector3(4, 0, 4)));
        rig.T.Step();
        Assert.Empty(rig.Events);
        Assert.Null(rig.Controller.CurrentObject);
        Assert.Equal(new Vector3(0, 0.5f, 0), rig.Box.Node.LocalPosition);
    }

    /// <summary>
    /// The logged point is rounded to one decimal: 2.46 becomes 2.5 and -1.34 becomes -1.3.
    /// </summary>
    [Fact]
    public void The_touch_point_can_be_logged()
    {
        using var rig = new TouchRig();
        rig.Controller._lookPointVector = true;
        rig.T.Host.Input.InjectPointerDown(rig.Screen(new Vector3(0, 0.5f, 0)));
        rig.T.Step();
        rig.T.Host.Input.InjectPointerMove(rig.Screen(new Vector3(2.46f, 0, -1.34f)));
        rig.T.Step();
        Assert.True(rig.T.Log.Has(LogLevel.Info, "Vector point:(2.5, 0.0, -1.3)"), string.Join("\n", rig.T.Log.Entries));
    }
}

public class MovingThingControllerTests
{
    [Fact]
    public void A_thing_is_picked_up_carried_over_the_plane_from_the_next_frame_and_dropped()
    {
        // The rig's TouchController is switched off so that only the MovingThingController can
        // move the box.
        using var rig = new TouchRig(allowed: false);
        var mover = rig.Camera.Node.AddComponent(new MovingThingController { thingsLayer = 1 << TouchRig.ObjectLayer, movingPlaneLayer = 1 << TouchRig.ZoneLayer });
        var seen = new List<string>();
        mover.OnTakeThing = n => seen.Add("take " + n.Name);
        mover.OnDropThing = n => seen.Add("drop " + n.Name);
        rig.T.Step();
        var box = rig.Box.Node;
        rig.T.Host.Input.InjectPointerDown(rig.Screen(new Vector3(0, 0.5f, 0)));
        rig.T.Step();
        Assert.Same(box, mover.CurrentThing);
        // The frame that picks the box up leaves its position alone; carrying begins with the
        // following Step.
        Assert.Equal(new Vector3(0, 0.5f, 0), box.Position);
        rig.T.Host.Input.InjectPointerMove(rig.Screen(new Vector3(3, 0, 2)));
        rig.T.Step();
        Assert.Equal(3f, box.Position.X, 3);
        // The box takes the plane's hit point as its position, height included, so its centre
        // drops from 0.5 to 0. TouchObject with Y locked would have kept 0.5.
        Assert.Equal(0f, box.Position.Y, 3);
        // Held over no part of the plane: the zero vector.
        rig.T.Host.Input.InjectPointerMove(new Vector2(1, 1));
        rig.T.Step();
        Assert.Equal(Vector3.Zero, box.Position);
        rig.T.Host.Input.InjectPointerUp(new Vector2(1, 1));
        rig.T.Step();
        Assert.Null(mover.CurrentThing);
        Assert.Equal(new[] { "take Box", "drop Box" }, seen);
    }
}
