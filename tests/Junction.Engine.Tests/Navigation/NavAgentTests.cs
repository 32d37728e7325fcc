/*
 * Checks that a NavAgent steers its node in a straight line over the ground plane and halts where
 * it should. Agent builds a host with one node at a given place, and the tests set a destination
 * and run frames of 1/60 s. They then read the velocity, the remaining distance and the node's
 * position.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Navigation;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Navigation;

public class NavAgentTests
{
    static (GameHost, NavAgent) Agent(Vector3 at)
    {
        var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        var n = new SceneNode("Bot") { LocalPosition = at };
        // At acceleration 8 the agent needs 2 / 8 = 0.25 s to reach full speed.
        var agent = n.AddComponent(new NavAgent { Speed = 2f, Acceleration = 8f });
        host.Add(n);
        return (host, agent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void The_agent_walks_straight_on_the_ground_plane_and_stops_at_its_stopping_distance(float stopping)
    {
        var (host, agent) = Agent(new Vector3(0, 1, 0));
        using var _ = host;
        agent.StoppingDistance = stopping;
        Assert.Equal(new Vector3(0, 1, 0), agent.Destination);   // no destination: where it stands
        // The target's height 5 is ignored, so the way is sqrt(36 + 64) = 10 units long. At speed
        // 2 that takes little over 5 s, and the loop allows 10 s.
        agent.Destination = new Vector3(6, 5, 8);
        float top = 0f;
        for (int i = 0; i < 600; i++)
        {
            host.Step(1 / 60f);
            top = MathF.Max(top, agent.Velocity.Length());
            var p = agent.Node.Position;
            Assert.Equal(1f, p.Y);
            // On a straight path x / z stays at 6 / 8 = 0.75 from the first frame on; the floor
            // under z only prevents a division by zero.
            Assert.Equal(6f / 8f, p.X / MathF.Max(p.Z, 1e-6f), 3);
        }
        Assert.InRange(top, 1.9f, 2.0001f);
        // The agent may end up to 0.15 inside the stopping distance but only 0.01 outside it.
        Assert.InRange(agent.RemainingDistance, stopping - 0.15f, stopping + 0.01f);
        Assert.True(agent.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_stopped_agent_and_one_without_position_updates_do_not_move_their_node()
    {
        var (host, agent) = Agent(Vector3.Zero);
        using var _ = host;
        agent.Destination = new Vector3(0, 0, 10);
        agent.UpdatePosition = false;
        for (int i = 0; i < 30; i++) host.Step(1 / 60f);
        Assert.Equal(Vector3.Zero, agent.Node.Position);
        // With UpdatePosition off the agent still works out its full walking velocity; it just
        // leaves the node where it is.
        Assert.Equal(2f, agent.DesiredVelocity.Length(), 3);
        agent.IsStopped = true;
        host.Step(1 / 60f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // A destination with NaN is refused through the return value, while a negative speed
        // throws.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
    }
}
