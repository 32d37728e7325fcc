/*
 * Circles three balls round a car and has an arrow drawn for each at the screen edge. Build
 * creates an EnemyArrow on a full-size UI layer with a template for its arrows, then the balls,
 * each with an Orbit and an entry in ArrowDemo's target list. ArrowDemo.Start passes that list to
 * EnemyArrow, so the list must be complete before Start runs. Orbit moves its ball each frame,
 * independently of the arrows.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.UI;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Three targets circle the player; while one is out of view an arrow at the edge points at it.</summary>
public sealed class OffScreenArrowsStation : KitStation
{
    public override string Name => "Off-screen arrows";
    public override string Caption => "Three balls circle far round the car. When one leaves the view, an arrow of its colour sits at the screen edge and points towards it.";
    public override Vector3 CameraPosition => new(0f, 12f, -9f);
    public override Vector3 CameraTarget => new(0f, 0f, 1f);

    static readonly Template ArrowTemplate = new("EdgeArrow", () =>
    {
        var n = new SceneNode("EdgeArrow") { Layer = 5 };
        var rect = n.AddComponent(new UIRect());
        // Both anchors sit at the zero corner, so the arrow has a fixed size and its position
        // counts from that corner. The centred pivot makes it turn about its middle.
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(110, 110);
        var img = UiKit.Image(n, "button.round", Vector4.One);
        // A white arrow along the node's +x, drawn from bars so it turns with the node.
        Bar(n, "Shaft", new Vector2(-10, 0), new Vector2(52, 12), 0f);
        // The two head bars mirror each other about the shaft and meet at the tip: half of 32 at
        // 40° reaches about 12 along x and 10 along y, so both end near (26, 0).
        Bar(n, "HeadUp", new Vector2(14, 9), new Vector2(32, 12), -40f);
        Bar(n, "HeadDown", new Vector2(14, -9), new Vector2(32, 12), 40f);
        n.AddComponent(new Arrow { image = img });
        return n;
    });

    static void Bar(SceneNode arrow, string name, Vector2 at, Vector2 size, float degrees)
    {
        var bar = UiKit.Rect(arrow, name, new Vector2(0.5f, 0.5f), at, size);
        UiKit.Image(bar, "pill", UiKit.White);
        // Turns the bar about its own centre in the UI plane; a positive angle is counterclockwise
        // with y up.
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root, 40f);
        var player = KitParts.Node(root, "Player", Vector3.Zero);
        CarRecipe.Model(player, "sedan", KitParts.Grey);
        var layer = UiKit.Fill(context.Ui, "Arrows");
        var arrows = layer.AddComponent(new EnemyArrow { arrowTemplate = ArrowTemplate });
        var demo = root.AddComponent(new ArrowDemo { arrows = arrows, player = player });
        (float radius, float speed, float phase, Vector4 color)[] orbits =
        {
            (9f, 45f, 0f, KitParts.Red),
            (13f, -35f, 120f, KitParts.Blue),
            (17f, 28f, 240f, KitParts.Yellow),
        };
        // The sign of the speed sets the sense of rotation and the phase spreads the starting
        // angles. At 45° a second the red ball needs 8 seconds for a round; the blue one runs the
        // other way.
        foreach (var (radius, speed, phase, color) in orbits)
        {
            // This position lasts until the first Orbit update, which places the ball by its
            // phase.
            var ball = KitParts.Sphere(root, "Target", new Vector3(radius, 1f, 0f), 1.6f, color);
            ball.AddComponent(new Orbit { radius = radius, degreesPerSecond = speed, angle = phase, height = 1f });
            demo.targets.Add((ball, color));
        }
    }
}

/// <summary>Gives each target its arrow once the station is on show.</summary>
public sealed class ArrowDemo : SceneComponent
{
    internal EnemyArrow? arrows;
    internal SceneNode? player;
    /// <summary>
    /// Filled by Build after the component has been added, and read once in Start; a target added
    /// later gets no arrow from here.
    /// </summary>
    internal readonly List<(SceneNode target, Vector4 color)> targets = new();

    protected override void Start()
    {
        if (arrows is null || player is null) return;
        foreach (var (target, color) in targets) arrows.AddArrow(target, player, color);
    }
}

/// <summary>Circles its node round the world origin.</summary>
public sealed class Orbit : SceneComponent
{
    /// <summary>
    /// The angle is in degrees. It begins at the phase set by Build and keeps accumulating without
    /// being wrapped.
    /// </summary>
    internal float radius = 10f, degreesPerSecond = 30f, angle, height;

    protected override void Update()
    {
        angle += degreesPerSecond * Host.Time.DeltaTime;
        float a = angle * (MathF.PI / 180f);
        // A local position, so the circle lies round the parent's origin. At radius 9 an angle of
        // 90° gives about (0, height, 9).
        Node.LocalPosition = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
    }
}
