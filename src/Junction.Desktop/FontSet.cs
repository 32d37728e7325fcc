using System.Numerics;
using Junction.Engine.UI;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>One loaded font and its advances, so measuring and drawing agree to the pixel.</summary>
public sealed unsafe class LoadedFont
{
    readonly float[] _lowAdvance = new float[0x500];
    readonly Dictionary<int, float> _advance = new();
    float _fallbackAdvance;

    public LoadedFont(Font font, bool owned, string name, HashSet<int>? missing = null)
    {
        Owned = owned;
        Name = name;
        Missing = missing;
        Use(font);
    }

    /// <summary>Takes a (re)loaded font and its advances.</summary>
    internal void Use(Font font)
    {
        Font = font;
        BaseSize = Math.Max(1, font.BaseSize);
        Array.Clear(_lowAdvance);
        _advance.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            if ((uint)g.Value < (uint)_lowAdvance.Length) _lowAdvance[g.Value] = adv;
            else _advance[g.Value] = adv;
        }
        _fallbackAdvance = Lookup('?', 0f) is > 0f and var q ? q : BaseSize * 0.5f;
    }

    /// <summary>Code points asked for that this font was loaded without (to be added before the next frame).</summary>
    internal HashSet<int>? Missing { get; }

    public Font Font { get; private set; }
    public bool Owned { get; }
    public string Name { get; }
    public int BaseSize { get; private set; }

    float Lookup(int cp, float otherwise) =>
        (uint)cp < (uint)_lowAdvance.Length ? (_lowAdvance[cp] is > 0f and var a ? a : otherwise)
        : _advance.TryGetValue(cp, out var b) ? b : otherwise;

    /// <summary>Advance of one code point in font units (raylib draws missing glyphs as '?' until they are loaded).</summary>
    public float Advance(int codepoint)
    {
        float a = Lookup(codepoint, -1f);
        if (a >= 0f) return a;
        if (codepoint > ' ') Missing?.Add(codepoint);
        return _fallbackAdvance;
    }

    public float MeasureWidth(float fontSize, ReadOnlySpan<char> text)
    {
        float sum = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            sum += Advance(cp);
        }
        return sum * fontSize / BaseSize;
    }
}

/// <summary>A font's glyphs and their atlas image, made in memory; <see cref="ToFont"/> (main thread) adds the texture.</summary>
public sealed unsafe class RasterisedFont
{
    // raylib's own padding around each glyph in the atlas.
    const int GlyphPadding = 4;

    Font _font;
    Image _atlas;

    RasterisedFont(string path, int[] codepoints, Font font, Image atlas)
    {
        Path = path;
        Codepoints = codepoints;
        _font = font;
        _atlas = atlas;
    }

    public string Path { get; }
    public int[] Codepoints { get; }

    /// <summary>What raylib's font loading does for a font file, short of the texture.</summary>
    internal static RasterisedFont? Make(string path, byte[] file, int[] codepoints, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The glyphs' own images are not kept: text is drawn from the atlas only, never into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return new RasterisedFont(path, codepoints, font, atlas);
    }

    /// <summary>The atlas made a texture (the window must be open); the font is then the caller's to unload.</summary>
    public Font ToFont()
    {
        var font = _font;
        font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _font = default;
        _atlas = default;
        return font;
    }
}

/// <summary>
/// The fonts the UI asks for, loaded once after the window opens: each label's font file when it has one,
/// else the first language font found, else a system font, else raylib's own.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const float LineHeightFactor = 1.2f;
    const int AtlasSize = 96;

    static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    readonly Dictionary<string, LoadedFont> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<FontAsset, LoadedFont> _byAsset = new();
    int[] _codepoints;
    readonly HashSet<int> _missing = new();

    /// <summary>
    /// The font files worth loading, first choice first: the first that exists and reads as a font (checked
    /// in managed code, no window needed, so this can run before the window opens), then the ones after it,
    /// checked only if they are needed. <paramref name="firstFile"/> is the first one's content.
    /// </summary>
    public static List<string> Usable(IEnumerable<string> preferredFiles, out byte[]? firstFile)
    {
        var files = preferredFiles.Concat(SystemFonts).Distinct(StringComparer.Ordinal).ToList();
        firstFile = null;
        for (int i = 0; i < files.Count; i++)
        {
            if (Read(files[i]) is not { } bytes) continue;
            firstFile = bytes;
            return files.GetRange(i, files.Count - i);
        }
        return new List<string>();
    }

    static bool IsUsable(string path) => Read(path) is not null;

    /// <summary>The font file's content when it exists and reads as a font; else null (said once, on standard error).</summary>
    static byte[]? Read(string path)
    {
        if (!File.Exists(path)) return null;
        if (Junction.Engine.Resources.FontFile.Check(path, out var bytes) is not { } problem) return bytes;
        Console.Error.WriteLine($"Junction: font '{path}' is not used ({problem}); the next font is tried");
        return null;
    }

    readonly HashSet<string> _checked = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the first of <paramref name="usableFiles"/> (see <see cref="Usable"/>) that raylib takes;
    /// <paramref name="ready"/> is one already rasterised (see <see cref="Rasterise"/>), only its texture left to make.
    /// </summary>
    public FontSet(IReadOnlyList<string> usableFiles, IEnumerable<int> codepoints, RasterisedFont? ready = null)
    {
        _codepoints = Codepoints(codepoints);
        _ready = ready;
        // Usable's first choice is checked; the others are when they are needed.
        if (usableFiles.Count > 0) _checked.Add(usableFiles[0]);
        Default = null!;
        foreach (var file in usableFiles)
        {
            if (TryLoad(file) is { } f)
            {
                Default = f;
                break;
            }
        }
        Default ??= new LoadedFont(Raylib.GetFontDefault(), owned: false, "raylib default");
    }

    public LoadedFont Default { get; }

    /// <summary>The font for a label's font asset (its file when it loads, else the default).</summary>
    public LoadedFont Get(FontAsset? asset)
    {
        if (asset is null) return Default;
        if (_byAsset.TryGetValue(asset, out var f)) return f;
        f = asset.Path is { Length: > 0 } path ? TryLoad(path) ?? Default : Default;
        _byAsset[asset] = f;
        return f;
    }

    RasterisedFont? _ready;

    /// <summary>
    /// The first usable file's glyphs rasterised into an atlas image: the slow part of loading a font, done
    /// in memory with no window, so it can run while the window opens. Null when none rasterises.
    /// </summary>
    public static RasterisedFont? Rasterise(IReadOnlyList<string> usableFiles, byte[]? firstFile, IEnumerable<int> codepoints)
    {
        if (usableFiles.Count == 0 || firstFile is null) return null;
        return RasterisedFont.Make(usableFiles[0], firstFile, Codepoints(codepoints), AtlasSize);
    }

    LoadedFont? TryLoad(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        if (!_checked.Contains(path) && !IsUsable(path)) return null;
        Font font;
        if (_ready is { } ready && ready.Path == path && ready.Codepoints.SequenceEqual(_codepoints)) font = ready.ToFont();
        else font = Raylib.LoadFontEx(path, AtlasSize, _codepoints, _codepoints.Length);
        _ready = null;
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var loaded = new LoadedFont(font, owned: true, Path.GetFileName(path), _missing);
        _byPath[path] = loaded;
        return loaded;
    }

    /// <summary>The glyphs to load: printable ASCII and the ones the game's texts use.</summary>
    static int[] Codepoints(IEnumerable<int> used)
    {
        var set = new SortedSet<int>(used);
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        return set.ToArray();
    }

    /// <summary>
    /// Reloads the fonts with the glyphs that texts asked for since the last frame (a name, a caption set
    /// at run time); outside any drawing. The font file may lack one: raylib then gives it its empty glyph.
    /// </summary>
    public void AddMissingGlyphs()
    {
        if (_missing.Count == 0) return;
        _codepoints = Codepoints(_codepoints.Concat(_missing));
        _missing.Clear();
        foreach (var (path, loaded) in _byPath)
        {
            var font = Raylib.LoadFontEx(path, AtlasSize, _codepoints, _codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.UnloadFont(loaded.Font);
            loaded.Use(font);
        }
    }

    public float MeasureWidth(FontAsset? font, float fontSize, ReadOnlySpan<char> text) => Get(font).MeasureWidth(fontSize, text);

    public float LineHeight(FontAsset? font, float fontSize) => LineHeightFactor * fontSize;

    /// <summary>Draws one line at a top-left point (y down) with the same advances the layout measured.</summary>
    public static void DrawLine(LoadedFont font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        float scale = fontSize / font.BaseSize;
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(x, topLeft.Y), fontSize, color);
            x += font.Advance(cp) * scale;
        }
    }

    public void Dispose()
    {
        foreach (var f in _byPath.Values) if (f.Owned) Raylib.UnloadFont(f.Font);
        _byPath.Clear();
        _byAsset.Clear();
    }
}
