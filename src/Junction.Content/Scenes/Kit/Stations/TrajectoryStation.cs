/*
 * Shows a Trajectory carrying a ball along a row of markers, over and over. The station gives
 * Trajectory a template for the markers, and TrajectoryLooper starts each ride by assigning the
 * ball to MovingObject. That property is also how the looper sees that a ride is running, so the
 * Launch button and the timer share one path. The second button flips the markers' visibility.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.World;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Eleven markers on an arc and a ball riding it, slower near the top.</summary>
public sealed class TrajectoryStation : KitStation
{
    public const string LaunchButton = "TrajectoryLaunchButton", MarkersButton = "TrajectoryMarkersButton";

    public override string Name => "Trajectory";
    public override string Caption => "Trajectory lays 11 markers on an arc (height 3, half-width 5) and carries the ball along them: full speed at the ends, a third of it at the top.";
    public override Vector3 CameraPosition => new(0f, 3f, -19f);
    public override Vector3 CameraTarget => new(0f, 1.6f, 0f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root, 50f);
        var marker = new Template("ArcMarker", () =>
        {
            var n = new SceneNode("ArcMarker");
            KitParts.Paint(n, PrimitiveMesh.Sphere(1f), KitParts.Blue, "arc.marker");
            return n;
        });
        var arcNode = KitParts.Node(root, "Arc", Vector3.Zero);
        var arc = arcNode.AddComponent(new Trajectory { TrajectoryObjectTemplate = marker, Height = 3f, Width = 5f, Speed = 3f });
        // Starts at x = -5, the left end of an arc of half-width 5 centred on the origin.
        var ball = KitParts.Sphere(root, "Rider", new Vector3(-5, 0, 0), 0.6f, KitParts.Red);
        var looper = arcNode.AddComponent(new TrajectoryLooper { arc = arc, ball = ball });
        KitParts.Button(context.Ui, LaunchButton, new Vector2(0.5f, 0f), new Vector2(-220, 220), new Vector2(400, 120),
            KitParts.Green, "Launch", 48, looper.Launch);
        var markers = KitParts.Button(context.Ui, MarkersButton, new Vector2(0.5f, 0f), new Vector2(220, 220), new Vector2(400, 120),
            KitParts.Blue, "Hide markers", 48, null);
        markers.OnClick.AddListener(() =>
        {
            arc.Visible = !arc.Visible;
            // The caption names what the next press will do, so it is set after the flip: hidden
            // markers give "Show markers".
            KitParts.CaptionOf(markers).Text = arc.Visible ? "Hide markers" : "Show markers";
        });
    }
}

/// <summary>Starts a ride now and again a second after each one ends.</summary>
public sealed class TrajectoryLooper : SceneComponent
{
    internal Trajectory arc = null!;
    internal SceneNode ball = null!;
    /// <summary>
    /// Seconds left before the next automatic launch. The first ride comes after half a second;
    /// later ones wait a full second.
    /// </summary>
    float _wait = 0.5f;

    public void Launch() => arc.MovingObject = ball;

    protected override void Update()
    {
        // Refilled on every frame of a ride, so the countdown begins at 1 only once MovingObject
        // is null again. A launch from the button also passes through here and resets the pause.
        if (arc.MovingObject is not null) { _wait = 1f; return; }
        _wait -= Host.Time.DeltaTime;
        if (_wait <= 0f) Launch();
    }
}
