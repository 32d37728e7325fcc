/*
 * Builds a tabletop where three crates can be dragged, and lights the one being dragged. Build
 * lays an undrawn collider slab for crates to ride on, adds a disabled camera at the kit camera's
 * place, and gives a MovingThingController one layer mask for crates and one for the slab.
 * CarryView, on the same node as the controller, hooks its take and drop callbacks in Start and
 * swaps the crate's material there.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Crates picked up under the finger and carried over a plane until it lifts.</summary>
public sealed class CarryStation : KitStation
{
    static readonly Vector3 Eye = new(0f, 12f, -10f);
    static readonly Vector3 Look = new(0f, 0f, 1f);

    public override string Name => "Carry things";
    public override string Caption => "Press on a crate and move: it rides the plane under the finger and drops where you let go (it lights up while carried).";
    public override Vector3 CameraPosition => Eye;
    public override Vector3 CameraTarget => Look;

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root, 18f, new Vector4(0.82f, 0.78f, 0.7f, 1f));
        // The plane the crates ride on: their centre height, not drawn.
        var plane = KitParts.Node(root, "CarryPlane", new Vector3(0, 0.5f, 0));
        plane.Layer = KitParts.CarryPlaneLayer;
        plane.AddComponent(new BoxCollider { Size = new Vector3(18, 0.01f, 18) });

        // The controller casts from a camera on its own node: one placed like the kit's, never drawn.
        var eye = KitParts.Node(root, "CarryEye", Eye);
        // Aims along the same Eye-to-Look line as CameraPosition and CameraTarget. If the two
        // drift apart, the controller's casts no longer match the picture under the finger.
        eye.LocalRotation = Rotations.LookRotation(Look - Eye);
        eye.AddComponent(new Camera { FieldOfView = 55f, Enabled = false });
        var mover = eye.AddComponent(new MovingThingController
        {
            thingsLayer = 1 << KitParts.CarryLayer,
            movingPlaneLayer = 1 << KitParts.CarryPlaneLayer,
        });
        var glow = new Material("crate.carried", KitParts.Yellow) { EmissiveColor = new Vector3(0.35f, 0.25f, 0f) };
        var colors = new[] { KitParts.Red, KitParts.Blue, KitParts.Green };
        // Crates stand at x = -3, 0 and 3. Their centre height of 0.5 is that of the carry plane
        // and half their unit size.
        for (int i = 0; i < 3; i++)
        {
            var c = KitParts.Box(root, $"Crate{i}", new Vector3(-3 + i * 3, 0.5f, 0), Vector3.One, colors[i], collider: true);
            c.Layer = KitParts.CarryLayer;
        }
        eye.AddComponent(new CarryView { mover = mover, glow = glow });
    }
}

/// <summary>Lights the carried crate.</summary>
public sealed class CarryView : SceneComponent
{
    internal MovingThingController mover = null!;
    internal Material glow = null!;
    /// <summary>
    /// Material of the crate last taken. It is a single slot, so it serves one carried crate at a
    /// time.
    /// </summary>
    Material? _was;

    protected override void Start()
    {
        mover.OnTakeThing = n =>
        {
            var r = n.GetComponent<MeshRenderer>();
            // Read before the glow is assigned, or the crate's own colour would be lost.
            _was = r?.SharedMaterial;
            if (r is not null) r.SharedMaterial = glow;
        };
        mover.OnDropThing = n =>
        {
            if (n.GetComponent<MeshRenderer>() is { } r && _was is not null) r.SharedMaterial = _was;
        };
    }
}
