/*
 * Reads one configuration file, held in memory, into typed values, and collects what does not fit
 * as ConfigProblem entries. RootFields walks the top level once and records where each accepted
 * value sits as a byte slice; the typed reads then open a fresh reader on such a slice.
 * ListElements does the same one level down and supplies ReadStringList, and ReadObject takes its
 * entries too. A typed read that fails adds to Problems and returns null, leaving the fallback to
 * the caller. Slices are offsets into the bytes of the JsonSource that made them and mean nothing
 * to another one.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Junction.Game.Config;

/// <summary>A top-level field of a config file: its name, line and the bytes of its value.</summary>
internal readonly record struct RootField(string Name, int Line, int Start, int Length);

/// <summary>An entry of a list value.</summary>
internal readonly record struct ListElement(int Index, int Line, int Start, int Length, JsonTokenType Type);

/// <summary>
/// One config file being read: walks its fields with their line numbers and reads typed values, turning
/// every mismatch into a problem instead of an exception.
/// </summary>
internal sealed class JsonSource
{
    /// <summary>
    /// Shared by the whole-file walk and the slice readers, so a comment or trailing comma that the
    /// walk accepted does not fail when its slice is read again.
    /// </summary>
    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The content without a BOM; the Start values of RootField and ListElement index into this
    /// array.
    /// </summary>
    readonly byte[] _bytes;
    readonly string _file;
    readonly List<int> _lineStarts = new() { 0 };

    public JsonSource(byte[] bytes, string file)
    {
        // Editors may save with a BOM; the reader wants none.
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        _bytes = skip == 0 ? bytes : bytes[skip..];
        _file = file;
        // Only '\n' starts a new line, so files with "\r\n" endings count the same way.
        for (int i = 0; i < _bytes.Length; i++) if (_bytes[i] == (byte)'\n') _lineStarts.Add(i + 1);
    }

    public List<ConfigProblem> Problems { get; } = new();

    /// <summary>
    /// Problems keep the order in which they are found. Only Error makes HasErrors true on a result
    /// that carries them; Info does not.
    /// </summary>
    public void Error(string? field, int? line, string message) => Problems.Add(new(_file, field, line, message));
    public void Info(string? field, int? line, string message) => Problems.Add(new(_file, field, line, message, ConfigSeverity.Info));

    /// <summary>1-based line of a byte offset.</summary>
    public int LineAt(long offset)
    {
        int i = _lineStarts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>The top-level fields in file order. A syntax error ends the walk; the fields before it stay.</summary>
    public List<RootField> RootFields()
    {
        var fields = new List<RootField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Checked first because the reader throws on input without tokens, which would be reported
        // as invalid JSON instead of as an empty file.
        if (_bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            Error(null, null, "the file is empty; the default values are used");
            return fields;
        }
        var reader = new Utf8JsonReader(_bytes, Options);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Error(null, LineAt(reader.TokenStartIndex), $"expected an object {{ ... }} holding the fields, found {Describe(ref reader)}; the default values are used");
                return fields;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // This is the line of the name. The scalar reads report their errors here even if
                // the value stands on a later line.
                int line = LineAt(reader.TokenStartIndex);
                // The name must be taken before the next Read moves on to the value. Even when it
                // is not valid text, name holds a printable form for the error below.
                bool named = TryGetString(ref reader, out string name);
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                // Skip jumps to the closing bracket of a list or object and does nothing on a
                // scalar, so BytesConsumed is then the end of the value. In {"Coins": 12} the
                // value starts at 10 and ends at 12, giving length 2.
                reader.Skip();
                int end = (int)reader.BytesConsumed;
                if (!named)
                {
                    Error(name, line, "the field name is not valid text (bad UTF-8 or a lone surrogate); the field is ignored");
                    continue;
                }
                // The comparison is ordinal, so "Coins" and "coins" count as two fields here;
                // UnknownField gives the hint about case.
                if (!seen.Add(name))
                {
                    Error(name, line, "the field is given twice; the first value is used");
                    continue;
                }
                fields.Add(new RootField(name, line, start, end - start));
            }
            // Anything after the closing brace is an error too.
            reader.Read();
        }
        catch (JsonException e)
        {
            // LineNumber is 0-based and, as this reader started at the first byte, counts from the
            // top of the file.
            int? line = e.LineNumber is long l ? (int)l + 1 : null;
            Error(null, line, $"is not valid JSON ({TrimPosition(e.Message)}); the fields from here on keep their default values");
        }
        return fields;
    }

    public void UnknownField(in RootField f, IReadOnlyList<string> known)
    {
        string name = f.Name;
        string? near = known.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        Error(name, f.Line, near is not null
            ? $"unknown field (names are case-sensitive: did you mean '{near}'?); it is ignored"
            : $"unknown field; it is ignored (the fields are {string.Join(", ", known)})");
    }

    /// <summary>
    /// The names share one line because a JsonElement does not know its position. A null dictionary
    /// means there is nothing to report.
    /// </summary>
    public void ReportUnknown(Dictionary<string, JsonElement>? unknown, string field, int line, string known)
    {
        if (unknown is null) return;
        foreach (var name in unknown.Keys) Error($"{field}.{name}", line, $"unknown field; it is ignored (the fields are {known})");
    }

    // ---- typed reads ------------------------------------------------------------------------------------

    public bool? ReadBool(in RootField f)
    {
        var r = Reader(f.Start, f.Length);
        if (r.TokenType is JsonTokenType.True or JsonTokenType.False) return r.GetBoolean();
        Error(f.Name, f.Line, $"expected true or false, found {Describe(ref r)}; the default is used");
        return null;
    }

    public int? ReadInt(in RootField f)
    {
        var r = Reader(f.Start, f.Length);
        // The token type is tested first because TryGetInt32 throws on anything but a number. It
        // returns false for fractions such as 1.5 and for values outside the int range, such as
        // 3000000000, so those end in the error too.
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v)) return v;
        Error(f.Name, f.Line, $"expected a whole number, found {Describe(ref r)}; the default is used");
        return null;
    }

    public string? ReadString(in RootField f)
    {
        var r = Reader(f.Start, f.Length);
        if (r.TokenType == JsonTokenType.String)
        {
            // An empty text is accepted here, while ReadStringList rejects empty entries.
            if (TryGetString(ref r, out string s)) return s;
            Error(f.Name, f.Line, $"the text \"{s}\" is not valid text (bad UTF-8 or a lone surrogate); the default is used");
            return null;
        }
        Error(f.Name, f.Line, $"expected a text in quotes, found {Describe(ref r)}; the default is used");
        return null;
    }

    /// <summary>A list of non-empty texts; faulty (and, when asked, repeated) entries are skipped.</summary>
    public List<string>? ReadStringList(in RootField f, bool distinct)
    {
        // A value that is not a list gives null, but a list whose entries are all faulty gives an
        // empty list. With distinct set, ["A", "", "A", "B"] yields A and B and reports [1] and
        // [2]: the indexes are positions in the file, not in the result.
        var elements = ListElements(f);
        if (elements is null) return null;
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in elements)
        {
            string field = $"{f.Name}[{e.Index}]";
            var r = Reader(e.Start, e.Length);
            if (e.Type != JsonTokenType.String)
            {
                Error(field, e.Line, $"expected a text in quotes, found {Describe(ref r)}; the entry is skipped");
                continue;
            }
            if (!TryGetString(ref r, out string s))
            {
                Error(field, e.Line, $"the text \"{s}\" is not valid text (bad UTF-8 or a lone surrogate); the entry is skipped");
                continue;
            }
            if (string.IsNullOrWhiteSpace(s)) Error(field, e.Line, "the entry is empty; it is skipped");
            else if (distinct && !seen.Add(s)) Error(field, e.Line, $"\"{s}\" is already in the list; the repeat is skipped");
            else list.Add(s);
        }
        return list;
    }

    /// <summary>The entries of a list value; null (with an error) when the value is not a list.</summary>
    public List<ListElement>? ListElements(in RootField f)
    {
        var r = Reader(f.Start, f.Length);
        if (r.TokenType != JsonTokenType.StartArray)
        {
            Error(f.Name, f.Line, $"expected a list [ ... ], found {Describe(ref r)}; the default is used");
            return null;
        }
        var list = new List<ListElement>();
        int index = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // The reader counts from the start of the slice, so f.Start is added to get an offset
            // into the whole content.
            int start = f.Start + (int)r.TokenStartIndex;
            var type = r.TokenType;
            // Skipping nested content keeps the loop on direct entries, so the EndArray that stops
            // it belongs to this list.
            r.Skip();
            int end = f.Start + (int)r.BytesConsumed;
            list.Add(new ListElement(index++, LineAt(start), start, end - start, type));
        }
        return list;
    }

    /// <summary>One object entry through its generated reader; null (with an error naming the field) when it does not fit.</summary>
    public T? ReadObject<T>(in ListElement e, string field, JsonTypeInfo<T> info) where T : class
    {
        // A null entry is rejected here as well, so it never reaches the serializer.
        if (e.Type != JsonTokenType.StartObject)
        {
            var r = Reader(e.Start, e.Length);
            Error(field, e.Line, $"expected an object {{ ... }}, found {Describe(ref r)}; the entry is skipped");
            return null;
        }
        try
        {
            // The serializer follows the options behind info, not Options above; those decide
            // whether comments and trailing commas inside the entry are accepted.
            return JsonSerializer.Deserialize(_bytes.AsSpan(e.Start, e.Length), info);
        }
        catch (JsonException ex)
        {
            // The serializer's path starts with "$" for the entry itself, which is swapped for the
            // field name: "LanguageFonts[1]" with "$.Name" becomes "LanguageFonts[1].Name".
            string inner = ex.Path is { Length: > 1 } p ? field + p[1..] : field;
            int line = e.Line + (int)(ex.LineNumber ?? 0);
            // Bad text is looked for first, since it explains the failure better than a wrong type
            // would.
            if (FirstBadTextLine(e.Start, e.Length) is int bad)
                Error(inner, bad, "holds a text that is not valid (bad UTF-8 or a lone surrogate); the entry is skipped");
            else Error(inner, line, $"the value has the wrong type ({TrimPosition(ex.Message)}); the entry is skipped");
            return null;
        }
        catch (InvalidOperationException)
        {
            // The serializer's way of saying a text inside is not valid UTF-8 (or UTF-16).
            Error(field, FirstBadTextLine(e.Start, e.Length) ?? e.Line, "holds a text that is not valid (bad UTF-8 or a lone surrogate); the entry is skipped");
            return null;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    /// <summary>The current string token; false when it is not valid text, with <paramref name="text"/> showing the bad parts as U+FFFD.</summary>
    static bool TryGetString(ref Utf8JsonReader r, out string text)
    {
        // Call this only on a string or property name: GetString also throws
        // InvalidOperationException for other tokens, which would then pass for bad text.
        try
        {
            text = r.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            // These are the raw bytes between the quotes, so escape sequences appear as they are
            // spelled in the file.
            text = Encoding.UTF8.GetString(r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan.ToArray());
            return false;
        }
    }

    /// <summary>The line of the first string token that is not valid text inside a value.</summary>
    int? FirstBadTextLine(int start, int length)
    {
        var r = new Utf8JsonReader(_bytes.AsSpan(start, length), Options);
        try
        {
            while (r.Read())
                if (r.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && !TryGetString(ref r, out _))
                    return LineAt(start + r.TokenStartIndex);
        }
        catch (JsonException) { }
        // Null means that no bad text was found, or that a syntax error ended the scan; callers
        // then fall back to another line or message.
        return null;
    }

    /// <summary>
    /// Returns a reader already standing on the first token of the value. Its positions are
    /// relative to start.
    /// </summary>
    Utf8JsonReader Reader(int start, int length)
    {
        var r = new Utf8JsonReader(_bytes.AsSpan(start, length), Options);
        r.Read();
        return r;
    }

    /// <summary>
    /// Does not advance the reader. For a string, both branches use text because TryGetString fills
    /// it on failure too.
    /// </summary>
    static string Describe(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(r.ValueSpan),
        JsonTokenType.String => $"the text \"{(TryGetString(ref r, out var text) ? text : text)}\"",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        _ => r.TokenType.ToString(),
    };

    // The reader's messages end with its own 0-based position; ours carry the 1-based line instead.
    static string TrimPosition(string message)
    {
        // Serializer messages put "Path:" before "LineNumber:", so it is searched first; cutting
        // at the latter would leave the path in. "... to System.Int32. Path: $.Size | LineNumber:
        // 0 ..." becomes "... to System.Int32".
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
