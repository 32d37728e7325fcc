/*
 * Checks FontFile.Check, which returns null for a sound font and a text reason for a refused one.
 * TinyFont builds the smallest useful font as separate table arrays; a test changes bytes in them
 * and then calls Bytes, which lays the tables out as one file. The undamaged font has to pass
 * first, since the damage, truncation and wrong-type tests prove something only if their one
 * change causes the refusal. The remaining tests feed in random bytes, real paths on disk and
 * whatever DejaVu fonts are installed.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Junction.Engine.Resources;

namespace Junction.Engine.Tests.Resources;

/// <summary>A font file that would crash the native loader is refused with a reason; a sound one passes.</summary>
public class FontFileTests
{
    /// <summary>
    /// A tiny TrueType font: glyph 0 empty, glyph 1 a square mapped from 'A', glyph 2 a composite of glyph 1
    /// mapped from 'B'. Each table can be tampered with before the file is put together.
    /// </summary>
    sealed class TinyFont
    {
        /// <summary>
        /// The sizes are the fixed lengths of these tables, with hmtx at four bytes for each of
        /// three glyphs. Fields not written in the constructor stay zero.
        /// </summary>
        public readonly byte[] Head = new byte[54], Maxp = new byte[6], Hhea = new byte[36], Hmtx = new byte[12];
        public byte[] Cmap, Glyf, Loca;

        public TinyFont()
        {
            W32(Head, 0, 0x00010000);
            W32(Head, 12, 0x5F0F3CF5);
            W16(Head, 18, 1000);
            W16(Head, 50, 0); // short loca
            W16(Maxp, 4, 3);
            W16(Hhea, 4, 800);
            // With the ascender at 800 this gives a line height of 800 - (-200) = 1000, the
            // measure behind the "flat line" and "huge box" cases.
            W16(Hhea, 6, unchecked((ushort)-200));
            W16(Hhea, 34, 3);
            for (int g = 0; g < 3; g++) W16(Hmtx, 4 * g, 600);

            // Glyph 1: one contour of four on-curve points, 0..500 square.
            var square = new List<byte>();
            Add16(square, 1); Add16(square, 0); Add16(square, 0); Add16(square, 500); Add16(square, 500);
            Add16(square, 3);   // the contour ends at point 3
            Add16(square, 0);   // no instructions
            square.AddRange([1, 1, 1, 1]); // on-curve, long coordinates
            // Coordinates are stored as steps from the previous point, so x runs 0, 500, 500, 0
            // and, with the y steps below, the corners are (0,0), (500,0), (500,500) and (0,500).
            foreach (short x in new short[] { 0, 500, 0, -500 }) Add16(square, x);
            foreach (short y in new short[] { 0, 0, 500, 0 }) Add16(square, y);
            // A short loca stores half of each byte offset, so a glyph must start at an even one.
            // The square takes 34 bytes and needs no padding unless its data changes.
            if (square.Count % 2 == 1) square.Add(0);
            // Glyph 2: glyph 1 moved by (10, 0).
            var composite = new List<byte>();
            // A contour count of -1 marks a composite. The box ends at x = 510 because the
            // 500-wide square is shifted by 10.
            Add16(composite, unchecked((ushort)-1)); Add16(composite, 0); Add16(composite, 0); Add16(composite, 510); Add16(composite, 500);
            Add16(composite, 2); // args are x/y values, byte args, no more parts
            Add16(composite, 1);
            composite.AddRange([10, 0]);
            Glyf = [.. square, .. composite];
            Loca = new byte[8];
            // The four entries become 0, 0, 17 and 25, half of the byte offsets 0, 0, 34 and 50.
            // Equal neighbours make glyph 0 empty, and the last entry closes glyph 2.
            W16(Loca, 2, 0);
            W16(Loca, 4, (ushort)(square.Count / 2));
            W16(Loca, 6, (ushort)(Glyf.Length / 2));

            // cmap: one Windows Unicode BMP record, format 4 with segments 'A'-'B' (delta) and 0xFFFF.
            var sub = new List<byte>();
            Add16(sub, 4); Add16(sub, 32); Add16(sub, 0);
            Add16(sub, 4); Add16(sub, 4); Add16(sub, 1); Add16(sub, 0); // segCountX2, searchRange, entrySelector, rangeShift
            Add16(sub, 'B'); Add16(sub, 0xFFFF); Add16(sub, 0);
            Add16(sub, 'A'); Add16(sub, 0xFFFF);
            // The delta is added to the character code modulo 65536: 'A' is 65 and 65 - 64 = 1,
            // 'B' gives 2, and 0xFFFF + 1 wraps to glyph 0.
            Add16(sub, unchecked((ushort)(1 - 'A'))); Add16(sub, 1);
            Add16(sub, 0); Add16(sub, 0);
            var cmap = new List<byte>();
            Add16(cmap, 0); Add16(cmap, 1); Add16(cmap, 3); Add16(cmap, 1); Add32(cmap, 12);
            cmap.AddRange(sub);
            Cmap = cmap.ToArray();
        }

        /// <summary>
        /// Reads the table arrays at the moment of the call, so tampering has to come before it.
        /// Replacing the version changes only the first four bytes of the file.
        /// </summary>
        public byte[] Bytes(uint version = 0x00010000)
        {
            var tables = new (string tag, byte[] data)[] { ("cmap", Cmap), ("glyf", Glyf), ("head", Head), ("hhea", Hhea), ("hmtx", Hmtx), ("loca", Loca), ("maxp", Maxp) };
            var file = new List<byte>();
            // The search fields follow from seven tables: the largest power of two within 7 is 4,
            // so 4 * 16 = 64, its exponent is 2, and 7 * 16 - 64 = 48 remains.
            Add32(file, version); Add16(file, tables.Length); Add16(file, 64); Add16(file, 2); Add16(file, 48);
            int offset = 12 + 16 * tables.Length;
            foreach (var (tag, data) in tables)
            {
                file.AddRange(tag.Select(c => (byte)c));
                Add32(file, 0);
                Add32(file, (uint)offset);
                Add32(file, (uint)data.Length);
                // Rounds up to a multiple of four, 50 to 52 for glyf, and must match the padding
                // written in the second loop or later offsets would miss their tables.
                offset += (data.Length + 3) & ~3;
            }
            foreach (var (_, data) in tables)
            {
                file.AddRange(data);
                while (file.Count % 4 != 0) file.Add(0);
            }
            return file.ToArray();
        }

        static void Add16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        static void Add32(List<byte> b, uint v) { Add16(b, (int)(v >> 16)); Add16(b, (int)(v & 0xFFFF)); }
        public static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
        static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
    }

    [Fact]
    public void The_tiny_font_is_sound() // the control case
    {
        Assert.Null(FontFile.Check(new TinyFont().Bytes()));
    }

    /// <summary>
    /// Pairs a damage name, which selects a case in the switch of the test below, with a fragment
    /// the reason must contain. A new row needs a case there too.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "loca past glyf", "outline lies past the 'glyf' table" },
        { "loca backwards", "'loca' entries go backwards" },
        { "composite loops", "refer back to it" },
        { "composite names a missing glyph", "beyond the 3 glyphs" },
        { "point outside its box", "a point lies outside the glyph's box" },
        { "contour ends decrease", "contour ends" },
        { "huge box", "line heights across" },
        { "cmap search fields", "search fields of format 4" },
        { "cmap format 2", "format 2 is not one the loader reads" },
        { "no unicode cmap", "no Unicode character map" },
        { "no horizontal metrics", "numberOfHMetrics is 0" },
        { "flat line", "cannot be scaled" },
        { "no glyphs", "has no glyphs" },
        { "bad magic", "magic number" },
        { "loca format 7", "indexToLocFormat 7" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_table_is_named(string damage, string reason)
    {
        var f = new TinyFont();
        // A name without a case leaves the font sound, so the test then fails on the null result
        // instead of passing unnoticed.
        switch (damage)
        {
            case "loca past glyf": TinyFont.W16(f.Loca, 6, 400); break;
            // Glyph 1 now starts at 20 while glyph 2 still starts at 17.
            case "loca backwards": TinyFont.W16(f.Loca, 2, 20); break;
            // Four bytes before the end of glyf lies the composite's component index; 2 makes
            // glyph 2 contain itself.
            case "composite loops": TinyFont.W16(f.Glyf, f.Glyf.Length - 4, 2); break;
            case "composite names a missing glyph": TinyFont.W16(f.Glyf, f.Glyf.Length - 4, 9); break;
            // Byte 20 is the second x step, so that point moves to x = 900 while the box still
            // ends at 500.
            case "point outside its box": TinyFont.W16(f.Glyf, 20, 900); break;
            case "contour ends decrease":
                TinyFont.W16(f.Glyf, 0, 2); // two contours ending at 3 and then 0
                TinyFont.W16(f.Glyf, 12, 0);
                break;
            // Raises xMax to 30000, thirty times the line height of 1000.
            case "huge box": TinyFont.W16(f.Glyf, 6, 30000); break;
            // The subtable starts at byte 12 and its searchRange sits 8 bytes in; two segments
            // require 4 there, not 64.
            case "cmap search fields": TinyFont.W16(f.Cmap, 12 + 8, 64); break;
            case "cmap format 2": TinyFont.W16(f.Cmap, 12, 2); break;
            case "no unicode cmap": TinyFont.W16(f.Cmap, 4, 1); break;
            case "no horizontal metrics": TinyFont.W16(f.Hhea, 34, 0); break;
            case "flat line": TinyFont.W16(f.Hhea, 6, 800); break;
            case "no glyphs": TinyFont.W16(f.Maxp, 4, 0); break;
            case "bad magic": TinyFont.W16(f.Head, 12, 0); break;
            case "loca format 7": TinyFont.W16(f.Head, 50, 7); break;
        }
        var problem = FontFile.Check(f.Bytes());
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData(0x4F54544Fu, "CFF outlines")]
    [InlineData(0x74746366u, "font collection")]
    [InlineData(0x89504E47u, "not a TrueType font (it starts with 89 50 4E 47)")]
    public void Other_kinds_of_file_are_refused(uint version, string reason)
    {
        // Everything after the first four bytes is the sound font, so the refusal can come only
        // from the version.
        Assert.Contains(reason, FontFile.Check(new TinyFont().Bytes(version)));
    }

    [Fact]
    public void Every_truncation_of_a_font_is_refused()
    {
        var whole = new TinyFont().Bytes();
        // The file is 340 bytes long and its last table ends at 338, so the lengths tried run from
        // 0 to 336.
        for (int length = 0; length < whole.Length - 3; length++) // the last bytes are padding
            Assert.NotNull(FontFile.Check(whole[..length]));
    }

    [Fact]
    public void Random_bytes_and_random_damage_never_throw()
    {
        // A fixed seed repeats the same inputs on each run, which makes a failure reproducible. An
        // extra draw anywhere in the loop shifts the inputs after it.
        var rng = new Random(7);
        var whole = new TinyFont().Bytes();
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new byte[rng.Next(0, 400)];
            rng.NextBytes(bytes);
            Assert.NotNull(FontFile.Check(bytes));

            var damaged = (byte[])whole.Clone();
            // One to three bytes are overwritten. They may land in padding or keep their old
            // value, so the font can stay sound and the result is not asserted.
            for (int k = rng.Next(1, 4); k > 0; k--) damaged[rng.Next(damaged.Length)] = (byte)rng.Next(256);
            FontFile.Check(damaged); // a reason or null, never an exception
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_path_is_checked_for_its_name_and_kind_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("junction-font").FullName;
        try
        {
            string good = Path.Combine(dir, "tiny.ttf"), named = Path.Combine(dir, "tiny.png"), fifo = Path.Combine(dir, "pipe.ttf");
            File.WriteAllBytes(good, new TinyFont().Bytes());
            // The same sound bytes under another extension, so only the name can cause the
            // refusal.
            File.WriteAllBytes(named, new TinyFont().Bytes());
            Assert.Null(FontFile.Check(good));
            Assert.Contains("'.png' is not a font file name", FontFile.Check(named));
            if (!OperatingSystem.IsWindows())
            {
                // 0x1A4 is octal 644, read and write for the owner and read for others. Opening a
                // FIFO to read blocks until a writer appears, so a check that opened it first
                // would hang here.
                Assert.Equal(0, mkfifo(fifo, 0x1A4));
                Assert.Contains("a FIFO", FontFile.Check(fifo));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// xUnit fails a theory without rows, so one row is added when no directory yields a font, and
    /// the test returns at once for it.
    /// </summary>
    public static TheoryData<string> SystemFonts()
    {
        var data = new TheoryData<string>();
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "DejaVu*.ttf")) data.Add(f);
        if (data.Count == 0) data.Add(""); // no system font here: nothing to compare with
        return data;
    }

    [Theory]
    [MemberData(nameof(SystemFonts))]
    public void Installed_fonts_pass(string path)
    {
        if (path.Length == 0) return;
        Assert.Null(FontFile.Check(path));
    }
}
