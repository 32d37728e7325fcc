/*
 * Sets up a turret turned by dragging on a screen pad, with posts marking its yaw limits and a
 * label showing its angles. The pad carries ViewportDragInput and the root carries
 * ViewportDragExampleGun, which is given the turret node. AngleLabel reads CurrentAngle from that
 * gun component each frame and rewrites the text when the angle has changed.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>A turret turned by dragging, within ±45° each way.</summary>
public sealed class ViewportDragStation : KitStation
{
    public override string Name => "Viewport drag";
    public override string Caption => "Drag on the picture to turn the turret: a full screen of drag is 70°. It stops within 45° either way; a drag step past a limit is dropped, not clamped.";
    public override Vector3 CameraPosition => new(0f, 4.5f, -7f);
    public override Vector3 CameraTarget => new(0f, 1.2f, 2f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root);
        KitParts.Box(root, "Base", new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.8f, 1.4f), KitParts.Grey);
        var gun = KitGun.Build(root, "Turret", new Vector3(0, 1.1f, 0), KitParts.Green);
        // Where the limits are: posts at ±45° of yaw.
        for (int side = -1; side <= 1; side += 2)
        {
            // Turns the forward axis by the limit angle. For side = 1 that gives about (0.71, 0,
            // 0.71), so the post stands near (2.83, 0.6, 2.83). The posts only mark the limit;
            // changing 45 here doesn't change where the turret stops.
            var dir = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 45 * side, 0));
            KitParts.Box(root, side < 0 ? "LimitLeft" : "LimitRight", dir * 4f + new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), KitParts.Red);
        }
        var pad = KitParts.Pad(context.Ui, "DragPad");
        pad.AddComponent(new ViewportDragInput());
        var turret = root.AddComponent(new ViewportDragExampleGun { gun = gun });
        var label = KitParts.Label(context.Ui, "Angles", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(760, 100), "", 46);
        root.AddComponent(new AngleLabel { gun = turret, label = label });
    }
}

/// <summary>Shows the turret's wanted angles.</summary>
public sealed class AngleLabel : SceneComponent
{
    internal ViewportDragExampleGun gun = null!;
    internal UIText label = null!;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first Update always finds a difference and fills
    /// the empty label.
    /// </summary>
    Vector3 _shown = new(float.NaN);

    protected override void Update()
    {
        var a = gun.CurrentAngle;
        if (a == _shown) return;
        _shown = a;
        label.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Pitch {Signed(a.X):F1}°   Yaw {Signed(a.Y):F1}°");
    }

    /// <summary>
    /// Maps angles above 180 to negative ones for reading: 350 becomes -10, while 45 and 180 stay
    /// as they are.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
