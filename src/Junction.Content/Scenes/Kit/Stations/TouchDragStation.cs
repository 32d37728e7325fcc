/*
 * Lays out four draggable blocks on a floor that carries the TouchController. Each block is a
 * child of that floor and carries a TouchObject with an axis order and a per-axis factor, where 0
 * locks an axis. The controller tells floor from blocks by layer, so a block needs both its
 * collider and ThingLayer to be draggable.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Blocks on a touch zone, each dragged with its own axis mapping and locks.</summary>
public sealed class TouchDragStation : KitStation
{
    public override string Name => "Touch drag";
    public override string Caption => "Drag the blocks. Red follows freely (XYZ, y locked); blue only along x; green only along z; yellow maps XZY, so pulling it away lifts it.";
    public override Vector3 CameraPosition => new(0f, 12f, -10f);
    public override Vector3 CameraTarget => new(0f, 0f, 1f);

    public override void Build(KitStationContext context)
    {
        // The zone is the floor; the blocks hang under it, so their presses reach its controller.
        var zone = KitParts.Ground(context.Root, 18f, new Vector4(0.74f, 0.82f, 0.74f, 1f));
        zone.Name = "TouchZone";
        // The two fields are bit masks, not layer numbers: layer 3, for instance, would be written
        // as 1 << 3 = 8.
        zone.AddComponent(new TouchController
        {
            _layerTouchZone = 1 << KitParts.FloorLayer,
            _layerTouchObject = 1 << KitParts.ThingLayer,
            _allowed = true,
        });
        Block(zone, "Free", new Vector3(-3, 0.5f, 2), KitParts.Red, ChoosenVector.XYZ, new Vector3(1, 0, 1));
        Block(zone, "AlongX", new Vector3(3, 0.5f, 2), KitParts.Blue, ChoosenVector.XYZ, new Vector3(1, 0, 0));
        Block(zone, "AlongZ", new Vector3(-3, 0.5f, -2), KitParts.Green, ChoosenVector.XYZ, new Vector3(0, 0, 1));
        // With XZY the depth part of the drag lands on y. The factors (1, 1, 0) then let x and
        // height through and hold z, so pulling away raises the block.
        Block(zone, "Lifted", new Vector3(3, 0.5f, -2), KitParts.Yellow, ChoosenVector.XZY, new Vector3(1, 1, 0));
        // Rails that show where the locked blocks can go.
        KitParts.Box(zone, "RailX", new Vector3(0, 0.02f, 2), new Vector3(17, 0.04f, 0.15f), KitParts.Blue);
        // Each rail shares the fixed coordinate of its block: RailX lies at z = 2 like AlongX,
        // RailZ at x = -3 like AlongZ. Move a block and its rail must move too.
        KitParts.Box(zone, "RailZ", new Vector3(-3, 0.02f, 0), new Vector3(0.15f, 0.04f, 17), KitParts.Green);
    }

    static void Block(SceneNode zone, string name, Vector3 at, Vector4 color, ChoosenVector order, Vector3 axes)
    {
        var b = KitParts.Box(zone, name, at, Vector3.One, color, collider: true);
        b.Layer = KitParts.ThingLayer;
        b.AddComponent(new TouchObject { _chooseVector = order, _movedVector = axes, _speedMoved = 30f });
    }
}
