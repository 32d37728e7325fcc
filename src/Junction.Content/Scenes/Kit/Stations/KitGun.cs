using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>A small gun model: a body with a barrel along its +z, turned as one node.</summary>
public static class KitGun
{
    public static SceneNode Build(SceneNode parent, string name, Vector3 at, Vector4 color)
    {
        var gun = KitParts.Node(parent, name, at);
        var r = KitParts.Paint(gun, PrimitiveMesh.Box(new Vector3(0.5f, 0.5f, 0.8f)), color);
        r.AddPart(PrimitiveMesh.Cylinder(0.18f, 1.4f).Turned(EulerMath.FromEuler(90, 0, 0)) with { Offset = new Vector3(0, 0.05f, 0.9f) });
        return gun;
    }
}
