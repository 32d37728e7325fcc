/*
 * Checks the camera's conversions between world and screen, and the choice of the main camera.
 * Setup builds a host with a given screen size and one tagged camera. The round-trip test sends a
 * screen point out along a ray and back, then repeats the projection with the view and projection
 * matrices, so the two routes cannot drift apart unnoticed. The last test adds cameras one after
 * another and watches which one is chosen.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Gives the new host to the caller, who must dispose it. The tests do so with a using
    /// declaration right after the call.
    /// </summary>
    static (GameHost, Camera) Setup(Vector3 position, Vector3 euler, Vector2 screen)
    {
        var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        host.Input.ScreenSize = screen;
        var node = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        node.LocalPosition = position;
        node.LocalEulerAngles = euler;
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 60;
        host.Add(node);
        return (host, cam);
    }

    [Fact]
    public void World_to_screen_puts_the_view_axis_at_the_centre_and_right_to_the_right()
    {
        var (host, cam) = Setup(Vector3.Zero, Vector3.Zero, new Vector2(540, 960));
        using var _ = host;
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The centre of a 540 by 960 screen is (270, 480), and Z carries the depth along the view
        // axis.
        Assert.Equal(new Vector3(270, 480, 10), ahead);

        // At depth d the half-height of the view is d * tan(30°): that point sits on the top edge.
        float half = 10 * MathF.Tan(MathF.PI / 6);
        var top = cam.WorldToScreenPoint(new Vector3(0, half, 10));
        // The half-height at depth 10 is about 5.77. It lands on Y 960, so screen Y grows upwards
        // from the bottom edge.
        Assert.Equal(960, top.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
        // Width over height: 540 / 960 = 0.5625.
        Assert.Equal(0.5625f, cam.Aspect, 4);
    }

    /// <summary>
    /// Each row holds a camera position, its angles, a screen point and a depth. The points lie
    /// towards a corner, near the bottom edge and exactly at the centre, and the last camera faces
    /// backwards.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2, float> Views => new()
    {
        { new Vector3(0, 5, -10), new Vector3(20, 0, 0), new Vector2(100, 800), 12f },
        { new Vector3(3, 2, 1), new Vector3(10, 45, 5), new Vector2(500, 50), 4f },
        { new Vector3(-7, 9, 30), new Vector3(35, 180, 0), new Vector2(270, 480), 25f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_screen_ray_comes_back_to_its_screen_point(Vector3 position, Vector3 euler, Vector2 screenPoint, float depth)
    {
        var (host, cam) = Setup(position, euler, new Vector2(540, 960));
        using var _ = host;
        var ray = cam.ScreenPointToRay(screenPoint);
        Assert.Equal(1f, ray.Direction.Length(), 4);

        // GetPoint measures along the slanted ray, not along the view axis, so only X and Y are
        // compared on the way back. ScreenToWorldPoint below takes a depth along the axis, and
        // there Z is checked.
        var world = ray.GetPoint(depth);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(screenPoint.X, back.X, 2);
        Assert.Equal(screenPoint.Y, back.Y, 2);

        var onDepth = cam.ScreenToWorldPoint(new Vector3(screenPoint, depth));
        Assert.Equal(depth, cam.WorldToScreenPoint(onDepth).Z, 3);

        // The backend's matrices put the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // After the division by W the visible range is -1 to 1. Adding one and halving gives 0 to
        // 1, which the pixel size scales: 0 becomes 270 on a width of 540.
        var pixel = (ndc + Vector2.One) * 0.5f * cam.PixelSize;
        Assert.Equal(screenPoint.X, pixel.X, 1);
        Assert.Equal(screenPoint.Y, pixel.Y, 1);
        // Visible depth runs from -1 to 1 after the division, not from 0 to 1.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        using var host = new GameHost();
        Assert.Null(Camera.GetMain(host));
        var render = new SceneNode("unit");
        var unitCam = render.AddComponent<Camera>();
        unitCam.TargetTexture = new RenderTexture(256, 256);
        host.Add(render);
        var plain = new SceneNode("plain");
        var plainCam = plain.AddComponent<Camera>();
        host.Add(plain);
        Assert.Same(plainCam, Camera.GetMain(host)); // a camera drawing to the screen before a render unit's

        var tagged = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        var main = tagged.AddComponent<Camera>();
        host.Add(tagged);
        // The tagged camera was added last and still wins, so the tag counts for more than the
        // order.
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Same(plainCam, Camera.Main);
        // A camera that draws to a texture takes its pixel size from the texture, not from the
        // screen.
        Assert.Equal(new Vector2(256, 256), unitCam.PixelSize);
    }
}
