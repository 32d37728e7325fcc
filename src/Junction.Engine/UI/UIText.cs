using System.Numerics;
using System.Text;

namespace Junction.Engine.UI;

public enum TextAlignH { Left, Center, Right }
public enum TextAlignV { Top, Middle, Bottom }

public enum TextOverflow
{
    /// <summary>Lines that do not fit the rectangle's height are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit the height are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>The font size shrinks (down to the minimum) until the text fits.</summary>
    Shrink,
}

public enum TextRunKind { Text, Sprite }

/// <summary>A piece of a label's text: plain text (a range of the source string) or an inline sprite.</summary>
public readonly record struct TextRun(TextRunKind Kind, int Start, int Length, int SpriteIndex);

/// <summary>
/// A text label on a UI node. With rich text on, "&lt;sprite=N&gt;" shows sprite N of the label's sprite
/// sheet inline, one em tall; any other tag is shown as written.
/// </summary>
public sealed class UIText : UIGraphic
{
    string _text = "";
    FontAsset? _font;
    float _fontSize = 48f;
    TextAlignH _alignH = TextAlignH.Center;
    TextAlignV _alignV = TextAlignV.Middle;
    bool _wrap = true;
    TextOverflow _overflow = TextOverflow.Overflow;
    float _minFontSize = 12f;
    float _lineSpacing = 1f;
    bool _richText = true;
    SpriteSheet? _sheet;

    readonly List<TextRun> _runs = new();
    bool _runsDirty = true;
    string? _visibleText;
    readonly TextLayout _layout = new();
    bool _layoutDirty = true;
    Vector2 _layoutBox;
    ITextMeasurer? _layoutMeasurer;

    public UIText()
    {
        // Labels usually sit on buttons and panels; they should not swallow the taps meant for them.
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _runsDirty = true;
            _layoutDirty = true;
        }
    }

    public FontAsset? Font { get => _font; set { if (_font != value) { _font = value; _layoutDirty = true; } } }

    /// <summary>Font size in canvas units (the em height).</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value > 0f ? value : 1f); }

    public TextAlignH HorizontalAlignment { get => _alignH; set { if (_alignH != value) { _alignH = value; _layoutDirty = true; } } }
    public TextAlignV VerticalAlignment { get => _alignV; set { if (_alignV != value) { _alignV = value; _layoutDirty = true; } } }

    /// <summary>Break lines at spaces (and inside words longer than the width) to fit the rectangle's width.</summary>
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _layoutDirty = true; } } }

    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; _layoutDirty = true; } } }

    /// <summary>The smallest size <see cref="TextOverflow.Shrink"/> goes down to.</summary>
    public float MinFontSize { get => _minFontSize; set => Set(ref _minFontSize, value > 0f ? value : 1f); }

    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value > 0f ? value : 1f); }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _runsDirty = true; _layoutDirty = true; } }
    }

    /// <summary>The sprites that inline sprite tags refer to.</summary>
    public SpriteSheet? SpriteSheet { get => _sheet; set { if (_sheet != value) { _sheet = value; _layoutDirty = true; } } }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _layoutDirty = true;
    }

    /// <summary>The text split into plain runs and sprite runs, in order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureRuns();
            return _runs;
        }
    }

    /// <summary>The text without its sprite tags.</summary>
    public string VisibleText
    {
        get
        {
            EnsureRuns();
            if (_visibleText is null)
            {
                var sb = new StringBuilder(_text.Length);
                foreach (var r in _runs) if (r.Kind == TextRunKind.Text) sb.Append(_text, r.Start, r.Length);
                _visibleText = sb.ToString();
            }
            return _visibleText;
        }
    }

    /// <summary>The sprite indices of the inline sprite tags, in order.</summary>
    public IEnumerable<int> SpriteIndices
    {
        get
        {
            EnsureRuns();
            foreach (var r in _runs) if (r.Kind == TextRunKind.Sprite) yield return r.SpriteIndex;
        }
    }

    /// <summary>
    /// The text laid out in the node's rectangle. Cached: it is rebuilt only when the text, its settings,
    /// the rectangle's size or the measurer change.
    /// </summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var box = Rect?.Size ?? new Vector2(float.PositiveInfinity);
        if (_layoutDirty || box != _layoutBox || !ReferenceEquals(measurer, _layoutMeasurer))
        {
            EnsureRuns();
            TextLayout.Build(this, _runs, measurer, box, _layout);
            _layoutBox = box;
            _layoutMeasurer = measurer;
            _layoutDirty = false;
        }
        return _layout;
    }

    void EnsureRuns()
    {
        if (!_runsDirty) return;
        _runsDirty = false;
        _visibleText = null;
        Parse(_text, _richText, _runs);
    }

    const string SpriteTag = "<sprite=";

    /// <summary>Splits <paramref name="text"/> into runs; with rich text, well-formed sprite tags become sprite runs.</summary>
    public static void Parse(string text, bool richText, List<TextRun> runs)
    {
        runs.Clear();
        int plainStart = 0, i = 0;
        while (richText && i < text.Length)
        {
            int tag = text.IndexOf(SpriteTag, i, StringComparison.Ordinal);
            if (tag < 0) break;
            int j = tag + SpriteTag.Length, value = 0, digits = 0;
            while (j < text.Length && digits < 9 && char.IsAsciiDigit(text[j]))
            {
                value = value * 10 + (text[j] - '0');
                j++;
                digits++;
            }
            if (digits > 0 && j < text.Length && text[j] == '>')
            {
                if (tag > plainStart) runs.Add(new TextRun(TextRunKind.Text, plainStart, tag - plainStart, -1));
                runs.Add(new TextRun(TextRunKind.Sprite, tag, j + 1 - tag, value));
                plainStart = j + 1;
                i = plainStart;
            }
            else i = tag + 1;
        }
        if (text.Length > plainStart) runs.Add(new TextRun(TextRunKind.Text, plainStart, text.Length - plainStart, -1));
    }
}
