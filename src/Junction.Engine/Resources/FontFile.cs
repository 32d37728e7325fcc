/*
 * Walks the bytes of a TrueType font and answers with the first problem as a sentence, or null.
 * The Check overloads deal with the file name and the reading, then give the bytes to a Walker
 * made for that one font. Its Run fills the table lookup from the directory first, since every
 * later step finds its table there, and takes the glyph count, offset format and line height from
 * the header tables before the glyph checks that depend on them. A failed test throws a FontFault
 * from any depth, and Check turns it into the returned text, so the helpers can return plain
 * values.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Junction.Engine.Resources;

/// <summary>
/// Checks that a TrueType font file is sound before a native loader sees it. The native rasteriser trusts
/// the file's offsets and counts, so a damaged file would crash the process; here every table it reads is
/// walked with bounds checks: the table directory, head, maxp, hhea and hmtx, the Unicode character maps,
/// loca and every glyph outline (points, composite parts, their references and the glyph boxes).
/// </summary>
public static class FontFile
{
    /// <summary>Larger than any font a game ships.</summary>
    public const long SizeLimit = 64L * 1024 * 1024;

    /// <summary>Why the file at <paramref name="path"/> cannot be loaded as a font; null when it can.</summary>
    public static string? Check(string path) => Check(path, out _);

    /// <summary>As <see cref="Check(string)"/>, handing over the file's content when it is a sound font (null otherwise).</summary>
    public static string? Check(string path, out byte[]? content)
    {
        // Cleared first so that every early return leaves it null. On success the caller gets the
        // very bytes that were checked and need not read the file a second time.
        content = null;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) return $"'{ext}' is not a font file name (the loader reads .ttf and .otf files only)";
        byte[] bytes;
        // Read and access failures become an answer like any other problem; other exceptions go on
        // to the caller.
        try { bytes = SafeFile.ReadAllBytes(path, SizeLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        if (Check(bytes) is { } problem) return problem;
        content = bytes;
        return null;
    }

    /// <summary>Why <paramref name="data"/> is not a sound TrueType font; null when it is.</summary>
    public static string? Check(byte[] data)
    {
        // Only FontFault is turned into an answer; anything else thrown in the walk reaches the
        // caller.
        try { return new Walker(data).Run(); }
        catch (FontFault f) { return f.Message; }
    }

    sealed class FontFault(string message) : Exception(message);

    static FontFault Fault(string message) => new(message);

    sealed class Walker(byte[] data)
    {
        /// <summary>
        /// Tag, packed into four bytes as TagOf does, to the table's place in the file. Entries are
        /// added only after their range was compared with the file's length, which is why int is
        /// wide enough.
        /// </summary>
        readonly Dictionary<uint, (int offset, int length)> _tables = new();
        /// <summary>
        /// Set from 'maxp' in Run before CheckGlyphs uses it to size 'loca' and to bound the part
        /// numbers of composites.
        /// </summary>
        int _numGlyphs;

        public string? Run()
        {
            // Twelve bytes are the header before the directory records, so the version and the
            // table count can be read.
            if (data.Length < 12) throw Fault($"the file is too short for a font ({data.Length} bytes)");
            uint version = U32(0);
            switch (version)
            {
                case 0x00010000 or 0x74727565: break; // TrueType outlines ("true" on old Macs)
                case 0x4F54544F: throw Fault("the font holds CFF outlines ('OTTO'), which the loader cannot read safely; use a TrueType (glyf) font");
                case 0x74746366: throw Fault("the file is a font collection ('ttcf'); use a single font file");
                default: throw Fault($"the file is not a TrueType font (it starts with {Hex(0, 4)})");
            }
            ReadDirectory();
            // The minimum length covers the fixed fields read below; the furthest one here is two
            // bytes at 50.
            var head = Table("head", 54);
            if (U32(head + 12) != 0x5F0F3CF5) throw Fault("table 'head': the magic number is wrong");
            int unitsPerEm = U16(head + 18);
            if (unitsPerEm is < 16 or > 16384) throw Fault($"table 'head': unitsPerEm {unitsPerEm} is outside 16 to 16384");
            int locFormat = S16(head + 50);
            if (locFormat is not (0 or 1)) throw Fault($"table 'head': indexToLocFormat {locFormat} is neither 0 nor 1");

            var maxp = Table("maxp", 6);
            _numGlyphs = U16(maxp + 4);
            if (_numGlyphs == 0) throw Fault("table 'maxp': the font has no glyphs");

            var hhea = Table("hhea", 36);
            // In font units: an ascender of 1900 and a descender of -500 give 2400. CheckGlyph
            // measures glyph boxes against it, so it has to be positive.
            int lineHeight = S16(hhea + 4) - S16(hhea + 6);
            if (lineHeight <= 0) throw Fault("table 'hhea': the ascender is not above the descender, so the font cannot be scaled");
            int longMetrics = U16(hhea + 34);
            if (longMetrics == 0) throw Fault("table 'hhea': numberOfHMetrics is 0");
            // The first longMetrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 98
            // long metrics need 392 + 4 = 396 bytes. Max keeps the second term at 0 when there are
            // more metrics than glyphs.
            long hmtxNeeded = 4L * longMetrics + 2L * Math.Max(0, _numGlyphs - longMetrics);
            if (TableLength("hmtx") < hmtxNeeded) throw Fault($"table 'hmtx' is shorter than its {hmtxNeeded} bytes of metrics");

            CheckCmap();
            CheckGlyphs(locFormat, lineHeight);
            return null;
        }

        void ReadDirectory()
        {
            int count = U16(4);
            if (count == 0) throw Fault("the table directory is empty");
            // Checked before the loop so that every record is inside the file: 10 tables need 12 +
            // 160 = 172 bytes.
            if (12L + 16L * count > data.Length) throw Fault($"the table directory ({count} tables) runs past the end of the file");
            for (int i = 0; i < count; i++)
            {
                int record = 12 + 16 * i;
                uint tag = U32(record);
                long offset = U32(record + 8), length = U32(record + 12);
                // Both values are unsigned 32-bit numbers held in longs, so their sum cannot wrap
                // round and slip under the file's length.
                if (offset + length > data.Length)
                    throw Fault($"table '{TagName(tag)}' ({length} bytes at {offset}) runs past the end of the file ({data.Length} bytes): the file is truncated or damaged");
                _tables.TryAdd(tag, ((int)offset, (int)length)); // the loader takes the first of a tag
            }
        }

        /// <summary>
        /// Answers where a table starts, once it is known to exist and to hold at least minLength
        /// bytes; reads at fixed places below that length then stay in the table. With 0 it only
        /// asks for presence.
        /// </summary>
        int Table(string tag, int minLength)
        {
            if (!_tables.TryGetValue(TagOf(tag), out var t)) throw Fault($"the font has no '{tag}' table");
            if (t.length < minLength) throw Fault($"table '{tag}' is {t.length} bytes, shorter than {minLength}");
            return t.offset;
        }

        /// <summary>
        /// A missing table gives -1, less than any needed size, so the callers' length comparisons
        /// fail for it too.
        /// </summary>
        long TableLength(string tag) => _tables.TryGetValue(TagOf(tag), out var t) ? t.length : -1;

        // ---- character maps ------------------------------------------------------------------------

        void CheckCmap()
        {
            int cmap = Table("cmap", 4);
            // A position in the file, not a length. Subtables are held to the end of 'cmap' even
            // where the file goes on after it.
            long end = cmap + TableLength("cmap");
            int count = U16(cmap + 2);
            if (cmap + 4L + 8L * count > end) throw Fault("table 'cmap': its encoding records run past the table");
            bool unicode = false;
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + 8 * i;
                int platform = U16(record), encoding = U16(record + 2);
                // The subtables the loader may pick: Unicode, or Windows BMP / full repertoire.
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                unicode = true;
                // The stored offset counts from the start of 'cmap'. The sum stays a long until it
                // has been compared with the end, and only then is narrowed to int.
                long sub = cmap + (long)U32(record + 4);
                if (sub + 4 > end) throw Fault($"table 'cmap': subtable {i} starts past the table");
                CheckCmapSubtable((int)sub, end, i);
            }
            if (!unicode) throw Fault("table 'cmap': the font has no Unicode character map");
        }

        void CheckCmapSubtable(int sub, long end, int index)
        {
            string where = $"table 'cmap', subtable {index}";
            int format = U16(sub);
            switch (format)
            {
                case 0:
                    // A 6-byte header and one glyph byte for each of 256 characters.
                    Need(sub, 6 + 256, end, where);
                    break;
                case 6:
                    // Two steps, because the entry count at offset 8 may be read only once the
                    // header is known to fit.
                    Need(sub, 10, end, where);
                    Need(sub, 10 + 2L * U16(sub + 8), end, where);
                    break;
                case 4:
                {
                    Need(sub, 14, end, where);
                    // The field holds twice the number of segments.
                    int segCount = U16(sub + 6) / 2;
                    if (segCount == 0) throw Fault($"{where}: format 4 without segments");
                    // The loader's binary search steps by these fields, so they must be the ones the count gives.
                    int range = 2 * (1 << (int)Math.Log2(segCount));
                    // For 39 segments the largest power of two not above it is 32, so the fields
                    // must be 64, log2(32) = 5 and 78 - 64 = 14.
                    if (U16(sub + 8) != range || U16(sub + 10) != (int)Math.Log2(range / 2) || U16(sub + 12) != 2 * segCount - range)
                        throw Fault($"{where}: the search fields of format 4 do not match its {segCount} segments");
                    // Four arrays of 2 bytes per segment, a 14-byte header and 2 bytes of padding
                    // after the first array.
                    Need(sub, 16 + 8L * segCount, end, where);
                    // The arrays follow each other as ends, padding, starts, deltas, offsets; the
                    // deltas are stepped over, as they only change a glyph number and point
                    // nowhere.
                    int ends = sub + 14, starts = ends + 2 * segCount + 2, offsets = starts + 4 * segCount;
                    for (int s = 0; s < segCount; s++)
                    {
                        int last = U16(ends + 2 * s), first = U16(starts + 2 * s), rangeOffset = U16(offsets + 2 * s);
                        // A segment with first above last covers no character, and a range offset
                        // of 0 means that no glyph array is read.
                        if (first > last || rangeOffset == 0) continue;
                        // The range offset counts from its own place in the file. The last
                        // character has the furthest entry, so testing it covers the segment:
                        // offset 4 for characters 65 to 90 reaches 4 + 50 bytes on, plus 2 for the
                        // entry itself.
                        long lastEntry = offsets + 2L * s + rangeOffset + 2L * (last - first);
                        if (lastEntry + 2 > end) throw Fault($"{where}: segment {s} points past the table");
                    }
                    break;
                }
                case 12 or 13:
                {
                    // The group count sits at offset 12 and each group takes 12 bytes; as a long,
                    // 12 times the largest 32-bit count does not overflow.
                    Need(sub, 16, end, where);
                    long groups = U32(sub + 12);
                    Need(sub, 16 + 12 * groups, end, where);
                    break;
                }
                default:
                    throw Fault($"{where}: format {format} is not one the loader reads");
            }
        }

        /// <summary>
        /// Start and end are positions in the file; a range that finishes exactly at the end
        /// passes.
        /// </summary>
        static void Need(long start, long length, long end, string where)
        {
            if (start + length > end) throw Fault($"{where}: runs past the end of the table");
        }

        // ---- outlines ------------------------------------------------------------------------------

        void CheckGlyphs(int locFormat, int lineHeight)
        {
            int loca = Table("loca", 0);
            // One entry more than there are glyphs, since glyph g runs from entry g to entry g +
            // 1. For 100 glyphs that is 202 bytes in the short format and 404 in the long one,
            // where the short one stores half the offset.
            long locaNeeded = (_numGlyphs + 1L) * (locFormat == 0 ? 2 : 4);
            if (TableLength("loca") < locaNeeded) throw Fault($"table 'loca' is shorter than its {locaNeeded} bytes for {_numGlyphs} glyphs");
            int glyf = Table("glyf", 0);
            long glyfLength = TableLength("glyf");

            var starts = new long[_numGlyphs + 1];
            for (int g = 0; g <= _numGlyphs; g++)
                starts[g] = locFormat == 0 ? 2L * U16(loca + 2 * g) : U32(loca + 4 * g);
            // Entries that never fall and stay within 'glyf' make every start and length below
            // valid, and small enough for the casts to int.
            for (int g = 0; g < _numGlyphs; g++)
            {
                if (starts[g + 1] < starts[g]) throw Fault($"glyph {g}: its 'loca' entries go backwards");
                if (starts[g + 1] > glyfLength) throw Fault($"glyph {g}: its outline lies past the 'glyf' table");
            }

            // Composite glyphs name other glyphs; the loader follows them recursively, so no cycles and no deep chains.
            var parts = new List<int>?[_numGlyphs];
            for (int g = 0; g < _numGlyphs; g++)
            {
                long length = starts[g + 1] - starts[g];
                // Two equal entries mean a glyph without an outline, such as a space. Its part
                // list stays null, so Depth treats it like a simple glyph.
                if (length == 0) continue;
                parts[g] = CheckGlyph(g, glyf + (int)starts[g], (int)length, lineHeight);
            }
            var depth = new int[_numGlyphs]; // 0 unknown, -1 being visited, else depth + 1
            // Runs after all outlines were read because a part may have a higher number than the
            // glyph using it. Stored depths keep shared parts from being walked again.
            for (int g = 0; g < _numGlyphs; g++) Depth(g, parts, depth, 0);
        }

        const int MaxCompositeDepth = 16;

        /// <summary>
        /// A glyph without parts has depth 1, a composite one more than its deepest part. The level
        /// counts from the glyph the walk began at, and its limit also bounds this method's own
        /// recursion.
        /// </summary>
        int Depth(int g, List<int>?[] parts, int[] depth, int level)
        {
            if (depth[g] > 0) return depth[g];
            if (depth[g] < 0) throw Fault($"glyph {g}: its composite parts refer back to it");
            if (level > MaxCompositeDepth) throw Fault($"glyph {g}: composite parts nest more than {MaxCompositeDepth} deep");
            // Marked before its parts are followed: if glyph 5 uses 7 and 7 uses 5, the second
            // visit to 5 finds -1 and throws instead of recursing for ever.
            depth[g] = -1;
            int d = 1;
            if (parts[g] is { } list)
                foreach (int p in list) d = Math.Max(d, 1 + Depth(p, parts, depth, level + 1));
            return depth[g] = d;
        }

        /// <summary>Checks one outline; answers the glyphs a composite is made of (null for a simple glyph).</summary>
        List<int>? CheckGlyph(int g, int at, int length, int lineHeight)
        {
            // The header is the contour count and the four box values, 2 bytes each.
            if (length < 10) throw Fault($"glyph {g}: its outline is {length} bytes, shorter than a glyph header");
            int end = at + length;
            int contours = S16(at);
            int xMin = S16(at + 2), yMin = S16(at + 4), xMax = S16(at + 6), yMax = S16(at + 8);
            if (xMin > xMax || yMin > yMax) throw Fault($"glyph {g}: its box is inside out");
            // The rasteriser sizes a bitmap from the box: keep it to a few line heights.
            const int MaxBoxInLines = 8;
            // With a line height of 2400 a box may be up to 19200 units wide or high.
            if ((long)xMax - xMin > (long)MaxBoxInLines * lineHeight || (long)yMax - yMin > (long)MaxBoxInLines * lineHeight)
                throw Fault($"glyph {g}: its box is more than {MaxBoxInLines} line heights across");
            int p = at + 10;
            if (contours >= 0)
            {
                if (contours == 0) return null;
                // The extra 2 bytes are the instruction length that follows the contour ends, so
                // it can be read below without another test.
                if (p + 2L * contours + 2 > end) throw Fault($"glyph {g}: its contour ends run past the outline");
                int last = -1;
                for (int c = 0; c < contours; c++)
                {
                    int e = U16(p + 2 * c);
                    // Each entry is the index of a contour's last point. They must rise from -1,
                    // so ends 3 and 7 mean two contours and 8 points.
                    if (e <= last) throw Fault($"glyph {g}: its contour ends do not increase");
                    last = e;
                }
                int points = last + 1;
                p += 2 * contours;
                // The instructions are stepped over, not examined; only their length matters for
                // finding the flags.
                int instructions = U16(p);
                p += 2 + instructions;
                if (p > end) throw Fault($"glyph {g}: its instructions run past the outline");
                // Flags, with repeats, then the x and the y coordinates they describe.
                // One buffer for every glyph's flags: a font has thousands of glyphs.
                if (_flags.Length < points) _flags = new byte[Math.Max(points, _flags.Length * 2)];
                // Cut to this glyph's points, since the shared buffer may be longer and still hold
                // flags of an earlier glyph.
                var flags = _flags.AsSpan(0, points);
                for (int i = 0; i < points;)
                {
                    if (p >= end) throw Fault($"glyph {g}: its point flags run past the outline");
                    byte f = data[p++];
                    int repeat = 0;
                    // Bit 8 says that the next byte tells how many more points share this flag: a
                    // 3 there fills four points in all. The loop below stops at the last point
                    // even if the repeat count goes further.
                    if ((f & 8) != 0)
                    {
                        if (p >= end) throw Fault($"glyph {g}: its point flags run past the outline");
                        repeat = data[p++];
                    }
                    for (int r = 0; r <= repeat && i < points; r++) flags[i++] = f;
                }
                // All x values come before the y values, so the y pass has to start where the x
                // pass ended. Bytes left after the y values are accepted.
                p = Coordinates(g, flags, p, end, shortBit: 2, sameBit: 16, xMin, xMax);
                Coordinates(g, flags, p, end, shortBit: 4, sameBit: 32, yMin, yMax);
                return null;
            }
            // Of the negative counts only -1 marks a composite glyph.
            if (contours != -1) throw Fault($"glyph {g}: {contours} is not a contour count");
            var partsOf = new List<int>();
            const int ArgsAreWords = 1, ArgsAreXY = 2, HasScale = 8, MoreComponents = 32, HasXYScale = 64, HasMatrix = 128;
            int flagsWord;
            do
            {
                if (p + 4 > end) throw Fault($"glyph {g}: its composite parts run past the outline");
                flagsWord = U16(p);
                int part = U16(p + 2);
                if (part >= _numGlyphs) throw Fault($"glyph {g}: a composite part names glyph {part}, beyond the {_numGlyphs} glyphs");
                if ((flagsWord & ArgsAreXY) == 0) throw Fault($"glyph {g}: a composite part is placed by matching points, which the loader cannot do");
                // Four bytes for flags and glyph number, then two offsets as words or bytes, then
                // at most one of the three scale forms: word offsets with separate x and y scales
                // take 4 + 4 + 4 = 12 bytes.
                p += 4 + ((flagsWord & ArgsAreWords) != 0 ? 4 : 2);
                if ((flagsWord & HasScale) != 0) p += 2;
                else if ((flagsWord & HasXYScale) != 0) p += 4;
                else if ((flagsWord & HasMatrix) != 0) p += 8;
                // Each round moves on by at least 6 bytes, so even if the flags keep announcing
                // another part, the loop ends at the outline's end.
                if (p > end) throw Fault($"glyph {g}: its composite parts run past the outline");
                partsOf.Add(part);
            } while ((flagsWord & MoreComponents) != 0);
            return partsOf;
        }

        byte[] _flags = new byte[256];

        /// <summary>
        /// Walks one axis and answers where its bytes end. With shortBit set, a point has one byte
        /// of distance and sameBit gives the sign (a 20 without it moves by -20). Without shortBit,
        /// sameBit means no move and no bytes, and otherwise a signed word follows.
        /// </summary>
        int Coordinates(int g, ReadOnlySpan<byte> flags, int p, int end, int shortBit, int sameBit, int min, int max)
        {
            int v = 0;
            foreach (byte f in flags)
            {
                if ((f & shortBit) != 0)
                {
                    if (p + 1 > end) throw Fault($"glyph {g}: its coordinates run past the outline");
                    int d = data[p++];
                    v += (f & sameBit) != 0 ? d : -d;
                }
                else if ((f & sameBit) == 0)
                {
                    if (p + 2 > end) throw Fault($"glyph {g}: its coordinates run past the outline");
                    v += S16(p);
                    p += 2;
                }
                // Values are distances from the previous point, so v is the running position. It
                // may pass the box by one unit: for 0 to 500, -1 and 501 are still accepted.
                if (v < min - 1 || v > max + 1) throw Fault($"glyph {g}: a point lies outside the glyph's box");
            }
            return p;
        }

        // ---- reading -------------------------------------------------------------------------------

        int U16(long at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at)) : throw Fault("a table runs past the end of the file");
        /// <summary>
        /// The same two bytes taken as signed: 0xFFFF becomes -1.
        /// </summary>
        int S16(long at) => (short)U16(at);
        uint U32(long at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at)) : throw Fault("a table runs past the end of the file");

        string Hex(int at, int count) =>
            string.Join(" ", data.Skip(at).Take(count).Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Puts the first character in the highest byte, as U32 reads a tag from the directory: "head"
    /// becomes 0x68656164. The tag must have at least four characters.
    /// </summary>
    static uint TagOf(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    /// <summary>
    /// The reverse of TagOf, for messages. The tag may come from a damaged directory, so bytes
    /// outside printable ASCII show as '?'.
    /// </summary>
    static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
