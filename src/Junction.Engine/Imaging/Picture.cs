using StbImageWriteSharp;

namespace Junction.Engine.Imaging;

/// <summary>A picture in memory: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}x{height}.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>True when every pixel has the same colour (nothing was drawn on the clear colour).</summary>
    public bool IsBlank
    {
        get
        {
            var px = Rgba.AsSpan();
            var first = px[..4];
            for (int i = 4; i < px.Length; i += 4)
                if (!px.Slice(i, 4).SequenceEqual(first)) return false;
            return true;
        }
    }

    /// <summary>How many pixels differ from the top-left one.</summary>
    public int CountDiffering()
    {
        var px = Rgba.AsSpan();
        var first = px[..4];
        int n = 0;
        for (int i = 4; i < px.Length; i += 4)
            if (!px.Slice(i, 4).SequenceEqual(first)) n++;
        return n;
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
