using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Content.Builders;

/// <summary>The materials of a traffic light: its housing and each lamp lit and dark.</summary>
public sealed record TrafficLightMaterials(
    Material Housing,
    Material Green, Material GreenOff,
    Material Yellow, Material YellowOff,
    Material Red, Material RedOff)
{
    /// <summary>Plain colours; lit lamps glow.</summary>
    public static TrafficLightMaterials Default()
    {
        static Material Lit(string name, Vector3 c) => new(name, new Vector4(c, 1f)) { EmissiveColor = c };
        static Material Dark(string name, Vector3 c) => new(name, new Vector4(c * 0.25f, 1f));
        var green = new Vector3(0.2f, 0.9f, 0.3f);
        var yellow = new Vector3(1f, 0.8f, 0.1f);
        var red = new Vector3(0.95f, 0.15f, 0.1f);
        return new TrafficLightMaterials(
            new Material("LightHousing", new Vector4(0.12f, 0.12f, 0.14f, 1f)),
            Lit("LampGreen", green), Dark("LampGreenOff", green),
            Lit("LampYellow", yellow), Dark("LampYellowOff", yellow),
            Lit("LampRed", red), Dark("LampRedOff", red));
    }
}

/// <summary>A traffic light on a pole: housing in slot 0, green, yellow and red lamps in slots 1 to 3.</summary>
public static class TrafficLightRecipe
{
    /// <summary>
    /// A loose light node facing +z turned by <paramref name="yaw"/> degrees; authored with the green
    /// lamp lit and the others dark. <paramref name="traffic"/> is the stream that obeys it.
    /// </summary>
    public static SceneNode Build(
        Vector3 position,
        float yaw,
        TrafficLightMaterials materials,
        TrafficController? traffic = null,
        float greenDelay = 1f,
        bool isWorking = true,
        string name = "TrafficLight")
    {
        ArgumentNullException.ThrowIfNull(materials);
        var node = new SceneNode(name) { LocalPosition = position, LocalEulerAngles = new Vector3(0f, yaw, 0f) };
        var renderer = node.AddComponent(new MeshRenderer());
        renderer.AddPart(PrimitiveMesh.Cylinder(0.14f, 3f, new Vector3(0f, 1.5f, 0f)), 0);
        renderer.AddPart(PrimitiveMesh.Box(new Vector3(0.45f, 1.15f, 0.3f), new Vector3(0f, 3.4f, 0f)), 0);
        const float front = 0.16f, lamp = 0.28f;
        renderer.AddPart(PrimitiveMesh.Sphere(lamp, new Vector3(0f, 3.05f, front)), TrafficLights.GreenSlot);
        renderer.AddPart(PrimitiveMesh.Sphere(lamp, new Vector3(0f, 3.4f, front)), TrafficLights.YellowSlot);
        renderer.AddPart(PrimitiveMesh.Sphere(lamp, new Vector3(0f, 3.75f, front)), TrafficLights.RedSlot);
        renderer.SharedMaterials = [materials.Housing, materials.Green, materials.YellowOff, materials.RedOff];
        node.AddComponent(new TrafficLights
        {
            _trafficController = traffic,
            _timeBeforeTurningTrafficLight = greenDelay,
            _isWorking = isWorking,
            _greenMaterial = materials.Green,
            _greenOffMaterial = materials.GreenOff,
            _yellowMaterial = materials.Yellow,
            _yellowOffMaterial = materials.YellowOff,
            _redMaterial = materials.Red,
            _redOffMaterial = materials.RedOff,
        });
        return node;
    }
}
