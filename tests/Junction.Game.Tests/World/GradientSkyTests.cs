/*
 * Checks how GradientSky hands its gradient to the SkyGradient on the same node when the camera
 * joins the host. Without such a component it must log one error and let the host go on stepping.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

public sealed class GradientSkyTests : IDisposable
{
    readonly WorldHost _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_designers_gradient_reaches_the_camera_sky_on_creation()
    {
        var gradient = new ColorGradient(new Vector4(0.1f, 0.2f, 0.9f, 1f), new Vector4(1f, 0.9f, 0.8f, 1f));
        var camera = new SceneNode("Camera");
        var sky = camera.AddComponent(new SkyGradient());
        camera.AddComponent(new GradientSky { gradient = gradient });
        // Read before the node joins the host, so the rise by one shows that the gradient was
        // applied exactly once.
        int before = sky.Version;
        _w.Host.Add(camera);
        Assert.Same(gradient, sky.Gradient);
        Assert.Equal(before + 1, sky.Version);
        // Position 0 has to give the gradient's first colour unchanged.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.9f, 1f), sky.Evaluate(0f));
    }

    [Fact]
    public void Without_a_sky_on_the_node_it_reports_and_carries_on()
    {
        var camera = new SceneNode("Camera");
        camera.AddComponent(new GradientSky { gradient = SkyGradient.DefaultGradient });
        _w.Host.Add(camera);
        _w.Step();
        Assert.Equal(1, _w.Host.Log.ErrorCount);
    }
}
