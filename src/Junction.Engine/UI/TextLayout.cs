using System.Numerics;

namespace Junction.Engine.UI;

/// <summary>Font metrics, given by the backend (or a fixed-advance stand-in in headless runs).</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units.</summary>
    float MeasureWidth(FontAsset? font, float fontSize, ReadOnlySpan<char> text);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(FontAsset? font, float fontSize);
}

/// <summary>Every character advances the same fraction of an em: good enough for headless layout and tests.</summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceMeasurer Default = new();

    public float Advance { get; init; } = 0.5f;
    public float LineHeightFactor { get; init; } = 1.2f;

    public float MeasureWidth(FontAsset? font, float fontSize, ReadOnlySpan<char> text) => text.Length * Advance * fontSize;
    public float LineHeight(FontAsset? font, float fontSize) => LineHeightFactor * fontSize;
}

/// <summary>
/// One placed piece of a label: a stretch of text on one line, or an inline sprite. Position is the
/// lower-left corner of its box in the label's rectangle (origin at the rectangle's lower-left, y up, canvas
/// units); a text box is one line tall, a sprite box one em tall, centred on its line.
/// </summary>
public readonly record struct TextPlacement(TextRunKind Kind, string Text, int SpriteIndex, Sprite? Sprite, Vector2 Position, Vector2 Size, int Line);

/// <summary>The lines of a label laid out in its rectangle.</summary>
public sealed class TextLayout
{
    readonly List<TextPlacement> _items = new();
    readonly List<Piece> _pieces = new();
    readonly List<float> _lineWidths = new();

    public IReadOnlyList<TextPlacement> Items => _items;

    /// <summary>The font size used (smaller than the label's when it shrank to fit).</summary>
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }
    public Vector2 ContentSize { get; private set; }

    /// <summary>Lines were dropped because they did not fit.</summary>
    public bool Truncated { get; private set; }

    record struct Piece(TextRunKind Kind, int Start, int Length, int SpriteIndex, float X, float Width, int Line);

    internal static void Build(UIText label, List<TextRun> runs, ITextMeasurer m, Vector2 box, TextLayout into)
    {
        float fs = label.FontSize;
        if (label.Overflow == TextOverflow.Shrink && float.IsFinite(box.Y) && !into.Fits(label, runs, m, fs, box))
        {
            float lo = MathF.Min(label.MinFontSize, fs), hi = fs;
            for (int i = 0; i < 12 && hi - lo > 0.05f; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (into.Fits(label, runs, m, mid, box)) lo = mid;
                else hi = mid;
            }
            fs = lo;
        }
        into.Place(label, runs, m, fs, box);
    }

    bool Fits(UIText label, List<TextRun> runs, ITextMeasurer m, float fs, Vector2 box)
    {
        Break(label, runs, m, fs, box.X, out int lines, out float widest);
        float lh = m.LineHeight(label.Font, fs) * label.LineSpacing;
        const float eps = 0.01f;
        return lines * lh <= box.Y + eps && (!float.IsFinite(box.X) || widest <= box.X + eps);
    }

    void Place(UIText label, List<TextRun> runs, ITextMeasurer m, float fs, Vector2 box)
    {
        Break(label, runs, m, fs, box.X, out int lines, out float widest);
        float lh = m.LineHeight(label.Font, fs) * label.LineSpacing;
        FontSize = fs;
        LineHeight = lh;
        Truncated = false;
        if (label.Overflow == TextOverflow.Truncate && float.IsFinite(box.Y) && lh > 0f)
        {
            int fit = Math.Max(1, (int)MathF.Floor((box.Y + 0.01f) / lh));
            if (lines > fit)
            {
                lines = fit;
                Truncated = true;
                widest = 0f;
                for (int i = 0; i < fit; i++) widest = MathF.Max(widest, _lineWidths[i]);
            }
        }
        LineCount = lines;
        float contentH = lines * lh;
        ContentSize = new Vector2(widest, contentH);
        float boxW = float.IsFinite(box.X) ? box.X : widest;
        float boxH = float.IsFinite(box.Y) ? box.Y : contentH;
        float top = label.VerticalAlignment switch
        {
            TextAlignV.Top => boxH,
            TextAlignV.Bottom => contentH,
            _ => (boxH + contentH) * 0.5f,
        };

        string text = label.Text;
        var sheet = label.SpriteSheet;
        _items.Clear();
        foreach (var p in _pieces)
        {
            if (p.Line >= lines) break;
            float lineW = _lineWidths[p.Line];
            float shift = label.HorizontalAlignment switch
            {
                TextAlignH.Left => 0f,
                TextAlignH.Right => boxW - lineW,
                _ => (boxW - lineW) * 0.5f,
            };
            float bottom = top - (p.Line + 1) * lh;
            if (p.Kind == TextRunKind.Sprite)
            {
                _items.Add(new TextPlacement(TextRunKind.Sprite, "", p.SpriteIndex, sheet?.Get(p.SpriteIndex),
                    new Vector2(p.X + shift, bottom + (lh - fs) * 0.5f), new Vector2(p.Width, fs), p.Line));
            }
            else
            {
                _items.Add(new TextPlacement(TextRunKind.Text, text.Substring(p.Start, p.Length), -1, null,
                    new Vector2(p.X + shift, bottom), new Vector2(p.Width, lh), p.Line));
            }
        }
    }

    /// <summary>Greedy line breaking into <see cref="_pieces"/>; line widths leave out trailing spaces.</summary>
    void Break(UIText label, List<TextRun> runs, ITextMeasurer m, float fs, float boxW, out int lines, out float widest)
    {
        _pieces.Clear();
        _lineWidths.Clear();
        string text = label.Text;
        var font = label.Font;
        var sheet = label.SpriteSheet;
        bool wrap = label.WordWrap && float.IsFinite(boxW) && boxW > 0f;

        int line = 0;
        float x = 0f, contentW = 0f;
        // The open text piece of this line, extended while the source stays contiguous.
        int curStart = -1, curLen = 0;
        float curX = 0f;

        void Flush()
        {
            if (curStart < 0) return;
            _pieces.Add(new Piece(TextRunKind.Text, curStart, curLen, -1, curX, m.MeasureWidth(font, fs, text.AsSpan(curStart, curLen)), line));
            curStart = -1;
            curLen = 0;
        }

        void NewLine()
        {
            Flush();
            _lineWidths.Add(contentW);
            line++;
            x = 0f;
            contentW = 0f;
        }

        void Append(int start, int len, bool content)
        {
            if (curStart >= 0 && curStart + curLen == start) curLen += len;
            else
            {
                Flush();
                curStart = start;
                curLen = len;
                curX = x;
            }
            x = curX + m.MeasureWidth(font, fs, text.AsSpan(curStart, curLen));
            if (content) contentW = x;
        }

        foreach (var run in runs)
        {
            if (run.Kind == TextRunKind.Sprite)
            {
                float w = fs * (sheet?.Get(run.SpriteIndex)?.Aspect ?? 1f);
                if (wrap && x > 0f && x + w > boxW) NewLine();
                Flush();
                _pieces.Add(new Piece(TextRunKind.Sprite, run.Start, run.Length, run.SpriteIndex, x, w, line));
                x += w;
                contentW = x;
                continue;
            }

            int pos = run.Start, end = run.Start + run.Length;
            while (pos < end)
            {
                char c = text[pos];
                if (c == '\n') { NewLine(); pos++; continue; }
                if (c == '\r') { Flush(); pos++; continue; }
                if (c == ' ' || c == '\t')
                {
                    int s = pos;
                    while (pos < end && (text[pos] == ' ' || text[pos] == '\t')) pos++;
                    Append(s, pos - s, content: false);
                    continue;
                }
                int ws = pos;
                while (pos < end && text[pos] is not (' ' or '\t' or '\n' or '\r')) pos++;
                int wl = pos - ws;
                float wordW = m.MeasureWidth(font, fs, text.AsSpan(ws, wl));
                if (wrap && x > 0f && x + wordW > boxW) NewLine();
                if (wrap && wordW > boxW)
                {
                    // A word wider than the line: cut it where it stops fitting, at least one character a line.
                    while (wl > 0)
                    {
                        int take = 1;
                        while (take < wl && x + m.MeasureWidth(font, fs, text.AsSpan(ws, take + 1)) <= boxW) take++;
                        Append(ws, take, content: true);
                        ws += take;
                        wl -= take;
                        if (wl > 0) NewLine();
                    }
                }
                else Append(ws, wl, content: true);
            }
        }
        Flush();
        _lineWidths.Add(contentW);
        lines = text.Length == 0 ? 0 : line + 1;
        widest = 0f;
        foreach (var w in _lineWidths) widest = MathF.Max(widest, w);
    }
}
