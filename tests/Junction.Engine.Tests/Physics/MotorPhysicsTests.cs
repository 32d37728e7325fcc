/*
 * Checks the physics features that moving bodies rely on: how two materials combine, when a
 * collider gets its own material, turning a body whose rotation is frozen, and interpolation
 * between steps. The material rules are first tested as plain values and then through Slide, which
 * measures their effect on a moving box. The other tests drive a dynamic box with Run or Step and
 * compare the Rigidbody's pose with that of its node.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class MotorPhysicsTests
{
    /// <summary>
    /// With frictions 0.1 and 0.6 the modes give average 0.35, product 0.06, minimum 0.1 and
    /// maximum 0.6, so each expected value tells which mode was used. The rows show Average
    /// yielding to Minimum and Multiply, and Minimum yielding to Multiply and Maximum.
    /// </summary>
    [Theory]
    [InlineData(PhysicsMaterialCombine.Average, PhysicsMaterialCombine.Average, 0.35f)]
    [InlineData(PhysicsMaterialCombine.Multiply, PhysicsMaterialCombine.Average, 0.06f)]
    [InlineData(PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Average, 0.1f)]
    [InlineData(PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Maximum, 0.6f)]   // the stronger mode wins
    [InlineData(PhysicsMaterialCombine.Multiply, PhysicsMaterialCombine.Minimum, 0.06f)]
    public void Two_materials_combine_with_the_stronger_mode(PhysicsMaterialCombine a, PhysicsMaterialCombine b, float expected)
    {
        var m1 = new PhysicsMaterial { DynamicFriction = 0.1f, FrictionCombine = a };
        var m2 = new PhysicsMaterial { DynamicFriction = 0.6f, FrictionCombine = b };
        Assert.Equal(expected, PhysicsMaterial.CombinedFriction(m1, m2), 5);
        // Swapping the materials must not change the result, since the order of a contact pair
        // carries no meaning.
        Assert.Equal(expected, PhysicsMaterial.CombinedFriction(m2, m1), 5);
    }

    [Fact]
    public void A_collider_reads_its_own_copy_of_the_default_material()
    {
        var c = new BoxCollider();
        Assert.Same(PhysicsMaterial.Default, c.SharedMaterial);
        // Reading Material makes the copy on first use, and later reads return that same one.
        // Changes to it therefore do not reach the shared default.
        var m = c.Material;
        Assert.Equal("Default (Instance)", m.Name);
        Assert.Same(m, c.Material);
        Assert.NotSame(PhysicsMaterial.Default, m);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Bounciness = 2f);
    }

    /// <summary>A box pushed along a floor: how far it slides with a given material on it.</summary>
    static float Slide(PhysicsMaterial? material)
    {
        using var host = NewHost(out _);
        Ground(host);
        // The floor's top is at y = 0, so a unit box centred at 0.5 starts resting on it.
        var box = Box(host, "Box", new Vector3(0, 0.5f, 0), Vector3.One, kinematic: false);
        if (material is not null) box.GetComponent<Collider>()!.Material = material;
        // Half a second lets the box settle, so the slide starts from rest on the floor.
        Run(host, 0.5f);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        Run(host, 2f);
        // The box starts at x = 0, so its x is the distance covered, at most about 4 * 2 = 8 units
        // without friction.
        return box.Position.X;
    }

    [Fact]
    public void A_frictionless_material_slides_farther_than_the_default_one()
    {
        float plain = Slide(null);
        // Multiply outranks the Average seen above, so the low friction scales the floor's value
        // instead of being averaged with it.
        float slick = Slide(new PhysicsMaterial("Frictionless")
        {
            DynamicFriction = 0.1f, StaticFriction = 0.1f, Bounciness = 0f,
            FrictionCombine = PhysicsMaterialCombine.Multiply, BounceCombine = PhysicsMaterialCombine.Multiply,
        });
        Assert.True(slick > plain + 1f, $"slick {slick}, plain {plain}");
    }

    [Fact]
    public void MoveRotation_turns_a_body_whose_rotation_is_frozen_at_the_next_step()
    {
        using var host = NewHost(out _);
        Ground(host);
        var box = Box(host, "Box", new Vector3(0, 0.5f, 0), Vector3.One, kinematic: false);
        var rb = box.GetComponent<Rigidbody>()!;
        // Freezing keeps contacts and forces from turning the body, but an explicit MoveRotation
        // must still get through.
        rb.FreezeRotation = true;
        Run(host, 0.2f);
        var turn = EulerMath.FromEuler(0, 90, 0);
        rb.MoveRotation(turn);
        // The request is only stored so far; the node turns when the next physics step runs.
        Assert.NotEqual(turn, box.Rotation);
        Run(host, 0.04f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 means the two are within about 1.6 degrees of each other.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rb.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, box.Rotation)) > 0.9999f);
        // A push at the edge does not turn it.
        rb.AddForceAtPosition(new Vector3(0, 0, 50), box.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The impulse along z acts half a unit off centre along x, which would spin a free box
        // about the vertical axis.
        Run(host, 0.3f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, box.Rotation)) > 0.9999f);
    }

    [Fact]
    public void An_interpolating_body_is_shown_between_its_last_two_steps()
    {
        using var host = NewHost(out var world);
        // Without gravity the box moves only by the velocity set below, so x alone tells the
        // story.
        world.Gravity = Vector3.Zero;
        var box = Box(host, "Box", Vector3.Zero, Vector3.One, kinematic: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(Dt);
        rb.Velocity = new Vector3(1, 0, 0);
        // Frames of half a step: the node moves every frame, the body only every second one.
        var shown = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step(Dt / 2);
            shown.Add(box.Position.X);
        }
        // The small tolerance absorbs rounding; the shown position must not run backwards.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] > shown[i - 1] - 1e-6f, string.Join(", ", shown));
        // The body jumps 0.02 every second frame. Smooth display moves about 0.01 per frame, so a
        // limit of 0.015 catches a node that merely copies the body.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second - p.First < Dt * 0.75f));
        // The node is shown between the last two steps, so it trails the body and does not run
        // ahead of it.
        Assert.True(rb.Position.X >= box.Position.X - 1e-5f);
        Assert.Equal(1, RigidbodyInterpolator.Of(host)!.Count);
        rb.Interpolation = RigidbodyInterpolation.None;
        // Turning interpolation off takes the body out of the interpolator's list at once, without
        // a frame.
        Assert.Equal(0, RigidbodyInterpolator.Of(host)!.Count);
    }
}
