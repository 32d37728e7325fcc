using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Content.Builders;

/// <summary>The materials of a traffic light: its housing, each lamp lit and dark, and the backplate.</summary>
public sealed record TrafficLightMaterials(
    Material Housing,
    Material Green, Material GreenOff,
    Material Yellow, Material YellowOff,
    Material Red, Material RedOff)
{
    /// <summary>The bright border behind the head that lifts it off trees and a dark sky.</summary>
    public Material Backplate { get; init; } = new("LightBackplate", new Vector4(0.96f, 0.9f, 0.35f, 1f)) { EmissiveColor = new Vector3(0.15f, 0.14f, 0.05f) };

    /// <summary>Plain colours; lit lamps glow.</summary>
    public static TrafficLightMaterials Default()
    {
        static Material Lit(string name, Vector3 c) => new(name, new Vector4(c, 1f)) { EmissiveColor = c * 1.4f };
        static Material Dark(string name, Vector3 c) => new(name, new Vector4(c * 0.22f, 1f));
        var green = new Vector3(0.2f, 0.95f, 0.35f);
        var yellow = new Vector3(1f, 0.8f, 0.1f);
        var red = new Vector3(1f, 0.15f, 0.1f);
        return new TrafficLightMaterials(
            new Material("LightHousing", new Vector4(0.1f, 0.1f, 0.12f, 1f)),
            Lit("LampGreen", green), Dark("LampGreenOff", green),
            Lit("LampYellow", yellow), Dark("LampYellowOff", yellow),
            Lit("LampRed", red), Dark("LampRedOff", red));
    }

    /// <summary>The halo around a lit lamp: see-through, glowing in the lamp's colour.</summary>
    public static Material Glow(Material lit) =>
        new(lit.Name + "Glow", new Vector4(lit.BaseColor.X, lit.BaseColor.Y, lit.BaseColor.Z, 0.32f)) { EmissiveColor = lit.EmissiveColor, Transparent = true };
}

/// <summary>
/// A traffic light on a mast: housing, visors and pole in slot 0, the green, yellow and red lamps in
/// slots 1 to 3, the backplate in slot 4. The lamps read by place (red on top), by shape (red square,
/// yellow diamond, green round) and by colour; a halo shows round the lit one.
/// </summary>
public static class TrafficLightRecipe
{
    public const int BackplateSlot = 4;
    /// <summary>Height of the head's centre above the ground.</summary>
    public const float HeadHeight = 5f;
    public const float LampSpacing = 0.68f;
    public const float LampSize = 0.5f;

    /// <summary>
    /// A loose light node facing +z turned by <paramref name="yaw"/> degrees; authored with the green
    /// lamp lit and the others dark. <paramref name="traffic"/> is the stream that obeys it. With an
    /// <paramref name="arm"/> the head hangs over the road and the pole stands that far to the right of
    /// it, as the driver facing the light sees it.
    /// </summary>
    public static SceneNode Build(
        Vector3 position,
        float yaw,
        TrafficLightMaterials materials,
        TrafficController? traffic = null,
        float greenDelay = 1f,
        bool isWorking = true,
        string name = "TrafficLight",
        float arm = 0f)
    {
        ArgumentNullException.ThrowIfNull(materials);
        var node = new SceneNode(name) { LocalPosition = position, LocalEulerAngles = new Vector3(0f, yaw, 0f) };
        var renderer = node.AddComponent(new MeshRenderer());
        const float h = HeadHeight, housingHeight = 2.2f;
        float top = h + housingHeight * 0.5f;
        if (arm > 0f)
        {
            renderer.AddPart(PrimitiveMesh.Cylinder(0.22f, top + 0.3f, new Vector3(-arm, (top + 0.3f) * 0.5f, 0f)), 0);
            renderer.AddPart(PrimitiveMesh.Box(new Vector3(arm + 0.2f, 0.16f, 0.16f), new Vector3(-arm * 0.5f, top + 0.15f, 0f)), 0);
        }
        else renderer.AddPart(PrimitiveMesh.Cylinder(0.2f, h - housingHeight * 0.5f, new Vector3(0f, (h - housingHeight * 0.5f) * 0.5f, 0f)), 0);
        renderer.AddPart(PrimitiveMesh.Box(new Vector3(0.8f, housingHeight, 0.45f), new Vector3(0f, h, 0f)), 0);

        const float front = 0.25f;
        var red = new Vector3(0f, h + LampSpacing, front);
        var yellow = new Vector3(0f, h, front);
        var green = new Vector3(0f, h - LampSpacing, front);
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        renderer.AddPart(PrimitiveMesh.Cylinder(LampSize, 0.08f, green).Turned(face), TrafficLights.GreenSlot);
        renderer.AddPart(PrimitiveMesh.Box(new Vector3(LampSize * 0.72f, LampSize * 0.72f, 0.08f), yellow)
            .Turned(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)), TrafficLights.YellowSlot);
        renderer.AddPart(PrimitiveMesh.Box(new Vector3(LampSize * 0.9f, LampSize * 0.9f, 0.08f), red), TrafficLights.RedSlot);
        // Visors over each lamp.
        foreach (var lamp in new[] { red, yellow, green })
            renderer.AddPart(PrimitiveMesh.Box(new Vector3(0.66f, 0.05f, 0.3f), lamp + new Vector3(0f, 0.3f, 0.12f)), 0);
        renderer.AddPart(PrimitiveMesh.Box(new Vector3(1.25f, housingHeight + 0.45f, 0.05f), new Vector3(0f, h, -0.25f)), BackplateSlot);
        renderer.SharedMaterials = [materials.Housing, materials.Green, materials.YellowOff, materials.RedOff, materials.Backplate];

        var head = new SceneNode("Head") { LocalPosition = new Vector3(0f, h, 0f) };
        head.SetParent(node, worldPositionStays: false);
        var glows = new SceneNode?[TrafficLights.RedSlot + 1];
        glows[TrafficLights.GreenSlot] = Glow(head, "GreenGlow", green, materials.Green, on: true);
        glows[TrafficLights.YellowSlot] = Glow(head, "YellowGlow", yellow, materials.Yellow, on: false);
        glows[TrafficLights.RedSlot] = Glow(head, "RedGlow", red, materials.Red, on: false);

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
            _glows = glows,
        });
        return node;
    }

    static SceneNode Glow(SceneNode head, string name, Vector3 lampInLight, Material lit, bool on)
    {
        var n = new SceneNode(name) { LocalPosition = lampInLight - new Vector3(0f, HeadHeight, 0f) + new Vector3(0f, 0f, 0.1f) };
        n.SetParent(head, worldPositionStays: false);
        var r = n.AddComponent(new MeshRenderer());
        r.AddPart(PrimitiveMesh.Sphere(LampSize * 2.1f));
        r.SharedMaterials = [TrafficLightMaterials.Glow(lit)];
        n.SetActive(on);
        return n;
    }
}
