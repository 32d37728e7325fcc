/*
 * Builds a pedestrian, a traffic light and a car through their recipes and inspects the finished
 * scene nodes, without a host and without stepping a frame. What counts is therefore the state a
 * recipe leaves behind: meshes against colliders, joints, the material in each slot and the values
 * handed on to the behaviours. Invalid pedestrian input has to fail during the build itself. The
 * tests share no fields, so their order does not matter.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

public sealed class RecipeTests
{
    [Fact]
    public void The_pedestrian_is_drawn_where_his_colliders_are_and_his_path_stays_behind()
    {
        var p = PedestrianRecipe.Build(new Vector3(-3.5f, 0f, 76f), [new Vector3(3f, 0f, 76f), new Vector3(10.5f, 0f, 76f)], 180f, 2.9f, 1300f,
            new Vector3(0f, 1f, -1.2f), Vector4.One, Vector4.One, Vector4.One, PedestrianKit.Fear);
        var man = p.Man;
        Assert.Null(p.Root.Parent);
        Assert.Equal(10, p.Ragdoll.Parts.Count);
        // Collider and mesh describe one shape in different measures: a sphere of radius 0.2 needs
        // a mesh 0.4 across, while a capsule's height is compared unchanged. If the two drifted
        // apart, hits would land beside the visible body.
        foreach (var part in p.Ragdoll.Parts)
        {
            var mesh = Assert.Single(part.Node.GetComponent<MeshRenderer>()!.Parts).Mesh;
            Assert.Equal(part.Collider.Center, mesh.Offset);
            var (shape, size) = part.Collider switch
            {
                BoxCollider b => (PrimitiveShape.Box, b.Size),
                SphereCollider s => (PrimitiveShape.Sphere, new Vector3(2f * s.Radius)),
                CapsuleCollider c => (PrimitiveShape.Capsule, new Vector3(2f * c.Radius, c.Height, 2f * c.Radius)),
                _ => throw new InvalidOperationException(),
            };
            Assert.Equal(shape, mesh.Shape);
            Assert.Equal(size, mesh.Size);
            Assert.True(part.Body.IsKinematic);
        }
        Assert.IsType<SphereCollider>(p.Ragdoll.Find("Head")!.Collider);
        Assert.IsType<BoxCollider>(p.Ragdoll.Find("Torso")!.Collider);
        // Five ball sockets and four hinges make nine joints for ten parts, so one part has
        // neither kind.
        Assert.Equal(5, p.Ragdoll.Parts.Count(q => q.Joint is BallSocketJoint));
        Assert.Equal(4, p.Ragdoll.Parts.Count(q => q.Joint is HingeJoint));

        Assert.Contains(man.Node.GetComponents<Collider>(), c => c.IsTrigger);
        // A path point parented to the man would be carried along as he walks, and he could not
        // reach it.
        Assert.DoesNotContain(man.movePoints, pt => pt.IsDescendantOf(man.Node));
        Assert.Equal(new Vector3(10.5f, 0f, 76f), man.movePoints[^1].Position);
        Assert.Equal(180f, man.movePoints[^1].EulerAngles.Y, 3);
        // The offset is added to the start position without being turned by the 180 degree yaw: 76
        // - 1.2 = 74.8, where a turned offset would give 77.2.
        Assert.Equal(new Vector3(-3.5f, 1f, 74.8f), man.boomPoint!.Position);
        Assert.Null(man.faceEmojiSpriteRenderer!.Sprite);
        Assert.Same(PedestrianKit.Fear, man.fearEmoji);
        Assert.Equal(1300f, man.force);
        Assert.Equal(2.9f, man.moveSpeed);
    }

    [Fact]
    public void A_pedestrian_without_a_path_or_a_speed_is_refused()
    {
        Assert.Throws<ArgumentException>(() => PedestrianRecipe.Build(Vector3.Zero, [], 0f, 1f, 1300f, Vector3.Zero, Vector4.One, Vector4.One, Vector4.One, null));
        // The path is valid here, so the zero speed alone has to cause the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => PedestrianRecipe.Build(Vector3.Zero, [Vector3.One], 0f, 0f, 1300f, Vector3.Zero, Vector4.One, Vector4.One, Vector4.One, null));
    }

    [Fact]
    public void A_traffic_light_has_its_housing_and_a_lamp_on_each_of_the_three_lamp_slots()
    {
        var m = TrafficLightMaterials.Default();
        var node = TrafficLightRecipe.Build(new Vector3(11.5f, 0f, 133f), -90f, m, greenDelay: 1.5f, isWorking: false);
        var r = node.GetComponent<MeshRenderer>()!;
        Assert.Equal(5, r.MaterialCount);
        // One lamp on each lamp slot, housing parts and the backplate around them.
        Assert.Equal(new[] { 1, 2, 3 }, r.Parts.Select(p => p.MaterialSlot).Where(s => s is >= 1 and <= 3));
        // The light starts with green lit and yellow and red dark, even when it is built as not
        // working.
        Assert.Equal(new Material?[] { m.Housing, m.Green, m.YellowOff, m.RedOff, m.Backplate }, Enumerable.Range(0, 5).Select(r.GetSharedMaterial));
        var light = node.GetComponent<TrafficLights>()!;
        Assert.Equal(1.5f, light._timeBeforeTurningTrafficLight);
        Assert.False(light._isWorking);
        // The yaw of -90 degrees reads back as 270.
        Assert.Equal(270f, node.EulerAngles.Y, 3);
    }
}

public class CarLightsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_car_has_head_and_rear_lamps_and_at_night_they_glow(bool night)
    {
        var car = Junction.Content.Builders.CarRecipe.Car("Car", "Car", "sedan", System.Numerics.Vector4.One, lightsOn: night);
        var model = car.FindChild("Model")!;
        var r = model.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, r.Parts.Count(p => p.MaterialSlot == 3));
        Assert.Equal(2, r.Parts.Count(p => p.MaterialSlot == 4));
        // Checked for day and night alike: the rear lamps always emit, and only the separate
        // Lights child depends on the flag.
        Assert.True(r.GetSharedMaterial(4)!.EmissiveColor.X > 0f, "the rear lamps glow red");
        var lights = model.FindChild("Lights");
        Assert.Equal(night, lights is not null);
        if (night) Assert.All(lights!.GetComponent<MeshRenderer>()!.SharedMaterials, m => Assert.True(m!.Transparent && m.EmissiveColor.Length() > 0f));
    }
}
