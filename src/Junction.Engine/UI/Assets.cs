using System.Numerics;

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

/// <summary>
/// A picture by name (an entry of the content's sprite set, drawn by the backend). Size is its natural
/// size in canvas units; zero when the content does not say.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) : this(name, Vector2.Zero) { }

    public Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; }
    public Vector2 Size { get; }

    /// <summary>Width over height; 1 when the size is unknown.</summary>
    public float Aspect => Size.X > 0f && Size.Y > 0f ? Size.X / Size.Y : 1f;

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>Sprites addressed by index, for the inline sprite tags of text labels ("&lt;sprite=3&gt;").</summary>
public sealed class SpriteSheet
{
    readonly Sprite[] _sprites;

    public SpriteSheet(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = sprites.ToArray();
    }

    public string Name { get; }
    public int Count => _sprites.Length;
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The sprite at <paramref name="index"/>, or null outside the sheet.</summary>
    public Sprite? Get(int index) => (uint)index < (uint)_sprites.Length ? _sprites[index] : null;

    public override string ToString() => $"SpriteSheet({Name}, {Count})";
}

/// <summary>An axis-aligned rectangle: X, Y is the lower-left corner (y up).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public RectF(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public RectF Intersect(RectF other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return FromMinMax(min, Vector2.Max(min, max));
    }
}
