/*
 * Shows three two-part shapes spinning at different speeds about different axes. Build passes each
 * one's speed and axis to Spinner, which makes the node, paints it and adds a RotateObject that
 * does the turning from then on.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Game.World;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Three spinning shapes, each with its own axis weights.</summary>
public sealed class RotateObjectStation : KitStation
{
    public override string Name => "Rotate object";
    public override string Caption => "RotateObject spins its node about its own axes: 90°/s about z, 120°/s about y, 60°/s about x and y together.";
    public override Vector3 CameraPosition => new(0f, 6f, -13f);
    public override Vector3 CameraTarget => new(0f, 1.5f, 0f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root);
        Spinner(root, "SpinZ", new Vector3(-2.3f, 1.5f, 1f), KitParts.Red, 90f, new Vector3(0, 0, 1));
        Spinner(root, "SpinY", new Vector3(0f, 1.5f, -1f), KitParts.Blue, 120f, new Vector3(0, 1, 0));
        // The axis components act as weights on the speed, so (1, 1, 0) at 60 stands for 60°/s
        // about x and about y.
        Spinner(root, "SpinXY", new Vector3(2.3f, 1.5f, 1f), KitParts.Green, 60f, new Vector3(1, 1, 0));
    }

    static void Spinner(Junction.Engine.Scene.SceneNode root, string name, Vector3 at, Vector4 color, float speed, Vector3 axis)
    {
        var n = KitParts.Node(root, name, at);
        var r = KitParts.Paint(n, PrimitiveMesh.Box(new Vector3(1.6f, 1f, 0.6f)), color);
        // This bar sits 0.6 off centre and stands 0.4 out above and below the body, which makes
        // the turn easy to follow.
        r.AddPart(PrimitiveMesh.Box(new Vector3(0.3f, 1.8f, 0.3f), new Vector3(0.6f, 0f, 0f)));
        n.AddComponent(new RotateObject { rotateSpeed = speed, rotateVector = axis });
    }
}
