using System.Globalization;
using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>How a surface looks. Materials are shared assets unless a renderer made its own copy.</summary>
public sealed class Material
{
    public Material(string name) : this(name, Vector4.One) { }

    public Material(string name, Vector4 baseColor)
    {
        Name = name;
        BaseColor = baseColor;
    }

    public string Name { get; set; }

    /// <summary>Surface colour, RGBA 0..1; alpha counts only for transparent materials.</summary>
    public Vector4 BaseColor { get; set; }

    /// <summary>Light the surface gives off itself (a lit lamp), RGB 0..1 and more.</summary>
    public Vector3 EmissiveColor { get; set; }

    /// <summary>Drawn after the opaque surfaces, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Set on paint laid on a surface (road marks): where the mark gets thinner than a pixel on screen it
    /// fades into this surface's colour, so far thin marks do not flicker in and out between frames.
    /// </summary>
    public Material? PaintedOn { get; set; }

    /// <summary>A texture of the content by name, or null for a plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>The shared material this one was copied from, when it is a renderer's own copy.</summary>
    public Material? Source { get; private set; }

    internal object? Owner { get; private set; }

    public Material Clone(string? name = null) => new(name ?? Name, BaseColor)
    {
        EmissiveColor = EmissiveColor,
        Transparent = Transparent,
        Texture = Texture,
        PaintedOn = PaintedOn,
        Source = Source ?? this,
    };

    internal Material CloneFor(object owner)
    {
        var m = Clone(Name + " (Instance)");
        m.Owner = owner;
        return m;
    }

    public override string ToString() => $"Material({Name})";
}

/// <summary>Colour helpers for content data.</summary>
public static class Colors
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the "#" optional) as RGBA 0..1.</summary>
    public static Vector4 FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour; expected #RRGGBB or #RRGGBBAA.");
        return c;
    }

    public static bool TryFromHex(string? hex, out Vector4 color)
    {
        color = default;
        if (hex is null) return false;
        var s = hex.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Vector4 FromRgba8(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
