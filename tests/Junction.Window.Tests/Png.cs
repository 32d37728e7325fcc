/*
 * Decodes PNG screenshots so that tests can judge them by their pixels. Read walks the file's
 * chunks, joins the compressed IDAT bodies, inflates them, undoes each row's filter and widens the
 * result to RGBA. The two measures then work on those pixels alone: DistinctColours tells a drawn
 * picture from a blank one, and DifferenceFrom tells two pictures apart. Both ignore alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Junction.Window.Tests;

/// <summary>A PNG read into RGBA pixels: enough of the format for the pictures the program writes (8-bit RGB or RGBA).</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    Png(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A)
            throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte
            // checksum.
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the
                // unpacking below relies on whole-byte samples in plain row order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, not interlaced");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"{path}: colour type {colorType}");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum, which is not verified: a 13-byte IHDR at 8
            // leads to the next chunk at 33.
            at += 12 + length;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row carries one filter byte ahead of its samples: an RGB picture 2 pixels wide has
        // a stride of 6 and takes 7 bytes a row.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // The first row has nothing above it, so it is predicted from zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left are taken from bytes already restored, so rows must
                // run top down and bytes left to right.
                int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 200 + 100 becomes 44.
                row[i] = (byte)(src[i] + pred);
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * bpp];
            rgba[p * 4 + 1] = rows[p * bpp + 1];
            rgba[p * 4 + 2] = rows[p * bpp + 2];
            rgba[p * 4 + 3] = bpp == 4 ? rows[p * bpp + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 60, 50 the
        // estimate is 60, so b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours (in 4-bit steps) the picture holds: a blank one has one or two.</summary>
    public int DistinctColours()
    {
        // Each colour packs into a 12-bit key: (255, 128, 0) becomes 15, 8, 0, or 3968. Shades
        // within one step of 16 count as one.
        var seen = new HashSet<int>();
        for (int p = 0; p < Pixels.Length; p += 4)
            seen.Add(Pixels[p] >> 4 << 8 | Pixels[p + 1] >> 4 << 4 | Pixels[p + 2] >> 4);
        return seen.Count;
    }

    /// <summary>The share of pixels that differ noticeably from the other picture's (of the same size).</summary>
    public double DifferenceFrom(Png other)
    {
        if (other.Width != Width || other.Height != Height) return 1.0;
        int differ = 0;
        for (int p = 0; p < Pixels.Length; p += 4)
        {
            int d = Math.Abs(Pixels[p] - other.Pixels[p]) + Math.Abs(Pixels[p + 1] - other.Pixels[p + 1]) + Math.Abs(Pixels[p + 2] - other.Pixels[p + 2]);
            // The three channel differences are summed, so 8 in each (24) still passes as equal
            // and 25 does not.
            if (d > 24) differ++;
        }
        return differ / (double)(Width * Height);
    }
}
