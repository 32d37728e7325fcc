/*
 * Reads the pattern registry from JSON into a MaterialRegistry and writes it back as text. Load
 * opens the file and passes its bytes to Parse, which wraps ParseValid to catch text that cannot
 * be decoded. ParseValid works in a fixed order: patterns first, because their count sizes each
 * setter's field, then materials, because setters refer to them by name, then the setters. An
 * unusable pattern, material or setter entry adds a line to Problems, and patterns and setters
 * hold their positions even when broken, so later entries keep their numbers. Write goes the other
 * way and gathers the materials from the sets themselves.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Junction.Engine.Rendering;

namespace MatEditor
{
    /// <summary>A pattern's sky and fog, kept beside the registry so the whole look of a pattern is one file.</summary>
    public sealed record PatternLook(ColorGradient? Sky, Vector4? FogColor, float? FogStart, float? FogEnd);

    /// <summary>The registry as read from content/materials: the data, each pattern's look, and what was wrong.</summary>
    public sealed record MaterialRegistry(MaterialInstallerData Data, IReadOnlyList<PatternLook?> Looks, IReadOnlyList<string> Problems)
    {
        /// <summary>The pattern's number by name, or -1.</summary>
        public int IndexOf(string name)
        {
            // Returns the place in listName, the same number SupportPatternIndex checks; with
            // duplicate names the first wins.
            var list = Data.listName;
            for (int i = 0; i < list.Count; i++)
                if (string.Equals(list[i].name, name, StringComparison.Ordinal)) return i;
            return -1;
        }
    }

    /// <summary>
    /// The registry file: pattern names with their looks, the materials by name, and every setter's key with
    /// one list of material names per pattern (null keeps a slot empty). A broken entry is reported with its
    /// place and skipped; the rest is kept.
    /// </summary>
    public static class MaterialRegistryFile
    {
        public const string Folder = "materials";

        /// <summary>
        /// Comments must be skipped because Write puts one at the top of its output; without this
        /// setting Parse would reject that text.
        /// </summary>
        static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

        public static MaterialRegistry Load(string? contentRoot)
        {
            // This short name goes into the problem texts; the path below is the one that is
            // opened.
            string file = $"{Folder}/{MaterialInstallerData.FileName}";
            if (contentRoot is null) return Empty(file, "no content folder is set");
            string path = Path.Combine(contentRoot, Folder, MaterialInstallerData.FileName);
            byte[] bytes;
            // Only input/output and access failures become an empty registry with a problem; other
            // exceptions go on to the caller.
            try { bytes = Junction.Engine.Resources.SafeFile.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Empty(file, e is FileNotFoundException or DirectoryNotFoundException ? $"the file is missing (looked for {path})" : $"the file cannot be read ({e.Message})");
            }
            return Parse(bytes, file);
        }

        /// <summary>
        /// The data still holds its built-in Default pattern while Looks is empty, so Looks can be
        /// shorter than listName and needs a bounds check before it is indexed.
        /// </summary>
        static MaterialRegistry Empty(string file, string why) =>
            new(new MaterialInstallerData(), Array.Empty<PatternLook?>(), new[] { $"{file}: {why}; the levels keep the look they are built with" });

        /// <summary>
        /// Broken JSON is handled inside ParseValid, but badly encoded text throws only when a
        /// string is read, possibly halfway through. The registry built so far is then dropped
        /// whole, so callers do not get half of one.
        /// </summary>
        public static MaterialRegistry Parse(byte[] bytes, string file)
        {
            // A text that is not valid UTF-8 (or an escaped lone surrogate) only shows when it is read.
            try { return ParseValid(bytes, file); }
            catch (InvalidOperationException e) when (e.InnerException is DecoderFallbackException || e.Message.Contains("UTF-", StringComparison.Ordinal))
            {
                return new(new MaterialInstallerData(), Array.Empty<PatternLook?>(),
                    new[] { $"{file}: holds a text that is not valid (bad UTF-8 or a lone surrogate); the levels keep the look they are built with" });
            }
        }

        static MaterialRegistry ParseValid(byte[] bytes, string file)
        {
            var problems = new List<string>();
            var data = new MaterialInstallerData();
            var looks = new List<PatternLook?>();
            JsonDocument doc;
            try { doc = JsonDocument.Parse(bytes, Options); }
            catch (JsonException e)
            {
                problems.Add($"{file}, line {(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message}); the levels keep the look they are built with");
                return new(data, looks, problems);
            }
            // Elements can be read only while the document is open, so the strings, numbers and
            // materials the result keeps are taken out before it closes.
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"{file}: expected an object with \"patterns\", \"materials\" and \"setters\"");
                    return new(data, looks, problems);
                }
                // Cleared only once the root is known to be an object, so the early returns above
                // keep the Default pattern. Without the clearing, the file's first pattern would
                // land at position 1 and no longer match set 0.
                data.listName.Clear();
                if (root.TryGetProperty("patterns", out var patterns) && patterns.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var p in patterns.EnumerateArray())
                    {
                        string? name = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                        if (string.IsNullOrWhiteSpace(name))
                        {
                            problems.Add($"{file}, patterns[{i}]: a pattern needs a \"name\"; it is kept under the name \"[null]\"");
                        }
                        // A nameless pattern is added too, because setters list their sets by
                        // position: with "A", a nameless one and "C", C must stay number 2.
                        data.listName.Add(new IndexName(i, name));
                        // Runs once per pattern, so looks[i] belongs to listName[i]; an entry that
                        // is not an object adds null.
                        looks.Add(ReadLook(p, $"{file}, patterns[{i}]", problems));
                        i++;
                    }
                }
                // Covers a missing list, a value that is not a list and an empty list, so the
                // registry has a pattern 0 in each case.
                if (data.listName.Count == 0)
                {
                    problems.Add($"{file}: \"patterns\" must list at least one pattern; the default one is used");
                    data.listName.Add(new IndexName(0, "Default"));
                    looks.Add(null);
                }

                // One Material object per name, shared by the slots that name it; names are
                // case-sensitive.
                var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
                if (root.TryGetProperty("materials", out var mats) && mats.ValueKind == JsonValueKind.Object)
                {
                    foreach (var m in mats.EnumerateObject())
                    {
                        string where = $"{file}, materials.{m.Name}";
                        if (m.Value.ValueKind != JsonValueKind.Object || !m.Value.TryGetProperty("color", out var c) || !Colors.TryFromHex(Text(c), out var color))
                        {
                            problems.Add($"{where}: needs a \"color\" as #RRGGBB or #RRGGBBAA; the material is skipped");
                            continue;
                        }
                        var material = new Material(m.Name, color);
                        // Optional, and only the three colour channels are used: an alpha in the
                        // text is dropped.
                        if (m.Value.TryGetProperty("emissive", out var e) && Colors.TryFromHex(Text(e), out var glow)) material.EmissiveColor = new Vector3(glow.X, glow.Y, glow.Z);
                        if (m.Value.TryGetProperty("transparent", out var t) && t.ValueKind == JsonValueKind.True) material.Transparent = true;
                        // A name that appears twice keeps its last definition, and setters see
                        // only that one because they are read afterwards.
                        materials[m.Name] = material;
                    }
                }
                else problems.Add($"{file}: \"materials\" is missing or not an object");

                if (root.TryGetProperty("setters", out var setters) && setters.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var s in setters.EnumerateArray())
                    {
                        // Null results are added as well, so a setter's position in the file is
                        // its position in allProps.
                        data.allProps.Add(ReadField(s, $"{file}, setters[{i}]", materials, data.SupportPatternsCount, problems));
                        i++;
                    }
                }
                else problems.Add($"{file}: \"setters\" is missing or not a list");
            }
            return new(data, looks, problems);
        }

        /// <summary>
        /// Null stands for an empty slot. A JSON null is how Write marks one, so it is not
        /// reported; an entry without a usable key is.
        /// </summary>
        static PropertyField? ReadField(JsonElement s, string where, Dictionary<string, Material> materials, int patterns, List<string> problems)
        {
            if (s.ValueKind == JsonValueKind.Null) return null;
            if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(k.GetString()))
            {
                problems.Add($"{where}: a setter needs a \"key\"; its slot stays empty");
                return null;
            }
            // Starts with one empty set and grows to the pattern count, so a pattern the file
            // gives no set for reads as empty.
            var field = new PropertyField(k.GetString(), 0, null);
            field.UpdateWithMax(patterns);
            if (!s.TryGetProperty("sets", out var sets) || sets.ValueKind != JsonValueKind.Array) return field;
            int p = 0;
            foreach (var set in sets.EnumerateArray())
            {
                if (set.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<Material?>();
                    foreach (var name in set.EnumerateArray())
                    {
                        if (name.ValueKind == JsonValueKind.Null) { list.Add(null); continue; }
                        // A slot names its material by a string; anything else is a problem, not a crash.
                        string? n = Text(name);
                        if (n is not null && materials.TryGetValue(n, out var mat)) list.Add(mat);
                        else
                        {
                            // A value that is not a string has no name to show, so its raw JSON is
                            // quoted instead.
                            problems.Add($"{where}.sets[{p}]: no material \"{n ?? name.GetRawText()}\"; its slot stays empty");
                            // The null holds the place: if "typo" is unknown, ["wall", "typo",
                            // "trim"] becomes [wall, null, trim] and trim stays in slot 2.
                            list.Add(null);
                        }
                    }
                    // The field grows when the file lists more sets than patterns: two patterns
                    // and three sets leave it with three.
                    field.WriteArray(list, p);
                }
                // Advances past an entry that is not a list too, so that pattern's set stays empty
                // and the next keeps its number.
                p++;
            }
            return field;
        }

        /// <summary>The element's text, or null when it is not a string (a number or a list where a name belongs).</summary>
        static string? Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

        static PatternLook? ReadLook(JsonElement p, string where, List<string> problems)
        {
            if (p.ValueKind != JsonValueKind.Object) return null;
            ColorGradient? sky = null;
            if (p.TryGetProperty("sky", out var s) && s.ValueKind == JsonValueKind.Array)
            {
                var colours = new List<Vector4>();
                foreach (var c in s.EnumerateArray())
                {
                    if (Colors.TryFromHex(Text(c), out var v)) colours.Add(v);
                    else problems.Add($"{where}.sky: '{c}' is not a colour");
                }
                // Stops are spread evenly over 0 to 1 after bad colours are dropped: three good
                // ones land at 0, 0.5 and 1. A single colour would divide zero by zero, so fewer
                // than two give no sky.
                if (colours.Count >= 2) sky = new ColorGradient(colours.Select((c, i) => new GradientStop(i / (float)(colours.Count - 1), c)));
            }
            Vector4? fog = p.TryGetProperty("fogColor", out var f) && Colors.TryFromHex(Text(f), out var fc) ? fc : null;
            float? start = p.TryGetProperty("fogStart", out var a) && a.TryGetSingle(out var av) ? av : null;
            float? end = p.TryGetProperty("fogEnd", out var b) && b.TryGetSingle(out var bv) ? bv : null;
            return new PatternLook(sky, fog, start, end);
        }

        /// <summary>The registry as text, in the form <see cref="Parse"/> reads.</summary>
        public static string Write(MaterialInstallerData data, IReadOnlyList<PatternLook?> looks)
        {
            // Sorting by name keeps the output order independent of the order of the setters. Only
            // materials used in some set are found here, and of two with the same name the last
            // one visited is written.
            var materials = new SortedDictionary<string, Material>(StringComparer.Ordinal);
            foreach (var field in data)
                if (field is not null)
                    foreach (var set in field)
                        foreach (var m in set)
                            if (m is not null) materials[m.Name] = m;

            var sb = new StringBuilder();
            sb.Append("{\n  // Written by the pattern registry generator from the level files; a level's \"pattern\" names the patterns it may take.\n");
            sb.Append("  \"patterns\": [\n");
            for (int i = 0; i < data.listName.Count; i++)
            {
                // Looks may be shorter than the pattern list, as after a failed load; such a
                // pattern is written with its name alone.
                var look = i < looks.Count ? looks[i] : null;
                sb.Append("    { \"name\": ").Append(JsonSerializer.Serialize(data.listName[i].name ?? ""));
                // Only the colours are written, not the stop positions, because ReadLook spaces
                // them evenly again.
                if (look?.Sky is { } sky) sb.Append(", \"sky\": [").Append(string.Join(", ", sky.Stops.Select(st => Quote(Hex(st.Color))))).Append(']');
                if (look?.FogColor is { } fog) sb.Append(", \"fogColor\": ").Append(Quote(Hex(fog)));
                // A culture with a decimal comma would turn 12.5 into 12,5, which JSON reads as
                // two values; the invariant culture keeps the point.
                if (look?.FogStart is float fs) sb.Append(", \"fogStart\": ").Append(fs.ToString(CultureInfo.InvariantCulture));
                if (look?.FogEnd is float fe) sb.Append(", \"fogEnd\": ").Append(fe.ToString(CultureInfo.InvariantCulture));
                sb.Append(i + 1 < data.listName.Count ? " },\n" : " }\n");
            }
            sb.Append("  ],\n  \"materials\": {\n");
            // The dictionary gives no position while it is walked, so k counts the entries to
            // leave the comma off the last one.
            int k = 0;
            foreach (var (name, m) in materials)
            {
                sb.Append("    ").Append(JsonSerializer.Serialize(name)).Append(": { \"color\": ").Append(Quote(Hex(m.BaseColor)));
                // Left out when black, which is how an absent value is meant here. The alpha of 1
                // makes Hex give the short six-digit form.
                if (m.EmissiveColor != Vector3.Zero) sb.Append(", \"emissive\": ").Append(Quote(Hex(new Vector4(m.EmissiveColor, 1f))));
                if (m.Transparent) sb.Append(", \"transparent\": true");
                sb.Append(++k < materials.Count ? " },\n" : " }\n");
            }
            sb.Append("  },\n  \"setters\": [\n");
            for (int i = 0; i < data.allProps.Count; i++)
            {
                var field = data.allProps[i];
                sb.Append("    ");
                // An empty slot is written as null and not left out, so the setters after it keep
                // their positions when read back.
                if (PropertyField.IsNullOrEmpty(field)) sb.Append("null");
                else
                {
                    sb.Append("{ \"key\": ").Append(JsonSerializer.Serialize(field!.Lable)).Append(", \"sets\": [");
                    // Sets go out in pattern order and slots in slot order: a set with a material
                    // "wall" and an empty slot becomes ["wall", null], an empty set becomes [].
                    sb.Append(string.Join(", ", field.Select(set => "[" + string.Join(", ", set.Select(m => m is null ? "null" : JsonSerializer.Serialize(m.Name))) + "]")));
                    sb.Append("] }");
                }
                sb.Append(i + 1 < data.allProps.Count ? ",\n" : "\n");
            }
            sb.Append("  ]\n}\n");
            return sb.ToString();
        }

        /// <summary>
        /// Does no escaping, so it fits only text such as Hex returns, a # and hexadecimal digits.
        /// Names go through JsonSerializer instead.
        /// </summary>
        static string Quote(string s) => "\"" + s + "\"";

        /// <summary>
        /// Channels run from 0 to 1 and alpha is added only when it does not round to 255: (1, 0.5,
        /// 0, 1) gives #FF8000, and the same colour with alpha 0.5 gives #FF800080.
        /// </summary>
        static string Hex(Vector4 c)
        {
            // Clamped so each channel stays two digits: 2.0 would otherwise give 510, or 1FE, and
            // a text of the wrong length.
            static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            string rgb = $"#{B(c.X):X2}{B(c.Y):X2}{B(c.Z):X2}";
            return B(c.W) == 255 ? rgb : rgb + $"{B(c.W):X2}";
        }
    }
}
