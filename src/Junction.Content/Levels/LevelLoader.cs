/*
 * Turns the level list and the level files it names into checked LevelFile objects, collecting
 * readable problems instead of stopping at the first bad file. Load reads the list, then sends
 * each accepted name through LoadFile, which parses the JSON and hands the result to Validate.
 * Parsing and validation append to string lists passed down by the caller, and a null or false
 * result tells that caller to skip whatever depends on the bad value. Validate changes nothing in
 * the level; its small helpers each check one kind of value and word the message. ColorOr and V
 * convert raw text and arrays into vectors, with a fallback for unusable input.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Junction.Engine.Rendering;

namespace Junction.Content.Levels;

/// <summary>A level file that passed its checks.</summary>
public sealed record LoadedLevel(string File, LevelFile Data);

/// <summary>
/// The result of one Load call. It can be partly good: a file that breaks a rule leaves its
/// messages in Problems while the other files still reach Levels, so a caller has to look at both
/// lists.
/// </summary>
public sealed class LevelSet
{
    /// <summary>
    /// Levels that parsed and passed Validate, in list order. Rejected files leave no gap, so an
    /// index here need not match the index in Listed.
    /// </summary>
    public List<LoadedLevel> Levels { get; } = new();
    /// <summary>Every rule a file broke, each naming the file and the field or line.</summary>
    public List<string> Problems { get; } = new();
    /// <summary>The file names levels.json lists, in its order (valid or not).</summary>
    public List<string> Listed { get; } = new();
}

/// <summary>Reads content/levels: the ordered list levels.json and one file per template.</summary>
public static class LevelLoader
{
    /// <summary>
    /// Used both to build the path on disk and as the prefix of messages, so a problem reads
    /// "levels/x.json: ..." whatever the content root is.
    /// </summary>
    public const string Folder = "levels";
    public const string ListFile = "levels.json";

    /// <summary>
    /// Reports missing, unreadable or malformed files through Problems and returns the set as far
    /// as it got. Without a usable list it returns early with no levels.
    /// </summary>
    public static LevelSet Load(string contentRoot)
    {
        var set = new LevelSet();
        var dir = Path.Combine(contentRoot, Folder);
        var listPath = Path.Combine(dir, ListFile);
        // Something that exists as a directory is not called missing; it goes on to Parse, which
        // makes the read attempt.
        if (!File.Exists(listPath) && !Directory.Exists(listPath))
        {
            set.Problems.Add($"{Folder}/{ListFile}: file is missing");
            return set;
        }
        LevelList? list = Parse(listPath, $"{Folder}/{ListFile}", LevelJsonContext.Default.LevelList, set.Problems);
        if (list?.Levels is not { Count: > 0 } names)
        {
            // A null list means Parse has already added its own problem, so this message is kept
            // for JSON that parsed but has no names in it.
            if (list is not null) set.Problems.Add($"{Folder}/{ListFile}: field 'levels': expected a non-empty list of level file names");
            return set;
        }
        foreach (var name in names)
        {
            string display = $"{Folder}/{name}";
            // A list entry names a file inside the levels folder, nothing else.
            if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || !name.EndsWith(".json", StringComparison.Ordinal))
            {
                // Comparing the name with its own GetFileName rejects anything with a directory
                // part: "sub/a.json" becomes "a.json" and differs. The ending is case-sensitive,
                // so "a.JSON" is refused too. A null entry is caught by the blank test first.
                set.Problems.Add($"{Folder}/{ListFile}: entry '{name}': expected a .json file name inside the levels folder");
                continue;
            }
            // Added before the file is read, so a name whose file is missing or invalid is still
            // listed, while an entry refused above is not. A name listed twice is loaded twice.
            set.Listed.Add(name);
            // The stored File is the display form with the folder, such as "levels/x.json",
            // whereas Listed holds the bare name.
            if (LoadFile(Path.Combine(dir, name), display, set.Problems) is { } level) set.Levels.Add(new LoadedLevel(display, level));
        }
        return set;
    }

    /// <summary>One level file read and checked; null (with its problems added) when it breaks a rule.</summary>
    public static LevelFile? LoadFile(string path, string display, List<string> problems)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            problems.Add($"{display}: file is missing");
            return null;
        }
        var level = Parse(path, display, LevelJsonContext.Default.LevelFile, problems);
        if (level is null) return null;
        // Errors go to a list of their own first, because the shared problems list may already
        // hold entries from other files and its count would say nothing about this one.
        var errors = Validate(level);
        foreach (var e in errors) problems.Add($"{display}: {e}");
        return errors.Count == 0 ? level : null;
    }

    /// <summary>
    /// Parses level text without running Validate, so the result may still lack required fields or
    /// hold values out of range. Call Validate before relying on it.
    /// </summary>
    public static LevelFile? ParseText(string json, string display, List<string> problems) =>
        ParseString(json, display, LevelJsonContext.Default.LevelFile, problems);

    /// <summary>
    /// Reads the bytes, decodes them and hands the text to ParseString. IO and access failures
    /// become a problem and null; other exceptions pass through to the caller.
    /// </summary>
    static T? Parse<T>(string path, string display, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        string text;
        // Decoded as File.ReadAllText would: a byte-order mark is dropped, bad bytes become U+FFFD.
        try { text = DecodeText(Junction.Engine.Resources.SafeFile.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{display}: cannot be read: {e.Message}");
            return null;
        }
        return ParseString(text, display, info, problems);
    }

    /// <summary>
    /// The three bytes compared are the UTF-8 byte-order mark. It has to go before parsing because
    /// the decoder would keep it as a leading U+FEFF, which the JSON parser does not accept.
    /// </summary>
    public static string DecodeText(byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    /// <summary>
    /// Returns null exactly when it has added a problem, which lets callers treat null as already
    /// reported.
    /// </summary>
    static T? ParseString<T>(string text, string display, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(text, info);
            // The JSON text "null" is valid and deserialises to null without an exception, so it
            // needs its own message.
            if (value is null) problems.Add($"{display}: expected a JSON object");
            return value;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the plus one. Its path starts at the
            // root as "$.player.position", which is trimmed to "player.position" to match the
            // field names Validate writes.
            string where = e.LineNumber is long line ? $"line {line + 1}" : "";
            string field = string.IsNullOrEmpty(e.Path) ? "" : $"field '{e.Path.TrimStart('$', '.')}'";
            string at = string.Join(", ", new[] { where, field }.Where(s => s.Length > 0));
            problems.Add($"{display}: {(at.Length > 0 ? at + ": " : "")}{FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// System.Text.Json appends " Path: ... | LineNumber: ..." to its messages. That tail is cut
    /// off because the caller has already put the line and field in front; a message without it is
    /// returned whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ---- rules ---------------------------------------------------------------------------------

    // Ranges that keep a level playable: a few thousand objects at most, timers no faster than a frame,
    // and coordinates small enough that a row's spacing still moves a float.
    public const int MaxListItems = 1000;
    /// <summary>
    /// Limits the sum over all roads and rows of a level, as counted in Validate, not each road or
    /// row by itself.
    /// </summary>
    public const int MaxGeneratedProps = 5000;
    public const int MaxStartCars = 100;
    public const float MinPeriodSeconds = 0.02f;
    /// <summary>
    /// Floats near 100,000 are about 0.008 apart, well below the smallest spacing a row may have,
    /// so adding the spacing still gives a new position.
    /// </summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>
    /// Returns every message it finds, empty when the level passes. A range or comparison check
    /// runs after the value's Finite or Vec check succeeded, so one bad number is not reported
    /// twice for the same field. When adding a field to LevelFile, add its rule here, since parsing
    /// checks just the JSON types and names.
    /// </summary>
    public static List<string> Validate(LevelFile f)
    {
        var e = new List<string>();
        if (string.IsNullOrWhiteSpace(f.Name)) e.Add("field 'name': expected a level name");
        if (f.Look is { } look)
        {
            if (look.Sky is { } sky)
            {
                // The count is settled before the colours are looked at, so an overlong list gives
                // one message and not one per entry.
                if (sky.Count < 2) e.Add("field 'look.sky': expected at least two colours, top to bottom");
                else if (sky.Count > 16) e.Add($"field 'look.sky': expected at most 16 colours, found {sky.Count}");
                else for (int i = 0; i < sky.Count; i++) Color(e, $"look.sky[{i}]", sky[i]);
            }
            Color(e, "look.ground", look.Ground, optional: true);
            Color(e, "look.road", look.Road, optional: true);
            Color(e, "look.marking", look.Marking, optional: true);
            Color(e, "look.fogColor", look.FogColor, optional: true);
            // Defaults take part in the comparison: a file that sets fogStart to 250 and leaves
            // out fogEnd fails, because the default end of 220 is not beyond it.
            if (Finite(e, "look.fogStart", look.FogStart) && Finite(e, "look.fogEnd", look.FogEnd) && !(look.FogEnd > look.FogStart))
                e.Add("field 'look.fogEnd': expected a distance beyond 'look.fogStart'");
        }
        if (f.Player is null) e.Add("field 'player': missing");
        else
        {
            Vec(e, "player.position", f.Player.Position);
            Vec(e, "player.crashMarker", f.Player.CrashMarker);
            Color(e, "player.color", f.Player.Color, optional: true);
        }
        // The count is tested first so that the loop can index 0 to 2 without going past the end.
        if (f.Waypoints is not { Count: 3 }) e.Add("field 'waypoints': expected exactly three points, one per decision");
        else for (int i = 0; i < 3; i++) Vec(e, $"waypoints[{i}]", f.Waypoints[i]);
        if (f.FirstObstacle is null) e.Add("field 'firstObstacle': missing");
        else
        {
            Vec(e, "firstObstacle.position", f.FirstObstacle.Position);
            Vec(e, "firstObstacle.startCrashPos", f.FirstObstacle.StartCrashPos);
            // A yaw needs to be finite but has no range, so 450 or -90 degrees pass.
            Finite(e, "firstObstacle.yaw", f.FirstObstacle.Yaw);
            Finite(e, "firstObstacle.crashYaw", f.FirstObstacle.CrashYaw);
            Kind(e, "firstObstacle.kind", f.FirstObstacle.Kind);
            Color(e, "firstObstacle.color", f.FirstObstacle.Color, optional: true);
        }
        if (f.CarCrush is null) e.Add("field 'carCrush': missing");
        else
        {
            Vec(e, "carCrush.position", f.CarCrush.Position);
            Finite(e, "carCrush.yaw", f.CarCrush.Yaw);
            Kind(e, "carCrush.kind", f.CarCrush.Kind);
            Color(e, "carCrush.color", f.CarCrush.Color, optional: true);
        }
        if (f.SecondObstacle is null) e.Add("field 'secondObstacle': missing");
        else
        {
            Vec(e, "secondObstacle.position", f.SecondObstacle.Position);
            Vec(e, "secondObstacle.startCrashPos", f.SecondObstacle.StartCrashPos);
            Vec(e, "secondObstacle.playerCrashOffset", f.SecondObstacle.PlayerCrashOffset);
            Finite(e, "secondObstacle.yaw", f.SecondObstacle.Yaw);
            Kind(e, "secondObstacle.kind", f.SecondObstacle.Kind);
            Color(e, "secondObstacle.color", f.SecondObstacle.Color, optional: true);
        }
        if (f.Pedestrian is null) e.Add("field 'pedestrian': missing");
        else
        {
            var p = f.Pedestrian;
            if (p.Path is not { Count: > 0 }) e.Add("field 'pedestrian.path': expected at least one point");
            else if (Count(e, "pedestrian.path", p.Path.Count, MaxListItems))
                for (int i = 0; i < p.Path.Count; i++) Vec(e, $"pedestrian.path[{i}]", p.Path[i]);
            Vec(e, "pedestrian.start", p.Start);
            // The comparison is written as a negated "greater than", so zero and negative speeds
            // both fail. The same form is used for the other limits below.
            if (Finite(e, "pedestrian.speed", p.Speed) && !(p.Speed > 0)) e.Add("field 'pedestrian.speed': expected a walking speed above 0");
            Finite(e, "pedestrian.facingYaw", p.FacingYaw);
            Finite(e, "pedestrian.force", p.Force);
            // Vec reports null as missing, so an optional vector is passed to it only when the
            // file gives one.
            if (p.BoomOffset is not null) Vec(e, "pedestrian.boomOffset", p.BoomOffset);
            Color(e, "pedestrian.shirt", p.Shirt, optional: true);
            Color(e, "pedestrian.trousers", p.Trousers, optional: true);
            Color(e, "pedestrian.skin", p.Skin, optional: true);
        }
        // Two streams are required because each light names its stream as 0 or 1 further down.
        if (f.Traffic is not { Count: 2 }) e.Add("field 'traffic': expected exactly two traffic streams");
        else
        {
            for (int i = 0; i < 2; i++)
            {
                string at = $"traffic[{i}]";
                if (NotNull(e, at, f.Traffic[i]) is not { } t) continue;
                if (t.SpawnPoints is not { Count: > 0 }) e.Add($"field '{at}.spawnPoints': expected at least one point");
                else if (Count(e, $"{at}.spawnPoints", t.SpawnPoints.Count, MaxListItems))
                    for (int k = 0; k < t.SpawnPoints.Count; k++) Vec(e, $"{at}.spawnPoints[{k}]", t.SpawnPoints[k]);
                // The limit is on the squared length, so a direction shorter than 0.001 counts as
                // none: [0, 0, 0.0005] gives 0.00000025 and is refused. Vec has to succeed first,
                // since the sum dereferences the array.
                if (Vec(e, $"{at}.direction", t.Direction) && t.Direction!.Sum(x => (double)x * x) < 1e-6)
                    e.Add($"field '{at}.direction': expected a direction the cars drive in, not [0, 0, 0]");
                Finite(e, $"{at}.modelYaw", t.ModelYaw);
                if (Finite(e, $"{at}.minPeriod", t.MinPeriod) && !(t.MinPeriod >= MinPeriodSeconds))
                    e.Add($"field '{at}.minPeriod': expected a period of at least {Num(MinPeriodSeconds)} seconds (one frame)");
                // With minPeriod set to 5 and maxPeriod left out, the default maximum of 4 is
                // compared and the file is refused, so raising one usually means giving both.
                if (Finite(e, $"{at}.maxPeriod", t.MaxPeriod) && !(t.MaxPeriod >= t.MinPeriod)) e.Add($"field '{at}.maxPeriod': expected at least 'minPeriod'");
                if (t.StartCars is < 0 or > MaxStartCars) e.Add($"field '{at}.startCars': expected 0 to {MaxStartCars}, found {t.StartCars}");
                if (Finite(e, $"{at}.speed", t.Speed) && !(t.Speed > 0)) e.Add($"field '{at}.speed': expected a speed above 0");
                if (t.Cars is not { Count: > 0 }) e.Add($"field '{at}.cars': expected at least one car style");
                else if (Count(e, $"{at}.cars", t.Cars.Count, MaxListItems))
                    for (int k = 0; k < t.Cars.Count; k++)
                    {
                        if (NotNull(e, $"{at}.cars[{k}]", t.Cars[k]) is not { } car) continue;
                        Kind(e, $"{at}.cars[{k}].kind", car.Kind);
                        Color(e, $"{at}.cars[{k}].color", car.Color, optional: true);
                    }
                Zone(e, $"{at}.lightZone", t.LightZone);
                Zone(e, $"{at}.destroyZone", t.DestroyZone);
            }
        }
        if (f.Lights is null) e.Add("field 'lights': missing");
        else
        {
            var l = f.Lights;
            if (Finite(e, "lights.changeTime", l.ChangeTime) && !(l.ChangeTime >= MinPeriodSeconds))
                e.Add($"field 'lights.changeTime': expected a period of at least {Num(MinPeriodSeconds)} seconds (one frame)");
            // The delay must end before the next change. Equal values fail: a changeTime of 1 with
            // the default greenDelay of 1 is refused.
            if (Finite(e, "lights.greenDelay", l.GreenDelay) && !(l.GreenDelay >= 0 && l.GreenDelay < l.ChangeTime))
                e.Add("field 'lights.greenDelay': expected 0 or more and shorter than 'lights.changeTime'");
            if (l.Lights is not { Count: 2 }) e.Add("field 'lights.lights': expected exactly two lights");
            else for (int i = 0; i < 2; i++)
            {
                if (NotNull(e, $"lights.lights[{i}]", l.Lights[i]) is not { } light) continue;
                Vec(e, $"lights.lights[{i}].position", light.Position);
                Finite(e, $"lights.lights[{i}].yaw", light.Yaw);
                if (light.Stream is < 0 or > 1) e.Add($"field 'lights.lights[{i}].stream': expected 0 or 1");
            }
        }
        // Road markings and rows of props are generated: one budget for the level.
        double generated = 0;
        if (f.Roads is not null && Count(e, "roads", f.Roads.Count, MaxListItems))
            for (int i = 0; i < f.Roads.Count; i++)
            {
                if (NotNull(e, $"roads[{i}]", f.Roads[i]) is not { } road) continue;
                // The single & evaluates both sides, so a road with two bad ends gets both
                // messages in one run.
                bool ends = Vec(e, $"roads[{i}].from", road.From) & Vec(e, $"roads[{i}].to", road.To);
                bool wide = Coordinate(e, $"roads[{i}].width", road.Width);
                // Clearing the flag keeps a zero or negative width out of the budget, where a
                // negative count would make room for other objects.
                if (wide && !(road.Width > 0)) { e.Add($"field 'roads[{i}].width': expected a width above 0"); wide = false; }
                if (!ends || !wide) continue;
                // The markings the builder lays: a stripe every 1.3 across a crossing, a dash every 7 along a road.
                double length = Math.Sqrt(Enumerable.Range(0, 3).Sum(k => Math.Pow((double)road.To![k] - road.From![k], 2)));
                // A crossing is counted by its width and a plain road by its length. A crossing 13
                // wide adds 13 / 1.3 + 1 = 11, and a road 70 long adds 70 / 7 + 1 = 11.
                Generated(e, $"roads[{i}]", ref generated, road.Crossing ? road.Width / 1.3 + 1 : length / 7 + 1);
            }
        if (f.Scenery is not null && Count(e, "scenery", f.Scenery.Count, MaxListItems))
            for (int i = 0; i < f.Scenery.Count; i++)
            {
                if (NotNull(e, $"scenery[{i}]", f.Scenery[i]) is not { } s) continue;
                // Unlike a car kind, a prop kind is required: null matches none of the names and
                // is reported.
                if (s.Kind is not ("building" or "tree" or "box" or "lamp"))
                    e.Add($"field 'scenery[{i}].kind': expected building, tree, box or lamp");
                Vec(e, $"scenery[{i}].position", s.Position);
                if (s.Size is not null) Size(e, $"scenery[{i}].size", s.Size);
                Finite(e, $"scenery[{i}].yaw", s.Yaw);
                Color(e, $"scenery[{i}].color", s.Color, optional: true);
            }
        if (f.Rows is not null && Count(e, "rows", f.Rows.Count, MaxListItems))
        {
            for (int i = 0; i < f.Rows.Count; i++)
            {
                if (NotNull(e, $"rows[{i}]", f.Rows[i]) is not { } r) continue;
                if (r.Kind is not ("building" or "tree" or "lamp")) e.Add($"field 'rows[{i}].kind': expected building, tree or lamp");
                bool placed = Coordinate(e, $"rows[{i}].x", r.X) & Coordinate(e, $"rows[{i}].fromZ", r.FromZ) & Coordinate(e, $"rows[{i}].toZ", r.ToZ);
                bool spaced = Finite(e, $"rows[{i}].spacing", r.Spacing);
                if (spaced && !(r.Spacing > 0.5f)) { e.Add($"field 'rows[{i}].spacing': expected a spacing above 0.5"); spaced = false; }
                if (placed && !(r.ToZ >= r.FromZ)) { e.Add($"field 'rows[{i}].toZ': expected at least 'fromZ'"); placed = false; }
                // Counts both ends of the row: from 0 to 100 at the default spacing of 12 gives
                // floor(8.33) + 1 = 9 props. A row whose ends are equal still counts as one. Rows
                // with bad ends or spacing are left out, as their count would mean nothing.
                if (placed && spaced) Generated(e, $"rows[{i}]", ref generated, Math.Floor(((double)r.ToZ - r.FromZ) / r.Spacing) + 1);
                if (r.MinSize is not null) Size(e, $"rows[{i}].minSize", r.MinSize);
                if (r.MaxSize is not null) Size(e, $"rows[{i}].maxSize", r.MaxSize);
                if (r.Colors is not null && Count(e, $"rows[{i}].colors", r.Colors.Count, MaxListItems))
                    for (int k = 0; k < r.Colors.Count; k++) Color(e, $"rows[{i}].colors[{k}]", r.Colors[k]);
            }
        }
        return e;
    }

    /// <summary>
    /// Adds one road's or row's share to the running total and reports the entry that takes it over
    /// the limit: 4990 plus 20 gives 5010 and a message. The added amount must be finite, which the
    /// callers ensure by checking their values first.
    /// </summary>
    static void Generated(List<string> e, string field, ref double generated, double more)
    {
        generated += more;
        if (generated <= MaxGeneratedProps) return;
        e.Add($"field '{field}': the level places {generated:0} generated objects (road markings, props) up to here, more than {MaxGeneratedProps}; shorten the road or the row, or widen its 'spacing'");
        // Adding any finite amount to negative infinity leaves it unchanged, so later calls return
        // at the limit test above.
        generated = double.NegativeInfinity; // one message per level
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on every system, as JSON writes it;
    /// at most three decimals are shown.
    /// </summary>
    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A list entry that is there; null (with a problem) for a null entry.</summary>
    static T? NotNull<T>(List<string> e, string field, T? item) where T : class
    {
        if (item is null) e.Add($"field '{field}': expected an object {{ ... }}, found null");
        return item;
    }

    /// <summary>
    /// False tells the caller not to walk the entries, so a huge list costs one message instead of
    /// one for each bad entry.
    /// </summary>
    static bool Count(List<string> e, string field, int count, int max)
    {
        if (count <= max) return true;
        e.Add($"field '{field}': expected at most {max} entries, found {count}");
        return false;
    }

    // A number beyond the float range is read as infinity.
    static bool Finite(List<string> e, string field, float v)
    {
        if (float.IsFinite(v)) return true;
        e.Add($"field '{field}': expected a finite number, found {(float.IsNaN(v) ? "NaN" : "a number beyond the float range")}");
        return false;
    }

    /// <summary>
    /// Finite with the size limit on top, for single numbers that place or measure something in the
    /// world. Vec applies the same limit to whole vectors.
    /// </summary>
    static bool Coordinate(List<string> e, string field, float v)
    {
        if (!Finite(e, field, v)) return false;
        if (Math.Abs(v) <= MaxCoordinate) return true;
        e.Add($"field '{field}': expected a coordinate from -{Num(MaxCoordinate)} to {Num(MaxCoordinate)}, found {Num(v)}");
        return false;
    }

    /// <summary>
    /// The accepted names, also printed in this order in the error message. Matching is exact, so
    /// "Taxi" is refused.
    /// </summary>
    public static readonly string[] CarKinds = { "sedan", "hatch", "van", "taxi", "bus" };

    static void Kind(List<string> e, string field, string? kind)
    {
        // A car kind may be left out; a given one has to be in the list.
        if (kind is null) return;
        if (Array.IndexOf(CarKinds, kind) < 0) e.Add($"field '{field}': expected one of {string.Join(", ", CarKinds)}");
    }

    /// <summary>
    /// True means the array is there, has exactly three entries and each is finite and within the
    /// coordinate limit, so callers may index it without further tests. At most one message is
    /// added per vector.
    /// </summary>
    static bool Vec(List<string> e, string field, float[]? v)
    {
        if (v is null) e.Add($"field '{field}': missing, expected [x, y, z]");
        else if (v.Length != 3 || v.Any(x => !float.IsFinite(x))) e.Add($"field '{field}': expected three finite numbers [x, y, z]");
        else if (v.Any(x => Math.Abs(x) > MaxCoordinate)) e.Add($"field '{field}': expected numbers from -{Num(MaxCoordinate)} to {Num(MaxCoordinate)} [x, y, z]");
        else return true;
        return false;
    }

    /// <summary>
    /// Sizes pass through Vec first, so null is reported as missing and the coordinate limit
    /// applies as well. Zero is allowed on each axis.
    /// </summary>
    static void Size(List<string> e, string field, float[]? v)
    {
        if (Vec(e, field, v) && v!.Any(x => x < 0)) e.Add($"field '{field}': expected sizes of 0 or more [x, y, z]");
    }

    static void Zone(List<string> e, string field, ZoneData? z)
    {
        if (z is null) { e.Add($"field '{field}': missing"); return; }
        Vec(e, field + ".center", z.Center);
        Size(e, field + ".size", z.Size);
    }

    /// <summary>
    /// Null is a problem unless the colour is optional; text that is present must parse in either
    /// case.
    /// </summary>
    static void Color(List<string> e, string field, string? c, bool optional = false)
    {
        if (c is null) { if (!optional) e.Add($"field '{field}': missing colour"); return; }
        if (!Colors.TryFromHex(c, out _)) e.Add($"field '{field}': expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>
    /// Adds no problem when the text does not parse, so a wrong colour shows up as a message only
    /// through Validate.
    /// </summary>
    public static Vector4 ColorOr(string? text, Vector4 fallback) => Colors.TryFromHex(text, out var c) ? c : fallback;

    /// <summary>
    /// Gives the zero vector for null or an array of the wrong length. In a validated level the
    /// required vectors have three entries, so zero stands in for optional ones left out, such as
    /// pedestrian.boomOffset.
    /// </summary>
    public static Vector3 V(float[]? a) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
}
