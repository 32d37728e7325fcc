using Junction.Game.Core;
using Junction.Game.Tests.Level;

namespace Junction.Game.Tests.Rendering;

/// <summary>What the picture shows at each decision of every template, read from the 3D draw list.</summary>
public class DecisionViewTests
{
    public static TheoryData<int> Templates => LevelLayoutTests.Templates;

    /// <summary>A level played safely up to the window of <paramref name="decision"/>, <paramref name="after"/> real seconds after it opens.</summary>
    static GameFixture At(int template, int decision, double after = 0)
    {
        var game = new GameFixture(template, seed: 7);
        EventManager.OnStartGame.Invoke();
        for (int d = 0; d < decision; d++)
        {
            game.WaitForWindow(d);
            game.StepSeconds(0.3);
            game.Choose(d, safe: true);
        }
        game.WaitForWindow(decision);
        game.StepSeconds(after);
        return game;
    }

    static RecordingFrontEnd Draw(GameFixture game)
    {
        var screen = new RecordingFrontEnd();
        screen.Draw(game.Host);
        return screen;
    }

    [Theory, MemberData(nameof(Templates))]
    public void The_car_that_pulls_across_comes_into_view_at_the_first_window(int template)
    {
        using var game = At(template, 0);
        var car = game.Level.CarObstacle.Node;
        // As the window opens it is at the left edge; a moment later more of it is in the picture.
        var opening = Draw(game).Of(car);
        Assert.NotEmpty(opening);
        game.StepSeconds(0.3);
        var beat = Draw(game).Of(car);
        Assert.True(beat.Count > opening.Count, $"{beat.Count} parts of the car drawn 0.3 s after the window opened, {opening.Count} as it opened");
        Assert.All(beat, p => Assert.True(p.Viewport.Z > 0f && p.Viewport.X > -0.3f, $"{p.Shape} of the car at {p.Viewport}"));
    }

    [Theory, MemberData(nameof(Templates))]
    public void The_pedestrian_is_in_the_picture_at_the_second_window(int template)
    {
        using var game = At(template, 1);
        var screen = Draw(game);
        var man = screen.Of(game.Level.Man.Node);
        Assert.True(man.Count >= 10, $"only {man.Count} parts of the pedestrian drawn");
        Assert.All(man, p => Assert.True(p.InPicture, $"{p.Node.Name} at {p.Viewport}"));
    }

    [Theory, MemberData(nameof(Templates))]
    public void The_stop_light_is_in_the_picture_at_the_third_window(int template)
    {
        using var game = At(template, 2);
        var screen = Draw(game);
        // The head that governs the stop hangs over the road: its lamps and its red halo are drawn in the picture.
        var governing = game.Level.TrafficLightControllers.Lights.Single(l => l.TrafficController!._direction.Z > 0.5f);
        var at = governing.Node.FindChild("Head")!.Position;
        var head = screen.Of(governing.Node).Where(p => System.Numerics.Vector3.Distance(p.Center, at) < 1.6f).ToList();
        Assert.True(head.Count >= 5, $"only {head.Count} parts of the light's head drawn");
        Assert.All(head, p => Assert.True(p.InPicture, $"{p.Node.Name} {p.Shape} at {p.Viewport}"));
        Assert.Contains(head, p => p.Node.Name == "RedGlow");
    }

    [Theory, MemberData(nameof(Templates))]
    public void The_players_car_is_drawn_whole_and_the_scenery_batched_at_every_window(int template)
    {
        using var game = At(template, 0);
        for (int d = 0; d < 3; d++)
        {
            if (d > 0)
            {
                game.StepSeconds(0.3);
                game.Choose(d - 1, safe: true);
                game.WaitForWindow(d);
            }
            var screen = Draw(game);
            var player = screen.Of(game.Level.Player.Node);
            Assert.True(player.Count >= 5, $"decision {d + 1}: {player.Count} parts of the player's car");
            Assert.All(player, p => Assert.True(p.InPicture && !p.Batched, $"decision {d + 1}: {p.Shape} at {p.Viewport}"));
            // Ground, roads and scenery come as a few merged meshes, not one call a part.
            var list = screen.List;
            int batchedParts = screen.Frame.Count(p => p.Batched);
            int meshes = list.Batches.Sum(b => b.Meshes.Count);
            Assert.True(batchedParts > 100 && meshes * 4 < batchedParts, $"decision {d + 1}: {batchedParts} static parts in {meshes} meshes");
            Assert.True(list.Opaque.Count + meshes < 200, $"decision {d + 1}: {list.Opaque.Count} moving parts and {meshes} merged meshes");
        }
    }
}
