/*
 * Turns a scene's draw list into lines of text and parses such text back into a RecordedScene. A
 * line is a keyword followed by as many numbers as that keyword calls for. Write emits the lines
 * in a set order and Read asks for them in the same order through its local function Next, so a
 * change to one needs the same change in the other. Repeated lines (sky stops, parts) come after a
 * line with their count, which tells Read how many to take.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Junction.Engine.Rendering;

/// <summary>One recorded part: a unit shape, its look and its placement.</summary>
public readonly record struct RecordedPart(DrawShape Shape, Vector4 Color, Vector3 Emissive, bool Transparent, Matrix4x4 World);

/// <summary>A frame's 3D draw list as written to a file, every part on its own (batches taken apart).</summary>
public sealed record RecordedScene(
    Matrix4x4 View, Matrix4x4 Projection, float FieldOfView, Vector4 Background,
    IReadOnlyList<GradientStop> Sky, RenderSettingsValues Settings, IReadOnlyList<RecordedPart> Parts);

/// <summary>
/// Writes a draw list to a small text file and reads it back, so that a program outside the game can
/// draw the same picture (a benchmark replays it part by part).
/// </summary>
public static class SceneDrawListFile
{
    /// <summary>
    /// Read compares the first line with this text exactly, so a layout change that comes with a
    /// new text here makes files of the other layout fail at once, not load into wrong fields.
    /// </summary>
    const string Magic = "junction-draw-list 1";

    public static void Write(SceneDrawList list, string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Magic);
        Line(sb, "view", Floats(list.View));
        Line(sb, "projection", Floats(list.Projection));
        Line(sb, "fov", list.FieldOfView);
        Line(sb, "background", Floats(list.Background));
        // A list without a sky is written as "sky 0" with no stop lines, and reads back as an
        // empty stop list.
        var stops = list.Sky?.Stops ?? Array.Empty<GradientStop>();
        Line(sb, "sky", stops.Count);
        foreach (var s in stops) Line(sb, "stop", Prepend(s.Position, Floats(s.Color)));
        var v = list.Settings;
        // Every value on a line is a float, so the switch is stored as 1 or 0; Read takes anything
        // but 0 as on.
        Line(sb, "fog", v.Fog ? 1f : 0f, v.FogStart, v.FogEnd, v.FogColor.X, v.FogColor.Y, v.FogColor.Z, v.FogColor.W);
        Line(sb, "light", v.AmbientColor.X, v.AmbientColor.Y, v.AmbientColor.Z, v.AmbientColor.W,
            v.LightDirection.X, v.LightDirection.Y, v.LightDirection.Z, v.LightColor.X, v.LightColor.Y, v.LightColor.Z, v.LightColor.W);
        var parts = new List<ScenePart>();
        // The parts are collected before anything is written about them because their count has to
        // precede them.
        list.CollectParts(parts);
        Line(sb, "parts", parts.Count);
        foreach (var p in parts)
        {
            // With the matrix this makes 25 numbers, which Read picks out by index: shape 0,
            // colour 1 to 4, emissive 5 to 7, transparent 8, matrix 9 to 24. A part without a
            // material counts as opaque.
            var f = new List<float> { (float)p.Shape, p.Color.X, p.Color.Y, p.Color.Z, p.Color.W, p.Emissive.X, p.Emissive.Y, p.Emissive.Z, p.Material is { Transparent: true } ? 1f : 0f };
            f.AddRange(Floats(p.World));
            Line(sb, "part", f.ToArray());
        }
        // The full path gives a bare file name a folder too; WriteAllText does not create missing
        // folders, so that is done first.
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        File.WriteAllText(full, sb.ToString());
    }

    /// <summary>Reads a file <see cref="Write"/> made; a damaged file throws <see cref="FormatException"/> naming the line.</summary>
    public static RecordedScene Read(string path)
    {
        var lines = File.ReadAllLines(path);
        // Index of the next unread line, shared with Next, which moves it on.
        int at = 0;
        if (lines.Length == 0 || lines[0] != Magic) throw new FormatException($"{path}: not a draw list (the first line should be '{Magic}').");
        at++;
        // Hands over the numbers of the next line if its keyword and word count match exactly. The
        // index moves only after success, so at + 1 in the messages is the failing line, counted
        // from 1.
        float[] Next(string key, int count)
        {
            if (at >= lines.Length) throw new FormatException($"{path}: ends before '{key}'.");
            var words = lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != count + 1 || words[0] != key) throw new FormatException($"{path} line {at + 1}: expected '{key}' and {count} numbers.");
            var values = new float[count];
            for (int i = 0; i < count; i++)
                if (!float.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                    throw new FormatException($"{path} line {at + 1}: '{words[i + 1]}' is not a number.");
            at++;
            return values;
        }
        var view = Matrix(Next("view", 16), 0);
        var projection = Matrix(Next("projection", 16), 0);
        float fov = Next("fov", 1)[0];
        var bg = Vec4(Next("background", 4), 0);
        int stopCount = (int)Next("sky", 1)[0];
        var stops = new List<GradientStop>();
        for (int i = 0; i < stopCount; i++)
        {
            var s = Next("stop", 5);
            stops.Add(new GradientStop(s[0], Vec4(s, 1)));
        }
        var fog = Next("fog", 7);
        var light = Next("light", 11);
        var settings = new RenderSettingsValues
        {
            Fog = fog[0] != 0f, FogStart = fog[1], FogEnd = fog[2], FogColor = Vec4(fog, 3),
            AmbientColor = Vec4(light, 0), LightDirection = new Vector3(light[4], light[5], light[6]), LightColor = Vec4(light, 7),
        };
        int count = (int)Next("parts", 1)[0];
        var parts = new List<RecordedPart>(count);
        for (int i = 0; i < count; i++)
        {
            var p = Next("part", 25);
            // Next has already stepped past this line, so here at itself, without + 1, is its
            // number counted from 1.
            if (p[0] is < 0 or > (float)DrawShape.Plane) throw new FormatException($"{path} line {at}: no shape {p[0]}.");
            parts.Add(new RecordedPart((DrawShape)(int)p[0], Vec4(p, 1), new Vector3(p[5], p[6], p[7]), p[8] != 0f, Matrix(p, 9)));
        }
        return new RecordedScene(view, projection, fov, bg, stops, settings, parts);
    }

    static void Line(StringBuilder sb, string key, params float[] values)
    {
        sb.Append(key);
        // "R" writes digits that parse back to the same float, and the invariant culture keeps the
        // decimal point whatever the machine's language.
        foreach (var v in values) sb.Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture));
        sb.AppendLine();
    }

    static float[] Prepend(float first, float[] rest) => new[] { first }.Concat(rest).ToArray();
    static float[] Floats(Vector4 v) => new[] { v.X, v.Y, v.Z, v.W };

    /// <summary>
    /// Row by row, the order in which Matrix hands the values back to the constructor.
    /// </summary>
    static float[] Floats(in Matrix4x4 m) => new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    };

    static Vector4 Vec4(float[] f, int i) => new(f[i], f[i + 1], f[i + 2], f[i + 3]);

    static Matrix4x4 Matrix(float[] f, int i) => new(
        f[i], f[i + 1], f[i + 2], f[i + 3], f[i + 4], f[i + 5], f[i + 6], f[i + 7],
        f[i + 8], f[i + 9], f[i + 10], f[i + 11], f[i + 12], f[i + 13], f[i + 14], f[i + 15]);
}
