/*
 * Builds cars out of boxes, cylinders and spheres, sized from one table of shapes. Car makes the
 * root with its collider and kinematic body and calls Model for the visible part, which in turn
 * calls Lights when the lamps are on. Model can also be used alone for a car that needs no
 * physics. Model, Lights and Car work from the same Shape, so a change in ShapeOf moves body,
 * wheels, lamps, glow and collider together.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Content.Builders;

/// <summary>The car bodies of the game, built from primitives. Slots: 0 paint, 1 glass, 2 tyres, 3 headlights, 4 rear lights.</summary>
public static class CarRecipe
{
    public readonly record struct Shape(float Length, float Width, float Height, float CabinLength, float CabinHeight, float CabinShift);

    /// <summary>
    /// An unknown or null kind, "sedan" included, falls to the last shape. A negative CabinShift
    /// moves the cabin towards the tail, as the nose is along +z.
    /// </summary>
    public static Shape ShapeOf(string? kind) => kind switch
    {
        "hatch" => new Shape(3.6f, 1.8f, 0.8f, 2.0f, 0.65f, -0.35f),
        "van" => new Shape(4.8f, 2.0f, 1.2f, 3.4f, 0.9f, -0.5f),
        "bus" => new Shape(9.0f, 2.5f, 1.6f, 8.2f, 1.1f, 0f),
        "taxi" => new Shape(4.3f, 1.9f, 0.75f, 2.2f, 0.65f, -0.2f),
        _ => new Shape(4.3f, 1.9f, 0.75f, 2.2f, 0.62f, -0.25f),
    };

    /// <summary>
    /// These materials are single instances shared by the cars; only the paint is made anew for
    /// each model.
    /// </summary>
    public static readonly Material Glass = new("car.glass", new Vector4(0.16f, 0.22f, 0.3f, 1f));
    public static readonly Material Tyre = new("car.tyre", new Vector4(0.08f, 0.08f, 0.09f, 1f));
    public static readonly Material Lamp = new("car.lamp", new Vector4(1f, 0.96f, 0.8f, 1f)) { EmissiveColor = new Vector3(0.6f, 0.55f, 0.4f) };
    public static readonly Material RearLamp = new("car.lamp.rear", new Vector4(0.85f, 0.08f, 0.08f, 1f)) { EmissiveColor = new Vector3(0.7f, 0.05f, 0.05f) };
    /// <summary>At night: the halo round a headlight and the pool it throws on the road.</summary>
    public static readonly Material HeadGlow = new("car.glow.head", new Vector4(1f, 0.95f, 0.75f, 0.32f)) { EmissiveColor = new Vector3(1f, 0.95f, 0.7f), Transparent = true };
    public static readonly Material Beam = new("car.glow.beam", new Vector4(1f, 0.88f, 0.5f, 0.2f)) { EmissiveColor = new Vector3(0.8f, 0.75f, 0.55f), Transparent = true };
    public static readonly Material RearGlow = new("car.glow.rear", new Vector4(1f, 0.1f, 0.08f, 0.3f)) { EmissiveColor = new Vector3(1f, 0.1f, 0.05f), Transparent = true };

    /// <summary>The visible body, its nose along local +z, as a child named "Model" of <paramref name="root"/>.</summary>
    public static SceneNode Model(SceneNode root, string? kind, Vector4 paint, float modelYaw = 0f, bool lightsOn = false)
    {
        var s = ShapeOf(kind);
        var model = new SceneNode("Model");
        model.SetParent(root, worldPositionStays: false);
        model.LocalRotation = EulerMath.FromEuler(0, modelYaw, 0);
        var r = model.AddComponent(new MeshRenderer());
        // The number passed to AddPart is an index into this array, so the order here fixes the
        // slots.
        r.SharedMaterials = new[] { new Material($"car.paint.{kind}", paint), Glass, Tyre, Lamp, RearLamp };
        // The wheel diameter follows the body height up to a cap of 0.72. A sedan 0.75 high gets
        // 0.675, and its body, starting at axle height, is centred at 0.3375 + 0.375 = 0.7125.
        float wheel = Math.Min(0.72f, s.Height * 0.9f);
        float bodyY = wheel * 0.5f + s.Height * 0.5f;
        r.AddPart(PrimitiveMesh.Box(new Vector3(s.Width, s.Height, s.Length), new Vector3(0, bodyY, 0)), 0);
        r.AddPart(PrimitiveMesh.Box(new Vector3(s.Width * 0.9f, s.CabinHeight, s.CabinLength),
            new Vector3(0, bodyY + s.Height * 0.5f + s.CabinHeight * 0.5f, s.CabinShift)), 1);
        if (kind == "taxi")
            r.AddPart(PrimitiveMesh.Box(new Vector3(0.7f, 0.22f, 0.35f),
                new Vector3(0, bodyY + s.Height * 0.5f + s.CabinHeight + 0.11f, s.CabinShift)), 3);
        // The cylinder's axis is upright, so a quarter turn about z lays it across the car as an
        // axle.
        var wheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        float wx = s.Width * 0.5f - 0.05f, wz = s.Length * 0.5f - wheel * 0.75f;
        foreach (var (x, z) in new[] { (wx, wz), (-wx, wz), (wx, -wz), (-wx, -wz) })
            r.AddPart(PrimitiveMesh.Cylinder(wheel, 0.3f, new Vector3(x, wheel * 0.5f, z)).Turned(wheelTurn), 2);
        foreach (var x in new[] { s.Width * 0.32f, -s.Width * 0.32f })
        {
            r.AddPart(PrimitiveMesh.Box(new Vector3(0.4f, 0.16f, 0.06f), new Vector3(x, bodyY, s.Length * 0.5f + 0.02f)), 3);
            r.AddPart(PrimitiveMesh.Box(new Vector3(0.36f, 0.14f, 0.06f), new Vector3(x * 1.05f, bodyY + s.Height * 0.15f, -s.Length * 0.5f - 0.02f)), 4);
        }
        if (lightsOn) Lights(model, s, bodyY);
        return model;
    }

    /// <summary>The lights of a car driving at night: halos at its lamps and the pool its headlights throw ahead.</summary>
    static void Lights(SceneNode model, Shape s, float bodyY)
    {
        // Hangs under the model, not the root, so the glow turns with modelYaw.
        var node = new SceneNode("Lights");
        node.SetParent(model, worldPositionStays: false);
        var r = node.AddComponent(new MeshRenderer());
        r.SharedMaterials = new[] { HeadGlow, Beam, RearGlow };
        foreach (var x in new[] { s.Width * 0.32f, -s.Width * 0.32f })
        {
            r.AddPart(PrimitiveMesh.Sphere(0.75f, new Vector3(x, bodyY, s.Length * 0.5f + 0.15f)), 0);
            r.AddPart(PrimitiveMesh.Sphere(0.6f, new Vector3(x * 1.05f, bodyY + s.Height * 0.15f, -s.Length * 0.5f - 0.12f)), 2);
        }
        // The pool is 7 long and centred 3.6 past the nose, so it runs from 0.1 to 7.1 ahead of
        // the car, just above the ground.
        r.AddPart(PrimitiveMesh.Box(new Vector3(s.Width * 1.2f, 0.02f, 7f), new Vector3(0, 0.07f, s.Length * 0.5f + 3.6f)), 1);
    }

    /// <summary>A car root with a body, a solid box collider and a kinematic body (so triggers report it).</summary>
    public static SceneNode Car(string name, string tag, string? kind, Vector4 paint, float modelYaw = 0f, bool lightsOn = false)
    {
        var root = new SceneNode(name) { Tag = tag };
        var s = ShapeOf(kind);
        Model(root, kind, paint, modelYaw, lightsOn);
        var turn = EulerMath.FromEuler(0, modelYaw, 0);
        // Only the Model child is turned by modelYaw, so the collider on the root has to swap its
        // sides itself. At 90 degrees a sedan's 1.9 by 4.3 becomes 4.3 by 1.9; Abs below drops the
        // signs the turn brings in.
        var extent = Vector3.Transform(new Vector3(s.Width, 0, s.Length), turn);
        float height = s.Height + s.CabinHeight + 0.4f;
        root.AddComponent(new BoxCollider { Size = new Vector3(MathF.Abs(extent.X), height, MathF.Abs(extent.Z)), Center = new Vector3(0, height * 0.5f, 0) });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        return root;
    }
}
