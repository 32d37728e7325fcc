/*
 * Plays each way of crashing on each template and checks, frame by frame, that the camera keeps
 * the important things in view. Crashes supplies the cases, the test plays up to the crash, and
 * InFrame judges one point per call. Watching starts with the crash and ends when the lose menu
 * opens.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Level;

namespace Junction.Game.Tests.Level;

/// <summary>Every crash, watched through the game's own camera until the lose panel opens.</summary>
public class CrashFramingTests
{
    /// <summary>
    /// A null choice lets the window run out, false presses the wrong button. Three decisions with
    /// two choices make six cases per template.
    /// </summary>
    public static TheoryData<int, int, bool?> Crashes()
    {
        var data = new TheoryData<int, int, bool?>();
        foreach (int template in LevelLayoutTests.Templates)
            for (int decision = 0; decision < 3; decision++)
                foreach (bool? choice in new bool?[] { null, false })
                    data.Add(template, decision, choice);
        return data;
    }

    [Theory, MemberData(nameof(Crashes))]
    public void Car_wreck_and_hit_effect_stay_in_frame_until_the_lose_panel(int template, int decision, bool? safe)
    {
        using var g = new GameFixture(template);
        g.TapToStart();
        for (int i = 0; i < decision; i++)
        {
            g.WaitForWindow(i);
            g.Choose(i, safe: true);
        }
        g.WaitForWindow(decision);
        if (safe is bool s) g.Choose(decision, s);

        var level = g.Level;
        // For the pedestrian the torso's body is followed, since a ragdoll's parts move on their
        // own and may leave the root behind.
        var wreck = decision switch
        {
            0 => level.CarObstacle.Node,
            1 => level.Man.Rigidbodies.First(b => b.Node.Name == "Torso").Node,
            _ => level.SecondCarObstacle.Node,
        };
        int frames = 0;
        g.Until(() => g.IsShown("EndGameLoseMenu"), 20, () =>
        {
            var camera = Camera.GetMain(g.Host)!;
            // Frames before the crash are skipped. The state is checked as well as the shake, so a
            // crash without a shake is still watched.
            if (g.Shake.ShakesStarted == 0 && level.CurrentStateKey != StateName.EndGameState) return;
            frames++;
            InFrame(camera, level.Player.Node.Position, "the player's car", frames);
            InFrame(camera, wreck.Position, "the wreck", frames);
            var effect = level.Player.HitEffect!.Node;
            if (effect.ActiveInHierarchy) InFrame(camera, effect.Position, "the hit effect", frames);
        });
        // Guards against a pass in which the callback returned early on nearly every frame.
        Assert.True(frames > 30, $"the crash was watched for {frames} frames only");
    }

    static void InFrame(Camera camera, Vector3 world, string what, int frame)
    {
        // Viewport coordinates run from 0 to 1 across the screen, so the limits leave a 5 % margin
        // at each edge. Z must be positive because a point behind the camera can still give X and
        // Y inside the range.
        var v = camera.WorldToViewportPoint(world);
        Assert.True(v.Z > 0f && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f,
            $"{what} left the frame {frame} frames into the crash: viewport {v}");
    }
}
