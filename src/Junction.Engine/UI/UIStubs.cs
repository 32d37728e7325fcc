using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.UI;

/// <summary>A font by name and file; the backend loads the file.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string? path = null)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string? Path { get; }
    public override string ToString() => $"Font({Name})";
}

/// <summary>A picture by name (an entry of the content's sprite set, drawn by the backend).</summary>
public sealed class Sprite
{
    public Sprite(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A text label on a UI node.</summary>
public class UIText : SceneComponent
{
    public string Text { get; set; } = "";
    public FontAsset? Font { get; set; }
    public float FontSize { get; set; } = 48f;
    public Vector4 Color { get; set; } = Vector4.One;
}
