/*
 * Rolls a ball over a floor from a virtual joystick. Build places four posts and the ball, adds a
 * JoystickInput to the root and hands it the on-screen joystick. JoystickBall has no reference to
 * either: each frame it reads the direction through JoystickInput.Instance, moves its node and
 * turns it to match.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>The virtual joystick rolls a ball around the floor.</summary>
public sealed class JoystickBallStation : KitStation
{
    public override string Name => "Joystick";
    public override string Caption => "Drag the knob (or hold the arrow keys / WASD, or the left stick) to roll the ball. JoystickInput forwards the joystick's direction.";
    public override Vector3 CameraPosition => new(0f, 17f, -11f);
    public override Vector3 CameraTarget => new(0f, 0f, 1f);

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root, 30f);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns on a circle of radius 4: i = 1 gives π/2, so that post stands at about
            // (0, 0.5, 4).
            float a = i * MathF.PI / 2f;
            KitParts.Box(context.Root, $"Post{i}", new Vector3(MathF.Cos(a) * 4f, 0.5f, MathF.Sin(a) * 4f), new Vector3(0.6f, 1f, 0.6f), KitParts.Grey);
        }
        var ball = KitParts.Sphere(context.Root, "Ball", new Vector3(0, 0.6f, 0), 1.2f, KitParts.Red);
        KitParts.Box(ball, "Stripe", Vector3.Zero, new Vector3(1.25f, 0.25f, 0.25f), KitParts.Yellow);
        var input = context.Root.AddComponent(new JoystickInput());
        input.joystick = JoystickRecipe.Build(context.Ui, new Vector2(0.5f, 0f), new Vector2(0, 230), 380);
        ball.AddComponent(new JoystickBall());
    }
}

/// <summary>Rolls its node over the floor in the joystick's direction, within the floor's edge.</summary>
public sealed class JoystickBall : SceneComponent
{
    /// <summary>
    /// Radius must stay half the 1.2 size given to the sphere, or the turn won't match the distance
    /// rolled.
    /// </summary>
    const float Speed = 4f, Radius = 0.6f, Edge = 5.5f;

    protected override void Update()
    {
        var d = JoystickInput.Instance?.Direction ?? Vector2.Zero;
        // No motion means no roll axis: normalising a zero cross product would put NaN into the
        // rotation.
        if (d == Vector2.Zero) return;
        float dt = Host.Time.DeltaTime;
        var move = new Vector3(d.X, 0f, d.Y) * (Speed * dt);
        var p = Node.Position + move;
        Node.Position = new Vector3(Math.Clamp(p.X, -Edge, Edge), p.Y, Math.Clamp(p.Z, -Edge, Edge));
        // Rolling: turn about the axis across the motion by the distance over the radius.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, move));
        // The new turn multiplies from the left, so it acts about a world axis whatever way the
        // ball already faces. Moving 0.06 along +x turns it 0.1 radians about -z.
        Node.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, move.Length() / Radius) * Node.Rotation);
    }
}
