/*
 * Turns the JSON files of the config folder into typed settings objects plus a list of problems.
 * LoadAll calls three loaders, and each hands its own parser and default factory to Load, which
 * reads the bytes, picks parser or defaults and logs what was found. A parser starts from a fresh
 * asset with default values and walks the root fields of a JsonSource, overwriting a property only
 * when a read returns a value. The JsonSource made for that parse carries the problems, so calls
 * share no mutable state and the three assets can be loaded in any order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Junction.Engine.Logging;
using Junction.Engine.Rendering;
using Junction.Engine.UI;
using Junction.Game.Core;

namespace Junction.Game.Config;

/// <summary>
/// Reads the three configuration assets from the content folder's "config" files. Nothing here throws on
/// bad data: a missing file, a field of the wrong type or an unknown field is reported (file, field, line)
/// and the affected field, list entry or asset keeps its default.
/// </summary>
public static class ConfigLoader
{
    public const string Folder = "config";

    /// <summary>All three assets; every problem also goes to <paramref name="log"/> when one is given.</summary>
    public static GameConfig LoadAll(string? contentRoot, Log? log = null)
    {
        // Each loader logs its own problems as it finishes, so the combined list built below must
        // not be logged again. That list keeps the order data, art, overrides.
        var data = LoadDataInstaller(contentRoot, log);
        var art = LoadArtInstaller(contentRoot, log);
        var overrides = LoadOverridesInstaller(contentRoot, log);
        return new GameConfig(data.Asset, art.Asset, overrides.Asset, [.. data.Problems, .. art.Problems, .. overrides.Problems]);
    }

    public static ConfigLoadResult<DataInstaller> LoadDataInstaller(string? contentRoot, Log? log = null) =>
        Load(contentRoot, DataInstaller.FileName, log, (bytes, file) => ParseDataInstaller(bytes, file), () => new DataInstaller());

    /// <summary>
    /// The lambda captures contentRoot because the art parser needs it a second time, to resolve
    /// relative font files. The other two parsers work from the bytes alone.
    /// </summary>
    public static ConfigLoadResult<ArtInstaller> LoadArtInstaller(string? contentRoot, Log? log = null) =>
        Load(contentRoot, ArtInstaller.FileName, log, (bytes, file) => ParseArtInstaller(bytes, file, contentRoot), () => new ArtInstaller());

    public static ConfigLoadResult<OverridesInstaller> LoadOverridesInstaller(string? contentRoot, Log? log = null) =>
        Load(contentRoot, OverridesInstaller.FileName, log, (bytes, file) => ParseOverridesInstaller(bytes, file), () => new OverridesInstaller());

    /// <summary>
    /// The defaults factory runs only when there are no bytes to parse, since a parser creates its
    /// own default asset. Problems are returned in the result even when log is null.
    /// </summary>
    static ConfigLoadResult<T> Load<T>(string? contentRoot, string fileName, Log? log,
        Func<byte[], string, ConfigLoadResult<T>> parse, Func<T> defaults)
    {
        // This name, with a forward slash on every system, is the one shown in problem reports;
        // the path opened on disk is built separately with Path.Combine.
        string file = $"{Folder}/{fileName}";
        ConfigLoadResult<T> result;
        if (contentRoot is null)
            result = new(defaults(), [new ConfigProblem(file, null, null, "no content folder is set, so the file cannot be read; the default values are used")]);
        else
        {
            string path = Path.Combine(contentRoot, Folder, fileName);
            byte[]? bytes = null;
            string? failure = null;
            // Both "not found" exceptions derive from IOException, so their handler has to come
            // first; swapped round, a missing file would be reported as unreadable. Exception
            // types outside these two filters pass on to the caller.
            try { bytes = Junction.Engine.Resources.SafeFile.ReadAllBytes(path); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                failure = $"the file is missing (looked for {path}); the default values are used";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = $"the file cannot be read ({e.Message}); the default values are used";
            }
            // Null bytes mean that one of the handlers ran and set failure. An empty file gives a
            // zero-length array instead, so it goes to the parser and not to the defaults branch.
            result = bytes is null ? new(defaults(), [new ConfigProblem(file, null, null, failure!)]) : parse(bytes, file);
        }
        if (log is not null)
            foreach (var p in result.Problems)
                if (p.IsError) log.Error(p.ToString());
                else log.Info(p.ToString());
        return result;
    }

    // ---- the three assets ---------------------------------------------------------------------------

    public static ConfigLoadResult<DataInstaller> ParseDataInstaller(byte[] json, string file = $"{Folder}/{DataInstaller.FileName}")
    {
        var asset = new DataInstaller();
        var src = new JsonSource(json, file);
        foreach (var f in src.RootFields())
        {
            // The JSON key is the property's exact name, case included: "winReward" does not match
            // WinReward and lands in the default branch. Renaming a property therefore also
            // renames its key in the file.
            switch (f.Name)
            {
                // The pattern tests for a value, not for true: a false in the file is assigned
                // too, and only a null from the reader leaves the default alone.
                case nameof(DataInstaller.DebugMode): if (src.ReadBool(f) is bool debug) asset.DebugMode = debug; break;
                case nameof(DataInstaller.EnableAds): if (src.ReadBool(f) is bool ads) asset.EnableAds = ads; break;
                case nameof(DataInstaller.TapControl): if (src.ReadBool(f) is bool tap) asset.TapControl = tap; break;
                case nameof(DataInstaller.JoystickControl): if (src.ReadBool(f) is bool joy) asset.JoystickControl = joy; break;
                case nameof(DataInstaller.ShowJoystick): if (src.ReadBool(f) is bool show) asset.ShowJoystick = show; break;
                case nameof(DataInstaller.SwipeControl): if (src.ReadBool(f) is bool swipe) asset.SwipeControl = swipe; break;
                case nameof(DataInstaller.Nicknames):
                    // An empty list is not null, so it would replace the default nicknames with an
                    // empty array.
                    if (src.ReadStringList(f, distinct: true) is { } nicks) asset.Nicknames = nicks.ToArray();
                    break;
                case nameof(DataInstaller.WinReward): if (ReadCoins(src, f) is int win) asset.WinReward = win; break;
                case nameof(DataInstaller.DoubleRewardCoins): if (ReadCoins(src, f) is int dbl) asset.DoubleRewardCoins = dbl; break;
                case nameof(DataInstaller.RewardPerUpgradeLevel): if (ReadCoins(src, f) is int per) asset.RewardPerUpgradeLevel = per; break;
                case nameof(DataInstaller.AfterLastLevel):
                    if (src.ReadString(f) is string after)
                    {
                        // The comparison is exact, and a rejected word assigns nothing, so the
                        // property stays as the new asset set it.
                        if (after is DataInstaller.AfterLastStored or DataInstaller.AfterLastShuffle) asset.AfterLastLevel = after;
                        else src.Error(f.Name, f.Line, $"expected \"{DataInstaller.AfterLastStored}\" or \"{DataInstaller.AfterLastShuffle}\", found \"{after}\"; \"{DataInstaller.AfterLastStored}\" is used");
                    }
                    break;
                default: src.UnknownField(f, DataFields); break;
            }
        }
        // The problems are handed over after the loop because both the reads and the range checks
        // report through src while it runs.
        return new(asset, src.Problems);
    }

    public static ConfigLoadResult<OverridesInstaller> ParseOverridesInstaller(byte[] json, string file = $"{Folder}/{OverridesInstaller.FileName}")
    {
        var asset = new OverridesInstaller();
        var src = new JsonSource(json, file);
        foreach (var f in src.RootFields())
        {
            switch (f.Name)
            {
                case nameof(OverridesInstaller.Enable): if (src.ReadBool(f) is bool enable) asset.Enable = enable; break;
                // The off value passes ReadOverride like any other accepted number and is
                // assigned.
                case nameof(OverridesInstaller.Coins): if (ReadOverride(src, f) is int coins) asset.Coins = coins; break;
                case nameof(OverridesInstaller.Improvement0Level): if (ReadOverride(src, f) is int i0) asset.Improvement0Level = i0; break;
                case nameof(OverridesInstaller.Improvement1Level): if (ReadOverride(src, f) is int i1) asset.Improvement1Level = i1; break;
                case nameof(OverridesInstaller.LanguageCode): if (src.ReadString(f) is string code) asset.LanguageCode = code; break;
                default: src.UnknownField(f, OverrideFields); break;
            }
        }
        return new(asset, src.Problems);
    }

    // A reward is a count of coins: a negative one would take coins away for winning.
    static int? ReadCoins(JsonSource src, in RootField f)
    {
        // Null from ReadInt means there is no number to check, so the range message is left out
        // and the caller keeps its default.
        if (src.ReadInt(f) is not int v) return null;
        // Zero is accepted. A WinReward of -50 is reported and becomes null, so the caller's "is
        // int" test fails and nothing is assigned.
        if (v >= 0) return v;
        src.Error(f.Name, f.Line, $"must be 0 or more coins, found {v}; 0 is used");
        return null;
    }

    // An override is -1 (off) or a value to store; anything below -1 is a typo, not a balance.
    static int? ReadOverride(JsonSource src, in RootField f)
    {
        if (src.ReadInt(f) is not int v) return null;
        // The bound is inclusive, so writing the off value explicitly is not reported; -5 is
        // reported and turned into null.
        if (v >= OverridesInstaller.NoOverride) return v;
        src.Error(f.Name, f.Line, $"must be -1 (no override) or 0 and above, found {v}; -1 is used");
        return null;
    }

    /// <param name="contentRoot">Relative font files are resolved against it.</param>
    public static ConfigLoadResult<ArtInstaller> ParseArtInstaller(byte[] json, string file = $"{Folder}/{ArtInstaller.FileName}", string? contentRoot = null)
    {
        var asset = new ArtInstaller();
        var src = new JsonSource(json, file);
        foreach (var f in src.RootFields())
        {
            switch (f.Name)
            {
                case nameof(ArtInstaller.GradientSky):
                    if (ReadGradient(src, f) is { } gradient) asset.GradientSky = gradient;
                    break;
                case nameof(ArtInstaller.LanguageFonts):
                    if (ReadFonts(src, f, contentRoot) is { } fonts)
                    {
                        // Both lists are projected from the same pairs, which keeps them equal in
                        // length and matched by index. Change them together, or a font will be
                        // paired with another font's files.
                        asset.LanguageFonts = fonts.Select(x => x.font).ToList();
                        asset.LanguageFontSources = fonts.Select(x => x.source).ToList();
                    }
                    break;
                case nameof(ArtInstaller.PositiveEmoji):
                    if (src.ReadStringList(f, distinct: false) is { } positive) asset.PositiveEmoji = positive.Select(n => new Sprite(n)).ToList();
                    break;
                case nameof(ArtInstaller.NegativeEmoji):
                    if (src.ReadStringList(f, distinct: false) is { } negative) asset.NegativeEmoji = negative.Select(n => new Sprite(n)).ToList();
                    break;
                default: src.UnknownField(f, ArtFields); break;
            }
        }
        return new(asset, src.Problems);
    }

    /// <summary>
    /// Null means the field held no usable list and the default fonts stay. A list whose entries
    /// were all skipped comes back empty, not null, and does replace them.
    /// </summary>
    static List<(FontAsset font, FontSource source)>? ReadFonts(JsonSource src, in RootField f, string? contentRoot)
    {
        var elements = src.ListElements(f);
        if (elements is null) return null;
        var result = new List<(FontAsset, FontSource)>();
        foreach (var e in elements)
        {
            // The label uses the entry's place in the JSON, such as LanguageFonts[2]. Skipped
            // entries leave no gap in the result, so if entry 1 is skipped, entry 2 ends up at
            // index 1.
            string field = $"{f.Name}[{e.Index}]";
            var font = src.ReadObject(e, field, ConfigJsonContext.Default.FontJson);
            if (font is null) continue;
            src.ReportUnknown(font.Unknown, field, e.Line, "Name, Files");
            if (string.IsNullOrWhiteSpace(font.Name))
            {
                src.Error($"{field}.Name", e.Line, "a font needs a name; the entry is skipped");
                continue;
            }
            // Files may be absent: the list then stays empty, the font gets a null path, and the
            // message about missing files is not raised.
            var files = new List<string>();
            foreach (var name in font.Files ?? [])
            {
                if (string.IsNullOrWhiteSpace(name))
                {
                    src.Error($"{field}.Files", e.Line, "an empty file name is skipped");
                    continue;
                }
                // With a content root, "fonts/a.ttf" becomes a full path below it. A name like
                // "C:/Fonts/a.ttf" is kept as written even where drive letters mean nothing,
                // instead of being joined to the root. Without a root, relative names stay
                // relative.
                files.Add(IsAbsolute(name) || contentRoot is null ? name : Path.GetFullPath(Path.Combine(contentRoot, name)));
            }
            // The order in the file is the order of preference: the first path that exists wins.
            // File.Exists returns false for an invalid or inaccessible path, so such an entry is
            // passed over without an exception.
            string? found = files.FirstOrDefault(File.Exists);
            if (found is null && files.Count > 0)
                src.Info(field, e.Line, $"none of the files of font '{font.Name}' is on this machine ({string.Join(", ", files)}); it is looked up by name");
            // The font receives only the path found, or null, while the source keeps every
            // candidate, including those absent here.
            result.Add((new FontAsset(font.Name, found), new FontSource(font.Name, files)));
        }
        return result;
    }

    // A drive-letter path counts as absolute on every system, so one file can list fonts for several.
    static bool IsAbsolute(string path) =>
        Path.IsPathRooted(path) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '/' or '\\');

    static ColorGradient? ReadGradient(JsonSource src, in RootField f)
    {
        var elements = src.ListElements(f);
        // Leaving here skips the "no valid stop" message, which is meant for a list that was read
        // but yielded nothing.
        if (elements is null) return null;
        var stops = new List<GradientStop>();
        foreach (var e in elements)
        {
            string field = $"{f.Name}[{e.Index}]";
            var stop = src.ReadObject(e, field, ConfigJsonContext.Default.GradientStopJson);
            if (stop is null) continue;
            src.ReportUnknown(stop.Unknown, field, e.Line, "Time, Color");
            // This check must precede the range test: NaN is neither below 0 nor above 1, so it
            // would slip through unclamped. Skipping here also means the colour of the same stop
            // is not checked.
            if (stop.Time is not float time || !float.IsFinite(time))
            {
                src.Error($"{field}.Time", e.Line, "a stop needs a Time from 0 to 1; the stop is skipped");
                continue;
            }
            // An out-of-range time is corrected and the stop kept: 1.2 is reported and becomes 1.
            // The invariant culture keeps the decimal point in the message whatever the system's
            // language.
            if (time is < 0f or > 1f)
            {
                src.Error($"{field}.Time", e.Line, $"Time must lie from 0 to 1, found {time.ToString(CultureInfo.InvariantCulture)}; it is clamped");
                time = Math.Clamp(time, 0f, 1f);
            }
            if (!TryParseColor(stop.Color, out var color))
            {
                src.Error($"{field}.Color", e.Line, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {(stop.Color is null ? "nothing" : $"\"{stop.Color}\"")}; the stop is skipped");
                continue;
            }
            stops.Add(new GradientStop(time, color));
        }
        // One valid stop is enough. Stops are passed on in file order, without sorting here.
        if (stops.Count > 0) return new ColorGradient(stops);
        src.Error(f.Name, f.Line, "the gradient has no valid stop; the default sky is used");
        return null;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the "#" may be left out).</summary>
    public static bool TryParseColor(string? text, out Vector4 color) => Colors.TryFromHex(text, out color);

    /// <summary>
    /// Passed to UnknownField when a key matches no case. It must list the same names as the cases
    /// in ParseDataInstaller: the switch alone decides what is read, so a new setting needs an
    /// entry in both.
    /// </summary>
    static readonly string[] DataFields =
    [
        nameof(DataInstaller.DebugMode), nameof(DataInstaller.EnableAds), nameof(DataInstaller.TapControl),
        nameof(DataInstaller.JoystickControl), nameof(DataInstaller.ShowJoystick), nameof(DataInstaller.SwipeControl),
        nameof(DataInstaller.Nicknames), nameof(DataInstaller.WinReward), nameof(DataInstaller.DoubleRewardCoins),
        nameof(DataInstaller.RewardPerUpgradeLevel), nameof(DataInstaller.AfterLastLevel),
    ];

    /// <summary>
    /// Kept in step with the cases of ParseArtInstaller. The keys inside a font or a stop are not
    /// listed here; they are written out in the ReportUnknown calls.
    /// </summary>
    static readonly string[] ArtFields =
    [
        nameof(ArtInstaller.GradientSky), nameof(ArtInstaller.LanguageFonts), nameof(ArtInstaller.PositiveEmoji), nameof(ArtInstaller.NegativeEmoji),
    ];

    /// <summary>
    /// Kept in step with the cases of ParseOverridesInstaller.
    /// </summary>
    static readonly string[] OverrideFields =
    [
        nameof(OverridesInstaller.Enable), nameof(OverridesInstaller.Coins), nameof(OverridesInstaller.Improvement0Level),
        nameof(OverridesInstaller.Improvement1Level), nameof(OverridesInstaller.LanguageCode),
    ];
}
