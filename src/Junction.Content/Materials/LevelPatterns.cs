using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Levels;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;
using MatEditor;

namespace Junction.Content.Materials;

/// <summary>
/// The material patterns of the levels: a pass over a built level that gives each scenery renderer its
/// setter (key and registry position, as an editor stores them), the level's pattern choice from its
/// "pattern" field, and the generator that writes the registry from the level files.
/// </summary>
public static class LevelPatterns
{
    /// <summary>The look any level may also take.</summary>
    public const string Snow = "snow";

    /// <summary>The level's patterns from its field: "morning" or "morning, snow" (any of them at random).</summary>
    public static string[] Names(string? field) =>
        (field ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The level template with its setters and its pattern choice.</summary>
    public static Template Wrap(Template level, string? patternField, MaterialRegistry registry) => new(level.Name, () =>
    {
        var root = level.Build();
        var indexes = Names(patternField).Select(registry.IndexOf).Where(i => i >= 0).Distinct().ToArray();
        if (indexes.Length == 0) return root;
        foreach (var renderer in SceneryRenderers(root))
        {
            var node = renderer.Node;
            if (node.GetComponent<MaterialSetter>() is not null) continue;
            string key = MaterialSetter.KeyOf(node, node.GetComponent<Renderer>()!);
            int index = registry.Data.ReadPropertyIndex(registry.Data.Read(key));
            if (index < 0) continue;
            node.AddComponent(new MaterialSetter
            {
                index = index,
                lable = key,
                _InitializeMode = InitializeMode.Script,
                allRenderers = node.GetComponents<Renderer>().ToArray(),
            });
        }
        root.AddComponent(new LevelSetterList());
        root.AddComponent(new MatEditorExtenshion_LevelPatternSelector { supportedPatternsIndexes = indexes });
        return root;
    });

    /// <summary>The renderers of the level's world (ground, roads, buildings, trees, lamps, props).</summary>
    public static IEnumerable<MeshRenderer> SceneryRenderers(SceneNode level) =>
        level.FindChild("World") is { } world ? world.GetComponentsInChildren<MeshRenderer>(includeInactive: true) : Enumerable.Empty<MeshRenderer>();

    // ---- the registry from the level files ----------------------------------------------------------

    /// <summary>
    /// Builds every level, registers its scenery under its own pattern with the materials it is built with,
    /// and under the other patterns its field names with their recoloured materials.
    /// </summary>
    public static (MaterialInstallerData data, List<PatternLook?> looks) Generate(IEnumerable<LoadedLevel> levels)
    {
        var data = new MaterialInstallerData();
        data.listName.Clear();
        var looks = new List<PatternLook?>();
        var list = levels.ToList();
        int Pattern(string name, PatternLook? look)
        {
            int i = data.listName.FindIndex(p => p.name == name);
            if (i >= 0)
            {
                if (looks[i] is null && look is not null) looks[i] = look;
                return i;
            }
            data.listName.Add(new IndexName(data.listName.Count, name));
            looks.Add(look);
            return data.listName.Count - 1;
        }

        foreach (var level in list)
        {
            var names = Names(level.Data.Pattern);
            if (names.Length == 0) continue;
            Pattern(names[0], LookOf(level.Data.Look));
            foreach (var n in names.Skip(1)) Pattern(n, n == Snow ? SnowLook : null);
        }
        int count = data.listName.Count;
        foreach (var level in list)
        {
            var names = Names(level.Data.Pattern);
            if (names.Length == 0) continue;
            var root = LevelBuilder.BuildNode(level.Data);
            foreach (var renderer in SceneryRenderers(root))
            {
                string key = MaterialSetter.KeyOf(renderer.Node, renderer.Node.GetComponent<Renderer>()!);
                if (data.Read(key) is not null) continue;
                var field = new PropertyField(key, 0, null);
                field.UpdateWithMax(count);
                foreach (var name in names)
                {
                    int p = data.listName.FindIndex(x => x.name == name);
                    var own = name == names[0];
                    field.WriteArray(renderer.SharedMaterials.Select(m => Recolour(m, name, own)), p);
                }
                data.allProps.Add(field);
            }
        }
        return (data, looks);
    }

    static readonly Dictionary<string, Material> Made = new(StringComparer.Ordinal);

    /// <summary>The material under a pattern: as built for the level's own, snowed over for snow, dimmed for others.</summary>
    static Material Recolour(Material m, string pattern, bool own)
    {
        var color = m.BaseColor;
        var glow = m.EmissiveColor;
        if (!own)
        {
            if (pattern == Snow) color = SnowOver(m.Name, color);
            else color = new Vector4(color.X * 0.55f, color.Y * 0.5f, color.Z * 0.7f, color.W);
        }
        string name = $"{pattern}/{m.Name}/{Hex(color)}";
        lock (Made)
        {
            if (!Made.TryGetValue(name, out var made))
                Made[name] = made = new Material(name, color) { EmissiveColor = glow, Transparent = m.Transparent };
            return made;
        }
    }

    static Vector4 SnowOver(string material, Vector4 c)
    {
        var white = new Vector4(0.94f, 0.96f, 0.98f, c.W);
        return material switch
        {
            "ground" or "building.roof" => white,
            "tree.leaves" => Vector4.Lerp(c, white, 0.75f),
            "road" => Vector4.Lerp(c, new Vector4(0.62f, 0.65f, 0.7f, c.W), 0.6f),
            "road.marking" or "tree.trunk" or "lamp.pole" or "lamp.bulb" => c,
            _ => Vector4.Lerp(c, white, 0.3f),
        };
    }

    static string Hex(Vector4 c) => $"{(int)MathF.Round(c.X * 255):X2}{(int)MathF.Round(c.Y * 255):X2}{(int)MathF.Round(c.Z * 255):X2}";

    public static readonly PatternLook SnowLook = new(
        new ColorGradient(new GradientStop(0f, Colors.FromHex("#8FA6BF")), new GradientStop(0.55f, Colors.FromHex("#C9D6E3")), new GradientStop(1f, Colors.FromHex("#EEF3F7"))),
        Colors.FromHex("#E4EBF2"), 40f, 170f);

    static PatternLook? LookOf(LookData? look)
    {
        if (look is null) return null;
        ColorGradient? sky = null;
        if (look.Sky is { Count: >= 2 } s)
            sky = new ColorGradient(s.Select((c, i) => new GradientStop(i / (float)(s.Count - 1), Colors.TryFromHex(c, out var v) ? v : Vector4.One)));
        Vector4? fog = Colors.TryFromHex(look.FogColor, out var f) ? f : null;
        return new PatternLook(sky, fog, look.FogStart, look.FogEnd);
    }

    /// <summary>Scene 0's selector over the registry, and the sky and fog that follow the pattern.</summary>
    public static void AddToScene(GameHost host, SceneNode managers, SceneNode camera)
    {
        if (host.GetService<MaterialRegistry>() is not { } registry) return;
        managers.AddComponent(new MaterialSelector { data = registry.Data });
        var cameraNode = camera.GetComponentInChildren<GradientSky>(includeInactive: true);
        if (cameraNode is null) return;
        var fallback = cameraNode.Gradient ?? SkyGradient.DefaultGradient;
        cameraNode.Node.AddComponent(new MatEditorExtenshion_CameraGradient
        {
            gradCam = cameraNode,
            gradientPatterns = registry.Looks.Select(l => l?.Sky ?? fallback).ToList(),
        });
        cameraNode.Node.AddComponent(new PatternFog { looks = registry.Looks });
    }
}

/// <summary>Hands the level's setters to the scene's selector when the level is created, as the scene would store them.</summary>
public sealed class LevelSetterList : SceneComponent
{
    protected override void Awake()
    {
        var selector = MaterialSelector.Self;
        if (selector is null) return;
        selector.allSetters ??= new List<MaterialSetter?>();
        // Setters of a level from before (a reloaded scene) are gone: start the list afresh.
        selector.allSetters.RemoveAll(s => !s.IsAlive());
        foreach (var setter in Node.GetComponentsInChildren<MaterialSetter>(includeInactive: true))
            if (!selector.allSetters.Contains(setter)) selector.allSetters.Add(setter);
    }
}

/// <summary>The fog follows the selected pattern's look, like the sky.</summary>
public sealed class PatternFog : SceneComponent
{
    internal IReadOnlyList<PatternLook?> looks = Array.Empty<PatternLook?>();
    MaterialSelector? _selector;

    // On creation, like the sky, so the level's first choice of pattern is heard.
    protected override void Awake()
    {
        _selector = MaterialSelector.Self;
        if (_selector is not null) _selector.OnSelectedIndexChangeHandler += Apply;
    }

    void Apply(int index)
    {
        if ((uint)index >= (uint)looks.Count || looks[index] is not { } look) return;
        var settings = RenderSettings.Of(Host);
        var v = settings.Values;
        settings.Values = v with
        {
            FogColor = look.FogColor ?? v.FogColor,
            FogStart = look.FogStart ?? v.FogStart,
            FogEnd = look.FogEnd ?? v.FogEnd,
        };
    }

    protected override void OnDestroy()
    {
        if (_selector.IsAlive()) _selector.OnSelectedIndexChangeHandler -= Apply;
    }
}
