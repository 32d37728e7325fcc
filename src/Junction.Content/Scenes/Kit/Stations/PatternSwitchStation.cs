/*
 * Switches the materials of 500 boxes between three named patterns, in one go or spread over
 * frames. Build records the pattern names and one material set per box and pattern in a
 * MaterialInstallerData, which the MaterialSelector uses, and links each box's MaterialSetter to
 * its record by key and index. The buttons call PatternSwitchDemo.Switch, which asks the selector
 * for the next pattern. The demo's Update then shows the selector's state as text.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using MatEditor;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>500 boxes with material setters: switch their pattern at once or one setter per frame.</summary>
public sealed class PatternSwitchStation : KitStation
{
    public const int Count = 500;
    public override string Name => "Material patterns";
    public override string Caption => "500 boxes carry a material setter. \"At once\" switches every one in one frame; \"Spread\" switches one setter per frame, so the new pattern sweeps across.";
    public override Vector3 CameraPosition => new(0f, 44f, -24f);
    public override Vector3 CameraTarget => new(0f, 0f, 9f);

    /// <summary>
    /// The position of a name is its pattern index. Palettes must have a row at the same position,
    /// since Build pairs the two by index.
    /// </summary>
    static readonly string[] Patterns = { "Meadow", "Dusk", "Snow" };

    /// <summary>
    /// Five colours in each row, matching the remainder of 5 that picks a box's kind.
    /// </summary>
    static readonly Vector4[][] Palettes =
    {
        new[] { Hex(0x2a9d8f), Hex(0xe9c46a), Hex(0xf4a261), Hex(0xe76f51), Hex(0x8ab17d) },
        new[] { Hex(0x3d348b), Hex(0x7678ed), Hex(0xf18701), Hex(0xf35b04), Hex(0x2b2d42) },
        new[] { Hex(0xf1faee), Hex(0xa8dadc), Hex(0xdee2e6), Hex(0xced4da), Hex(0x90e0ef) },
    };

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with full alpha: 0x2a9d8f gives 42, 157 and 143
    /// over 255, about (0.16, 0.62, 0.56).
    /// </summary>
    static Vector4 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root, 60f);
        var data = new MaterialInstallerData();
        data.WriteIndex(0, Patterns[0]);
        for (int p = 1; p < Patterns.Length; p++) data.WriteIndex(Patterns[p]);
        // Indexed by pattern, then by kind. The 15 materials are shared by the boxes rather than
        // made for each one.
        var materials = Palettes.Select((palette, p) => palette.Select((c, k) => new Material($"{Patterns[p]}.{k}", c)).ToArray()).ToArray();

        var selectorNode = KitParts.Node(context.Root, "MaterialSelector", Vector3.Zero);
        var selector = selectorNode.AddComponent(new MaterialSelector { data = data });
        var grid = KitParts.Node(context.Root, "Grid", Vector3.Zero);
        const int columns = 25;
        for (int i = 0; i < Count; i++)
        {
            int row = i / columns, col = i % columns;
            // Columns are centred on x = 0, from -18 to 18; the 20 rows run from z = -8 to 20.5.
            var box = KitParts.Node(grid, $"Box{i}", new Vector3((col - (columns - 1) * 0.5f) * 1.5f, 0.5f, row * 1.5f - 8f));
            var r = box.AddComponent(new MeshRenderer());
            // Varies the height in five steps from 1 to 2.2: box 3 gives 21 % 5 = 1, so it is 1.3
            // high.
            r.AddPart(PrimitiveMesh.Box(new Vector3(1.2f, 1f + (i * 7 % 5) * 0.3f, 1.2f)));
            // Neighbours along a row or column differ by one kind, which draws diagonal stripes.
            int kind = (row + col) % 5;
            r.SharedMaterials = new[] { materials[0][kind] };
            // Registered as an editor would: the key from the node's place, one material set per pattern.
            var setter = box.AddComponent(new MaterialSetter { _InitializeMode = InitializeMode.Awake, allRenderers = new Renderer[] { r } });
            // The record created next takes this same key, so setter and record agree.
            setter.lable = MaterialSetter.KeyOf(box, r);
            var field = new PropertyField(setter.lable, 0, new[] { materials[0][kind] });
            // Pattern 0 went in through the constructor, so this loop begins at 1.
            for (int p = 1; p < Patterns.Length; p++) field.WriteArray(new[] { materials[p][kind] }, p);
            data.allProps.Add(field);
            // Must follow the Add directly: the last position is then this box's own record.
            setter.index = data.allProps.Count - 1;
            selector.allSetters!.Add(setter);
        }

        var status = UiKit.Text(UiKit.Rect(context.Ui, "Status", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(1000, 110)), "", 44, UiKit.Ink);
        var demo = selectorNode.AddComponent(new PatternSwitchDemo { status = status, patterns = Patterns.Length });
        KitParts.Button(context.Ui, "AtOnceButton", new Vector2(0.5f, 0f), new Vector2(-250, 330), new Vector2(440, 140),
            UiKit.Safe, "At once", 56, () => demo.Switch(false));
        KitParts.Button(context.Ui, "SpreadButton", new Vector2(0.5f, 0f), new Vector2(250, 330), new Vector2(440, 140),
            KitParts.Blue, "Spread", 56, () => demo.Switch(true));
    }
}

/// <summary>Moves to the next pattern and shows how far a spread change has come.</summary>
public sealed class PatternSwitchDemo : SceneComponent
{
    internal UIText? status;
    internal int patterns = 1;
    int _startFrame;
    bool _spread;

    public void Switch(bool spread)
    {
        // Steps on from the selector's static index, so the demo keeps none of its own. With three
        // patterns, 2 wraps to 0.
        int next = (MaterialSelector.SelectedIndex + 1) % patterns;
        _spread = spread;
        _startFrame = Host.Time.FrameCount;
        MaterialSelector.ChangeGlobalIndex(next, spread);
    }

    protected override void Update()
    {
        if (status is null) return;
        var selector = MaterialSelector.Self;
        if (selector is null) return;
        // The frame number counts from 1 in the frame of the press. The total equals the number of
        // boxes because a spread change takes one setter per frame.
        string text = selector.IsChanging
            ? $"{MaterialSelector.SelectedPattern}: spreading, frame {Host.Time.FrameCount - _startFrame + 1} of {PatternSwitchStation.Count}"
            : $"Pattern: {MaterialSelector.SelectedPattern}" + (_spread ? " (spread)" : "");
        if (status.Text != text) status.Text = text;
    }
}
