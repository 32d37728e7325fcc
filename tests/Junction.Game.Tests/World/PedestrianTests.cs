/*
 * Follows a pedestrian through his walk, the fear turn at the end and the fall after the player's
 * car hits him. Most tests build him with Man or BareMan, step once so that he is set up, call
 * StartWalking and then run the world until a condition holds. BareMan serves the checks on path
 * and distance, where body and animator would only be in the way. Cars are moved by tweens or
 * placed straight onto him, and WorldHost supplies the time step that the tolerances rest on.
 */
using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;
using Xunit.Abstractions;
using static Junction.Game.Tests.World.PedestrianKit;

namespace Junction.Game.Tests.World;

public sealed class PedestrianTests(ITestOutputHelper output) : IDisposable
{
    readonly WorldHost _w = new();

    public void Dispose() => _w.Dispose();

    static float Yaw(SceneNode n) => n.EulerAngles.Y;

    // After the hit the emoji leaves the walker to ride above the fallen body.
    static SpriteDisplay Emoji(ManController man) => man.faceEmojiSpriteRenderer!;

    /// <summary>A man with no body, animator or emoji: only his walk.</summary>
    ManController BareMan(Vector3 start, float speed, params Vector3[] points)
    {
        // The points join the host before the man, and their order is the order of the walk. An
        // empty list gives a man with nowhere to go. The step lets him set himself up before the
        // test calls StartWalking.
        var node = new SceneNode("Man") { LocalPosition = start };
        var pts = points.Select((p, i) => _w.Host.Add(new SceneNode($"P{i}") { LocalPosition = p })).ToArray();
        var man = node.AddComponent(new ManController { movePoints = pts, moveSpeed = speed });
        _w.Host.Add(node);
        _w.Step();
        return man;
    }

    [Fact]
    public void With_one_point_he_walks_there_unturned_then_turns_and_shows_the_emoji()
    {
        _w.Ground();
        var p = Man(_w, Vector3.Zero, [new Vector3(3f, 0f, 0f)], facingYaw: 180f, speed: 2f);
        var man = p.Man;
        var animator = man.Node.GetComponent<Animator>()!;
        _w.Step();
        Assert.Equal(10, man.Rigidbodies.Count);
        Assert.All(man.Rigidbodies, rb => Assert.True(rb.IsKinematic));
        // From the origin to (3, 0, 0) is +X, a yaw of 90. The 180 passed as facingYaw is for the
        // turn at the end.
        Assert.Equal(90f, Yaw(man.Node), 3);   // facing the way he will walk

        man.StartWalking();
        Assert.True(animator.GetBool("Walk"));
        var thigh = p.Ragdoll.Find("ThighL")!.Node;
        float swing = 0f;
        _w.RunUntil(() => man.IsFearActive, 3, "the arrival", () =>
        {
            // On the step of his arrival the turn may have begun, so that sample must not reach
            // the yaw check.
            if (man.IsFearActive) return;
            Assert.Equal(90f, Yaw(man.Node), 3);
            // The angle of a unit quaternion is 2 * acos(|w|): w = 0.9848 gives 20 degrees.
            // Rounding can push w just above 1, where acos would return NaN, hence the minimum.
            float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(thigh.LocalRotation.W))) * 180f / MathF.PI;
            swing = MathF.Max(swing, turned);
        });
        Assert.InRange(swing, 10f, 30f);

        // He stops as soon as he is closer than half a unit: no last step onto the point.
        float left = Vector3.Distance(man.Node.Position, new Vector3(3f, 0f, 0f));
        // One step earlier he was still at least 0.5 away, and a step at speed 2 covers 2 * Dt, so
        // he cannot be nearer than 0.5 - 2 * Dt. The 1e-4 allows for rounding.
        Assert.InRange(left, 0.5f - 2f * WorldHost.Dt - 1e-4f, 0.5f);
        Assert.False(animator.GetBool("Walk"));
        Assert.False(man.IsWalking);
        // Still empty at the moment of arrival: the emoji comes after the turn, which the 0.2
        // seconds below leave time for.
        Assert.Null(Emoji(man).Sprite);

        var at = man.Node.Position;
        _w.Run(0.2);
        Assert.Same(Fear, Emoji(man).Sprite);
        Assert.True(Emoji(man).IsVisible);
        Assert.Equal(180f, Yaw(man.Node), 2);
        Assert.Equal(at, man.Node.Position);
        Assert.False(man.IsRagdoll);
        Assert.Equal(1.2f, p.Ragdoll.Find("Torso")!.Node.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, false)]      // exactly half a unit is not there yet
    [InlineData(0.4999f, true)]
    public void Arrival_needs_a_distance_below_half_a_unit(float distance, bool arrives)
    {
        // Speed 0 holds him at exactly the given distance, so the result depends on the comparison
        // alone.
        var man = BareMan(Vector3.Zero, speed: 0f, new Vector3(distance, 0f, 0f));
        man.StartWalking();
        _w.Step();
        Assert.Equal(arrives, man.IsFearActive);
        _w.Step(20);
        Assert.Equal(arrives, man.IsFearActive);
        Assert.Equal(!arrives, man.IsWalking);
        // On arrival the index moves past the last point, so 1 here means that the path of one
        // point is used up.
        Assert.Equal(arrives ? 1 : 0, man.PointIndex);
    }

    [Fact]
    public void Starting_next_to_the_first_point_he_heads_for_the_second_in_the_first_frame()
    {
        var man = BareMan(Vector3.Zero, speed: 1f, new Vector3(0.3f, 0f, 0f), new Vector3(0f, 0f, 5f));
        man.StartWalking();
        _w.Step();
        Assert.Equal(1, man.PointIndex);
        // The first point is 0.3 away, under the half unit, so it is passed without costing a
        // frame. The whole first step of 1 * Dt goes along +z to the second point.
        Assert.Equal(new Vector3(0f, 0f, WorldHost.Dt), man.Node.Position);

        // Asking again while on the way changes nothing (no second, doubled walk).
        man.StartWalking();
        _w.Step();
        // Two steps give 2 * Dt. A second walk running beside the first would have brought him to
        // 3 * Dt.
        Assert.Equal(2f * WorldHost.Dt, man.Node.Position.Z, 5);
    }

    [Fact]
    public void A_man_without_points_reports_it_and_stays()
    {
        var man = BareMan(Vector3.Zero, 1f);
        man.StartWalking();
        _w.Step(3);
        Assert.False(man.IsWalking);
        Assert.Equal(1, _w.Host.Log.ErrorCount);
    }

    [Fact]
    public void Only_the_players_car_knocks_him_down_and_only_once()
    {
        _w.Ground();
        var p = Man(_w, Vector3.Zero, [new Vector3(4f, 0f, 0f)], facingYaw: 180f, speed: 2f);
        var man = p.Man;
        var animator = man.Node.GetComponent<Animator>()!;
        var entries = man.Node.AddComponent(new EntryRecorder());
        var traffic = _w.Car("Car", new Vector3(0f, 0f, -8f));
        var first = _w.Car("Player", new Vector3(1.2f, 0f, -8f));
        var second = _w.Car("Player", new Vector3(3.5f, 0f, -40f));
        _w.Step();

        // A traffic car runs through him while he stands: nothing happens.
        _w.Host.Tweens.Move(traffic, new Vector3(0f, 0f, 8f), 1f);
        _w.Run(1.2);
        // Proves that the car did touch his trigger. Without this, the checks below would also
        // pass if the car had missed him.
        Assert.Contains(traffic, entries.Entered);
        Assert.False(man.IsRagdoll);
        Assert.True(animator.Enabled);
        Assert.All(man.Rigidbodies, rb => Assert.True(rb.IsKinematic));
        Assert.Equal(1.2f, p.Ragdoll.Find("Torso")!.Node.Position.Y, 3);

        // The player's car hits him on his way.
        man.StartWalking();
        _w.Host.Tweens.Move(first, new Vector3(1.2f, 0f, 8f), 1.5f);
        // Overwritten as the run goes on, so it ends with the sample from around the hit and shows
        // that he was still under way.
        bool walkingAtHit = false;
        _w.RunUntil(() => man.IsRagdoll, 2, "the hit", () => walkingAtHit = man.IsWalking);
        Assert.True(walkingAtHit);
        Assert.False(animator.Enabled);
        Assert.All(man.Rigidbodies, rb => Assert.False(rb.IsKinematic));

        // The walk goes on to the end, and the fear turn starts; a second hit during it changes nothing.
        _w.RunUntil(() => man.IsFearActive, 3, "the arrival");
        // Placed beside him so that it overlaps him at once, while the turn is running. The
        // recorded entry shows the contact, and the finished turn and the emoji show that it had
        // no effect.
        second.Position = man.Node.Position + new Vector3(0f, 0f, -2.2f);
        _w.Run(0.3);
        Assert.Contains(second, entries.Entered);
        Assert.Equal(180f, Yaw(man.Node), 2);
        Assert.Same(Fear, Emoji(man).Sprite);
    }

    [Fact]
    public void A_hit_during_the_fear_turn_stops_it_and_no_emoji_shows()
    {
        _w.Ground();
        var p = Man(_w, Vector3.Zero, [new Vector3(2f, 0f, 0f)], facingYaw: 180f, speed: 2f);
        var man = p.Man;
        // Waits 40 units away, out of his path, until he has arrived.
        var car = _w.Car("Player", new Vector3(1.5f, 0f, -40f));
        _w.Step();
        man.StartWalking();
        _w.RunUntil(() => man.IsFearActive, 3, "the arrival");
        car.Position = man.Node.Position + new Vector3(0f, 0f, -2.2f);
        _w.Step(2);
        Assert.True(man.IsRagdoll);
        _w.Run(0.5);
        Assert.Null(Emoji(man).Sprite);
        // He starts the turn at 90 and an undisturbed one is over within 0.2 seconds. After half a
        // second he must still be over 20 degrees short of 180.
        Assert.True(MathF.Abs(Yaw(man.Node) - 180f) > 20f, $"the turn went on to {Yaw(man.Node)}");
        Assert.Equal(0, _w.Host.Tweens.TweenCount(man.Node));
    }

    /// <summary>
    /// In the second row he has 14 - 0.5 = 13.5 units to walk, which takes about 4.7 seconds at
    /// speed 2.9. The car leaves at 4.0 seconds from 14 units away, so it reaches him after he has
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(1.1, 3f, true)]     // the car meets him on his way; the walk carries on to the end
    [InlineData(4.0, 10f, false)]   // he already stands at the end of his path
    public void After_the_hit_he_falls_and_comes_to_rest_on_the_ground_in_one_piece(double carDelay, float carX, bool walking)
    {
        _w.Ground();
        var p = Man(_w, new Vector3(-3.5f, 0f, 0f), [new Vector3(3f, 0f, 0f), new Vector3(10.5f, 0f, 0f)], facingYaw: 180f, speed: 2.9f);
        var man = p.Man;
        var doll = p.Ragdoll;
        var car = _w.Car("Player", new Vector3(carX, 0f, -14f));
        _w.Step();
        man.StartWalking();
        double t0 = _w.Time;
        _w.RunTo(t0 + carDelay);
        // The wrong choice: the car drives 15 units straight on in 2.4 s, through him.
        _w.Host.Tweens.MoveZ(car, car.Position.Z + 15f, 2.4f);
        _w.RunUntil(() => man.IsRagdoll, 3, "the hit");
        Assert.Equal(walking, man.IsWalking);
        double hitAt = _w.Time;
        float hitX = man.Node.Position.X;

        float maxStretch = 0f, maxExcess = 0f, highest = 0f;
        double restedAt = double.NaN;
        _w.Run(10, () =>
        {
            maxStretch = MathF.Max(maxStretch, doll.MaxJointStretch);
            maxExcess = MathF.Max(maxExcess, LimitExcess(doll));
            foreach (var part in doll.Parts) highest = MathF.Max(highest, part.Node.Position.Y);
            // Any waking clears the time, so restedAt marks the start of the last unbroken sleep.
            // Asleep at 2.0, awake at 2.5 and asleep again at 3.1 gives 3.1. A body still awake at
            // the end leaves NaN.
            if (!doll.IsSleeping) restedAt = double.NaN;
            else if (double.IsNaN(restedAt)) restedAt = _w.Time - hitAt;
        });
        output.WriteLine($"at rest {restedAt:0.00} s after the hit; joints stretched at most {maxStretch * 1000f:0.0} mm, {doll.MaxJointStretch * 1000f:0.00} mm at rest; worst limit excess {maxExcess:0.0} deg; highest part {highest:0.00}");
        foreach (var part in doll.Parts) output.WriteLine($"{part.Name,-10} {part.Node.Position} lowest {LowestPoint(part):0.000}");

        Assert.False(double.IsNaN(restedAt), "the body should be at rest within ten seconds of the hit");
        // The lower bound rules out a body that is put to sleep before it has fallen.
        Assert.InRange(restedAt, 0.3, 8.0);
        foreach (var part in doll.Parts)
        {
            // The small negative bound lets a resting part sink 0.02 units into the ground.
            Assert.InRange(LowestPoint(part), -0.02f, 2f);
            Assert.InRange(part.Node.Position.Y, 0f, 2f);
        }
        Assert.True(doll.Find("Head")!.Node.Position.Y < 0.5f, "he should lie on the ground");
        // The walk that goes on after the hit no longer carries the body along.
        Assert.All(doll.Parts, part => Assert.False(part.Node.IsDescendantOf(man.Node)));
        // The walk may carry the man's node on along x, so the torso is compared with the place of
        // the hit and not with where he is now.
        Assert.InRange(doll.Find("Torso")!.Node.Position.X, hitX - 3f, hitX + 3f);
        Assert.True(doll.Find("Torso")!.Node.Position.Z > 1f, "the car's way is +z: he is thrown along it");
        // Running a body over stretches a joint for a step or two; a torn one would stay open.
        Assert.True(maxStretch < 0.08f, $"joints stretched by {maxStretch} units");
        Assert.True(doll.MaxJointStretch < 1e-3f, $"joints still open by {doll.MaxJointStretch} units at rest");
        Assert.True(maxExcess < 30f, $"a joint went {maxExcess} degrees past its limit");
    }
}
