using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Rendering;
using Junction.Game.World;

namespace Junction.Game.Tests.Level;

/// <summary>The light the player stops at, seen through the game's camera as the third window opens.</summary>
public class StopLightTests
{
    static TrafficLights Governing(GameFixture g) =>
        g.Level.TrafficLightControllers.Lights.Single(l => l.TrafficController!._direction.Z > 0.5f);

    [Theory, MemberData(nameof(LevelLayoutTests.Templates), MemberType = typeof(LevelLayoutTests))]
    public void The_stop_light_is_in_frame_large_and_red_when_the_third_window_opens(int template)
    {
        using var g = new GameFixture(template);
        g.TapToStart();
        for (int i = 0; i < 2; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.WaitForWindow(2);
        var camera = Camera.GetMain(g.Host)!;
        var light = Governing(g);
        var head = light.Node.FindChild("Head")!;
        var size = camera.PixelSize;
        float lamp = TrafficLightRecipe.LampSpacing;
        var top = camera.WorldToViewportPoint(head.Position + head.Up * (lamp + 0.6f));
        var bottom = camera.WorldToViewportPoint(head.Position - head.Up * (lamp + 0.6f));
        var centre = camera.WorldToViewportPoint(head.Position);
        string at = $"template {template}: head at viewport {centre}, player at {g.Level.Player.Node.Position}";
        Assert.True(centre.Z > 0f, at);
        // Clear of the screen's edges, of the HUD above and of the decision buttons below.
        Assert.True(centre.X is > 0.1f and < 0.9f, at);
        Assert.True(bottom.Y > 0.3f && top.Y < 0.88f, at);
        Assert.True((top.Y - bottom.Y) * size.Y > 0.06f * size.Y, $"{at}: the head is only {(top.Y - bottom.Y) * 100:0.0}% of the screen high");
        // It faces the driver, its red lamp lit and glowing, the others dark.
        Assert.True(Vector3.Dot(head.Forward, camera.Node.Position - head.Position) > 0f, at);
        Assert.True(light.IsLit(TrafficLights.RedSlot), at);
        Assert.False(light.IsLit(TrafficLights.GreenSlot), at);
        Assert.True(head.FindChild("RedGlow")!.ActiveSelf && !head.FindChild("GreenGlow")!.ActiveSelf, at);
    }
}
