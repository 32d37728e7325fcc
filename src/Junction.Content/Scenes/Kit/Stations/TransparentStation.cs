/*
 * Builds a crate with two materials in front of a yellow sphere and lets a button swap the crate
 * between solid and see-through. TransparentMaterial does the swap on the crate's renderer;
 * TransparentToggle remembers which state is on, calls it and renames the button. The toggle has
 * to exist before the button that calls it, and its caption is filled in from the button
 * afterwards.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.World;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>A two-coloured crate that turns see-through and back, showing what hides behind it.</summary>
public sealed class TransparentStation : KitStation
{
    public const string ToggleButton = "TransparentToggleButton";

    public override string Name => "See-through material";
    public override string Caption => "TransparentMaterial puts one see-through material into every slot of the crate's renderer, and the button puts the crate's own materials back.";
    public override Vector3 CameraPosition => new(0f, 4f, -8f);
    public override Vector3 CameraTarget => new(0f, 1.2f, 0f);

    public override void Build(KitStationContext context)
    {
        var root = context.Root;
        KitParts.Ground(root);
        KitParts.Sphere(root, "Hidden", new Vector3(0, 0.8f, 1.2f), 1.4f, KitParts.Yellow);
        var crate = KitParts.Node(root, "Crate", new Vector3(0, 1.3f, -0.6f));
        var r = crate.AddComponent(new MeshRenderer());
        // The order here fixes the slot numbers that AddPart uses below: 0 is the wood, 1 the band
        // shared by both strips.
        r.SharedMaterials = new[] { new Material("crate.wood", new Vector4(0.62f, 0.42f, 0.22f, 1f)), new Material("crate.band", KitParts.Grey) };
        r.AddPart(PrimitiveMesh.Box(new Vector3(2.6f, 2.6f, 0.8f)), 0);
        // The bands are 0.1 larger than the box in depth and along their length, so they stand
        // 0.05 proud on each side and don't share a surface with the wood.
        r.AddPart(PrimitiveMesh.Box(new Vector3(2.7f, 0.3f, 0.9f)), 1);
        r.AddPart(PrimitiveMesh.Box(new Vector3(0.3f, 2.7f, 0.9f)), 1);
        var glass = new Material("glass", new Vector4(0.6f, 0.85f, 1f, 0.3f)) { Transparent = true };
        var tm = crate.AddComponent(new TransparentMaterial { transparentMaterial = glass });
        var toggle = crate.AddComponent(new TransparentToggle { material = tm });
        var button = KitParts.Button(context.Ui, ToggleButton, new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(520, 120),
            KitParts.Blue, "See through", 48, toggle.Toggle);
        toggle.caption = KitParts.CaptionOf(button);
    }
}

/// <summary>The button's side: see-through or solid.</summary>
public sealed class TransparentToggle : SceneComponent
{
    internal TransparentMaterial material = null!;
    internal UIText caption = null!;
    /// <summary>
    /// False matches the state Build leaves: own materials on, button reading "See through".
    /// </summary>
    bool _clear;

    public void Toggle()
    {
        _clear = !_clear;
        if (_clear) material.SetTransparentMaterial();
        else material.SetDefaultMaterial();
        // The caption offers the opposite of the current state: once the crate is clear it reads
        // "Solid".
        caption.Text = _clear ? "Solid" : "See through";
    }
}
