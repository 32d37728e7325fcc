/*
 * Checks ragdolls from building to rest: faulty descriptions are refused, kinematic parts follow
 * their nodes, triggers report a passing car, and released parts fall, stay joined and go to
 * sleep. KnockOver runs the shared fall and collects its worst values in a Fall, which the tests
 * then judge. Each test takes its parts from RagdollBuilder and finds them by name. Parts start
 * kinematic and react to forces only after SetKinematic(false), so the release comes before the
 * push.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Xunit.Abstractions;
using static Junction.Engine.Tests.Physics.PhysicsKit;

namespace Junction.Engine.Tests.Physics;

public class RagdollTests(ITestOutputHelper output)
{
    /// <summary>
    /// Carries the peaks of one run together with its host, which the caller of KnockOver must
    /// dispose.
    /// </summary>
    sealed class Fall
    {
        public required GameHost Host;
        public required Ragdoll Doll;
        public float MaxStretch;
        public float WorstLimitExcess;
        /// <summary>
        /// NaN means that the doll has not come to rest.
        /// </summary>
        public float RestedAfter = float.NaN;
    }

    /// <summary>A standing ragdoll, kinematic for half a second, then released and blown over from behind.</summary>
    static Fall KnockOver(float seconds)
    {
        var host = NewHost(out _);
        Ground(host);
        var man = host.CreateNode("Man");
        man.Position = new Vector3(0f, 0f, 0f);
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        var fall = new Fall { Host = host, Doll = doll };
        // No callback is passed here, so the time and the peaks below count from the release only.
        Run(host, 0.5f);
        doll.SetKinematic(false);
        // The blast sits at chest height half a unit behind him, at z = -0.5, and so drives him
        // towards +z.
        doll.AddExplosionForce(1300f, new Vector3(0f, 1f, -0.5f), 2f, 0f, ForceMode.Force);
        float t = 0f;
        Run(host, seconds, () =>
        {
            t += Dt;
            fall.MaxStretch = MathF.Max(fall.MaxStretch, doll.MaxJointStretch);
            foreach (var p in doll.Parts)
            {
                // Positive only when a limit is passed. For example, a hinge allowed 0 to 90
                // degrees and standing at 95 gives max(-95, 5) = 5. Values inside the limits are
                // negative and lose against the starting 0, as does the part without a joint.
                float excess = p.Joint switch
                {
                    HingeJoint h => MathF.Max(h.MinAngle - h.Angle, h.Angle - h.MaxAngle),
                    BallSocketJoint b => MathF.Max(b.SwingAngle - b.SwingLimit, MathF.Max(b.TwistMin - b.TwistAngle, b.TwistAngle - b.TwistMax)),
                    _ => 0f,
                };
                fall.WorstLimitExcess = MathF.Max(fall.WorstLimitExcess, excess);
            }
            // Only the first moment of sleep is kept; the NaN test fails once a time has been
            // stored.
            if (float.IsNaN(fall.RestedAfter) && doll.IsSleeping) fall.RestedAfter = t;
        });
        return fall;
    }

    [Fact]
    public void A_released_ragdoll_falls_and_comes_to_rest_on_the_ground_in_one_piece()
    {
        var fall = KnockOver(6f);
        using var host = fall.Host;
        var doll = fall.Doll;
        output.WriteLine($"rested after {fall.RestedAfter:0.00} s, max joint stretch {fall.MaxStretch * 1000f:0.000} mm (at rest {doll.MaxJointStretch * 1000f:0.000} mm), worst limit excess {fall.WorstLimitExcess:0.0} deg");
        foreach (var p in doll.Parts) output.WriteLine($"{p.Name,-10} {p.Node.Position}");

        Assert.False(float.IsNaN(fall.RestedAfter), "the ragdoll should be asleep within six seconds");
        // Rest in under half a second would mean that he never really fell.
        Assert.InRange(fall.RestedAfter, 0.5f, 5f);
        foreach (var p in doll.Parts)
        {
            Assert.InRange(p.Node.Position.Y, 0f, 2f);
            // After a frame the node must show the pose of its body, or drawing and physics would
            // drift apart.
            Assert.True(Vector3.Distance(p.Body.Position, p.Node.Position) < 1e-4f, "poses are written back");
        }
        // Lying down, pushed forward (+z) from behind.
        Assert.True(doll.Find("Head")!.Node.Position.Y < 0.5f, "the head should be on the ground");
        Assert.True(doll.Find("Torso")!.Node.Position.Z > 0.2f, "the push should carry the body forward");
        // Hitting the ground at speed stretches a joint for a step or two (about 2 cm at this step
        // length); at rest they close to a fraction of a millimetre. A torn joint would be far more.
        Assert.True(fall.MaxStretch < 0.03f, $"joints stretched by {fall.MaxStretch} units");
        Assert.True(doll.MaxJointStretch < 1e-3f, $"joints still stretched by {doll.MaxJointStretch} units at rest");
        // Limits may give way briefly under the impact, so some overshoot is tolerated here.
        Assert.True(fall.WorstLimitExcess < 15f, $"a joint went {fall.WorstLimitExcess} degrees past its limit");
    }

    [Fact]
    public void The_same_run_twice_gives_identical_poses()
    {
        // Builds a fresh host for each call and copies the poses into an array before that host is
        // disposed.
        Vector3[] Poses()
        {
            var fall = KnockOver(2f);
            using var host = fall.Host;
            // The rotation's x, y and z are appended after the positions, so both fit in one list
            // of vectors. The w component is left out.
            return fall.Doll.Parts.Select(p => p.Node.Position).Concat(fall.Doll.Parts.Select(p => p.Node.Rotation.AsVector4().AsVector3())).ToArray();
        }
        // Compared without a tolerance: the simulation must repeat exactly, not just closely.
        Assert.Equal(Poses(), Poses());
    }

    [Fact]
    public void Kinematic_parts_follow_the_animated_nodes_without_joint_drift()
    {
        using var host = NewHost(out _);
        var man = host.CreateNode("Man");
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        man.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 1.5f);   // walking
        Run(host, 2f);
        var torso = doll.Find("Torso")!;
        // 1.5 units per second for 2 s gives 3.
        Assert.Equal(3f, man.Position.Z, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.2f, 3f), torso.Node.Position) < 1e-4f);
        // Nobody sets this velocity; the kinematic body has to derive it from the movement of its
        // node.
        Assert.Equal(1.5f, torso.Body.Velocity.Z, 3);
        Assert.True(doll.MaxJointStretch < 1e-3f);
    }

    [Theory]
    [InlineData(false)]  // trigger on the walking root (a static collider that follows the node)
    [InlineData(true)]   // trigger on the kinematic torso bone
    public void A_car_tweened_into_the_pedestrian_is_reported_once(bool onBone)
    {
        using var host = NewHost(out _);
        var man = host.CreateNode("Man");
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        var receiver = onBone ? doll.Find("Torso")!.Node : man;
        // The torso stands at height 1.2, so its offset of -0.3 puts the capsule at 0.9, the same
        // height as on the root. Both cases thus test the same volume on different owners.
        receiver.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = onBone ? new Vector3(0f, -0.3f, 0f) : new Vector3(0f, 0.9f, 0f), IsTrigger = true });
        var probe = receiver.AddComponent<TriggerProbe>();

        var car = Box(host, "Car", new Vector3(0f, 0.6f, -8f), new Vector3(1.8f, 1.2f, 4f), kinematic: true);
        car.Tag = "Player";
        var carProbe = car.AddComponent<TriggerProbe>();
        host.Step(Dt);
        // The car drives from z = -8 to 4, right through the man at 0, and the run of 2 s outlasts
        // the tween of 1.5 s.
        host.Tweens.Move(car, new Vector3(0f, 0.6f, 4f), 1.5f);
        Run(host, 2f);

        // The pedestrian's own trigger also meets his other bones; the game looks for the tag.
        Assert.Same(car, Assert.Single(probe.Entered, n => n.Tag == "Player"));
        Assert.Contains(receiver, carProbe.Entered);
        // No node may be entered twice in the car's own record, even though it passes through many
        // parts.
        Assert.Equal(carProbe.Entered.Count, carProbe.Entered.Distinct().Count());
        // Kinematic meets kinematic: nobody is pushed.
        Assert.Equal(new Vector3(0f, 1.2f, 0f), doll.Find("Torso")!.Node.Position);
    }

    /// <summary>
    /// Turns the first touch by the player's car into a fall, releasing the doll while the trigger
    /// hook is still running.
    /// </summary>
    sealed class HitReaction : SceneComponent
    {
        public Ragdoll? Doll;
        public int Hits;
        protected override void OnTriggerEnter(SceneNode other)
        {
            // The tag is tested first, so only the player's car raises Hits. The first contact
            // sees 0 and goes on; later ones are still counted but return here.
            if (other.Tag != "Player" || Hits++ > 0) return;
            // The release has to come before the blast, since kinematic bodies do not respond to
            // forces.
            Doll!.SetKinematic(false);
            Doll.AddExplosionForce(1300f, Node.Position + new Vector3(0f, 1f, -0.5f), 2f);
        }
    }

    [Fact]
    public void Released_inside_the_trigger_hook_the_pedestrian_is_knocked_down_by_the_car()
    {
        using var host = NewHost(out _);
        Ground(host);
        var man = host.CreateNode("Man");
        var doll = RagdollBuilder.Build(man, RagdollDescription.Humanoid());
        man.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f), IsTrigger = true });
        var reaction = man.AddComponent(new HitReaction { Doll = doll });
        var car = Box(host, "Car", new Vector3(0f, 0.6f, -8f), new Vector3(1.8f, 1.2f, 4f), kinematic: true);
        car.Tag = "Player";
        host.Step(Dt);
        // The car is 4 long, so its front halts at -2.3 + 2 = -0.3. That is inside the trigger,
        // whose radius reaches to -0.4, but short of the man's centre.
        host.Tweens.Move(car, new Vector3(0f, 0.6f, -2.3f), 1f);   // stops just short of him
        Run(host, 6f);

        // Later entries would still be counted, so exactly 1 proves that the car was reported
        // once.
        Assert.Equal(1, reaction.Hits);
        // The torso stood at 1.2, so below 0.4 it is down.
        Assert.True(doll.Find("Torso")!.Node.Position.Y < 0.4f, "he should lie on the ground");
        foreach (var p in doll.Parts) Assert.InRange(p.Node.Position.Y, 0f, 2f);
        Assert.True(doll.MaxJointStretch < 1e-3f);
    }

    /// <summary>
    /// Each row pairs a fault with a piece of the message it must cause, so a refusal for some
    /// other reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("dup", "listed twice")]
    [InlineData("orphan", "not listed before it")]
    [InlineData("mass", "mass above zero")]
    [InlineData("radius", "radius above zero")]
    [InlineData("twist", "twist range")]
    [InlineData("rootJoint", "no parent part")]
    public void Faulty_descriptions_are_refused_with_the_part_named(string fault, string message)
    {
        var torso = new RagdollPartDescription { Name = "Torso", Shape = RagdollShape.Box };
        var joint = new RagdollJointDescription { Kind = RagdollJointKind.BallSocket };
        // Each head breaks one rule beside the valid torso. The last arm serves "rootJoint": a
        // joint without a parent to attach to.
        RagdollPartDescription head = fault switch
        {
            "dup" => new() { Name = "Torso", Parent = "Torso" },
            "orphan" => new() { Name = "Head", Parent = "Neck" },
            "mass" => new() { Name = "Head", Parent = "Torso", Mass = 0f },
            "radius" => new() { Name = "Head", Parent = "Torso", Shape = RagdollShape.Sphere, Radius = -1f },
            "twist" => new() { Name = "Head", Parent = "Torso", Joint = new() { TwistMin = 20f, TwistMax = -20f } },
            _ => new() { Name = "Head", Joint = joint },
        };
        var root = new SceneNode("Man");
        var e = Assert.Throws<ArgumentException>(() => RagdollBuilder.Build(root, new RagdollDescription { Parts = [torso, head] }));
        Assert.Contains(message, e.Message);
        // The duplicate carries the torso's name, so that is the name the message must quote.
        Assert.Contains(fault == "dup" ? "'Torso'" : "'Head'", e.Message);
        // A refused description must leave no half-built parts under the root.
        Assert.Equal(0, root.ChildCount);
    }
}
