/*
 * Turns a gun towards the point under the finger and marks that point. Build sets up colliding
 * targets and a wall, a gun on a rig at the camera's place, and a full pad whose RaycastAimInput
 * does the aiming. The gun is turned by a RaycastAimExampleGun on the rig. AimMarker hooks the
 * input's OnAim in Start, then moves the marker and writes the coordinates at each call.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>A gun beside the camera turns towards whatever the finger points at.</summary>
public sealed class RaycastAimStation : KitStation
{
    static readonly Vector3 Eye = new(0f, 3f, -9f);

    public override string Name => "Raycast aim";
    public override string Caption => "Press or drag on the picture: a ray from the camera finds the aimed point (the marker) and the gun turns towards it; past everything it aims 40 units out.";
    public override Vector3 CameraPosition => Eye;
    public override Vector3 CameraTarget => new(0f, 2f, 4f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root, 30f);
        var targets = new[] { new Vector3(-3, 1, 5), new Vector3(0, 2.5f, 8), new Vector3(3.5f, 1.5f, 4), new Vector3(-1, 0.6f, 2) };
        for (int i = 0; i < targets.Length; i++)
        {
            var t = KitParts.Box(root, $"Target{i}", targets[i], new Vector3(1.2f, 1.2f, 0.4f), i % 2 == 0 ? KitParts.Red : KitParts.Purple, collider: true);
            // The aim mask below includes this layer; a box left on a layer outside the mask would
            // not be hit.
            t.Layer = KitParts.TargetLayer;
        }
        var wall = KitParts.Box(root, "Wall", new Vector3(0, 3, 12), new Vector3(14, 6, 0.5f), KitParts.Grey, collider: true);
        wall.Layer = KitParts.TargetLayer;

        // The gun hangs beside the camera: the aim works out its rotation from the camera's place.
        var rig = KitParts.Node(root, "GunRig", Eye);
        // An offset from the camera's place: right, below and 3.5 ahead, so the gun stays in the
        // picture.
        var gun = KitGun.Build(rig, "Gun", new Vector3(0.55f, -0.85f, 3.5f), KitParts.Blue);
        gun.LocalScale = new Vector3(0.45f);
        // Parked at y = -5, under the floor, until the first aim moves it.
        var marker = KitParts.Sphere(root, "AimMarker", new Vector3(0, -5, 0), 0.35f, KitParts.Yellow);

        var pad = KitParts.Pad(context.Ui, "AimPad");
        // Each mask bit is 1 shifted by a layer number, and the shift binds tighter than the |, so
        // the mask covers targets and floor.
        var aim = pad.AddComponent(new RaycastAimInput
        {
            aimLayerMask = 1 << KitParts.TargetLayer | 1 << KitParts.FloorLayer,
            raycastMaxDistance = 40f,
        });
        rig.AddComponent(new RaycastAimExampleGun { gun = gun });
        rig.AddComponent(new AimMarker { marker = marker, aim = aim });
        var label = KitParts.Label(context.Ui, "AimPoint", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(760, 100), "Point somewhere", 46);
        // The label is made after the marker component, so it is set afterwards; the handler copes
        // with a missing one.
        rig.GetComponent<AimMarker>()!.label = label;
    }
}

/// <summary>Puts a marker at the last aimed point.</summary>
public sealed class AimMarker : SceneComponent
{
    internal SceneNode marker = null!;
    internal RaycastAimInput aim = null!;
    internal Junction.Engine.UI.UIText? label;

    protected override void Start() => aim.OnAim = (_, point) =>
    {
        marker.Position = point;
        // The invariant culture keeps a decimal point on any system: 2.54 reads 2.5.
        if (label is not null) label.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Aimed at ({point.X:F1}, {point.Y:F1}, {point.Z:F1})");
    };
}
