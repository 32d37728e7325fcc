/*
 * Turns the argument list into one options object and holds the help text that describes those
 * options. Parse walks the arguments once from left to right; local helpers inside the loop take
 * an option's value from the list and word the message when it is missing or bad. Numbers, level
 * numbers and decision choices go through the small Try methods at the end, which report failure
 * by returning false. Parsing stops at the first bad argument and reports it through the error
 * text, so a caller has to look at that before using the options. Options that were not given keep
 * the defaults of their properties.
 */
using System.Globalization;

namespace Junction.Content.Play;

/// <summary>
/// The order matters: Autoplay resolves Random with (Choice)_rng.Next(3), which yields 0, 1 or 2,
/// so the three concrete choices must come first and Random must stay outside that range.
/// </summary>
public enum Choice { Safe, Unsafe, None, Random }

/// <summary>The program's options, parsed from its command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null when the option was not given. A parsed value has exactly three entries, one per
    /// decision, which is the length the Autoplay class insists on.
    /// </summary>
    public Choice[]? Autoplay { get; set; }
    public int Levels { get; set; } = 1;
    /// <summary>
    /// Null means no frame count was given, which differs from 0, a value the parser accepts.
    /// </summary>
    public int? Frames { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? Language { get; set; }
    /// <summary>
    /// Counted from 1; the parser caps it at int.MaxValue instead of refusing larger numbers.
    /// </summary>
    public int? StartLevel { get; set; }
    public bool ResetProgress { get; set; }
    /// <summary>
    /// Set together with ScreenshotPath from one option, so after a parse either both have values
    /// or neither has.
    /// </summary>
    public int? ScreenshotFrame { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? BeatsDir { get; set; }
    public string? LogFile { get; set; }
    /// <summary>Print where the controls are on the screen as they appear (for tests driving the mouse).</summary>
    public bool ShowControls { get; set; }
    /// <summary>Frames a second the window draws at most; 0 leaves it to the display.</summary>
    public int FrameCap { get; set; } = 60;
    /// <summary>--fps was given: it holds over the settings' cap for this run.</summary>
    public bool FrameCapGiven { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Open the settings panel on the start screen (for pictures of it).</summary>
    public bool ShowSettings { get; set; }
    /// <summary>Another copy of the content folder (tests, designers' checks); null is the shipped one.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Build index of the scene to open first (0, the game; 1, the kit).</summary>
    public int Scene { get; set; }
    /// <summary>In the kit scene: the station to show first (1 is the first).</summary>
    public int? Station { get; set; }
    public bool CheckContent { get; set; }
    /// <summary>The platform level the game is told it runs on (below 28 renders at the lowered resolution at once).</summary>
    public int PlatformLevel { get; set; } = 30;
    /// <summary>In the kit scene: press the model pictures' PNG button once the pictures are drawn.</summary>
    public bool CaptureModels { get; set; }
    /// <summary>The content folder to check; null checks the shipped one.</summary>
    public string? CheckContentDir { get; set; }

    /// <summary>
    /// The defaults quoted here are plain text, not taken from the property initialisers, so a
    /// changed default or a new option in Parse has to be repeated here by hand.
    /// </summary>
    public const string Usage = """
        Junction: a small driving game with three quick decisions per level.

        Usage: Junction [options]

          --headless              run without a window
          --autoplay CHOICES      press the decision buttons by itself: safe, unsafe, none,
                                  random, or three of them comma-separated (one per decision)
          --levels N              with --autoplay: play N levels back to back (default 1)
          --frames N              run N frames, then quit
          --data-dir DIR          where progress is kept (default: the user's local data folder)
          --seed S                seed the random numbers
          --language CODE         play in this language (en, ru, ...)
          --start-level N         start at level N (1 is the first)
          --reset-progress        forget the stored progress first
          --screenshot N PATH     after N frames write a PNG of the window to PATH
          --beats DIR             write a PNG of the window at each moment of the level
                                  (start, decision1-3, crash, win, lose) into DIR
          --fps N                 draw at most N frames a second (default 60; 0: no cap)
          --log FILE              also write the log to FILE
          --show-controls         print where each control is on the screen as it appears
          --settings              open the settings panel on the start screen
          --scene NAME            open this scene first: main (the game) or kit (the parts to try)
          --station N             in the kit scene: show station N first (1 is the first)
          --platform-level N      the platform level the game sees (default 30; below 28
                                  it renders the 3D picture at the lowered resolution)
          --capture-models        in the kit scene: write the model pictures as PNGs under
                                  the data folder's Data/Render once they are drawn
          --check-content [DIR]   check the content files (the shipped ones, or those in DIR) and quit
          --help                  show this text
        """;

    /// <summary>Parses the arguments; a bad one gives a message naming it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled as the loop goes. On an error it is returned as it stands, with the options
        // before the bad one already set.
        var c = new CommandLine();
        error = null;
        // The index is shared with the local function Next, which moves it on past a value, so one
        // pass may use up more than one argument.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Declared inside the loop so that each option starts fresh; set by Next, read by
            // Lacks to choose between two messages.
            bool lacking = false;
            // An option's value never starts with "--": that is the next option, and this one lacks its value.
            string? Next()
            {
                // Only a double dash marks the next option, so "--seed -5" takes -5 as its value,
                // and "--data-dir -h" would take "-h" as the folder.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    lacking = true;
                    return null;
                }
                // Moving the index first both picks the value and keeps the loop from reading it
                // again as an option.
                return args[++i];
            }
            // A value that must not be blank; null (and the message in textError) when it is.
            string? textError = null;
            // Used for folders, paths and codes. The caller copies textError to error on null,
            // because a local function cannot assign the out parameter itself.
            string? Text(string message)
            {
                var v = Next();
                if (!string.IsNullOrWhiteSpace(v)) return v;
                textError = Lacks(message);
                return null;
            }
            // Must run after Next, since it depends on lacking. With "--levels" as the last
            // argument the message becomes "--levels lacks its value: expects a whole number of 1
            // or more"; with "--levels 0" it stays "--levels expects a whole number of 1 or more".
            string Lacks(string message) => lacking ? $"{a} lacks its value: {message.Replace(a + " ", "", StringComparison.Ordinal)}" : message;
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--reset-progress": c.ResetProgress = true; break;
                case "--capture-models": c.CaptureModels = true; break;
                case "--platform-level":
                    if (!TryInt(Next(), 1, out int level)) { error = Lacks("--platform-level expects a whole number of 1 or more"); return c; }
                    c.PlatformLevel = level;
                    break;
                case "--show-controls": c.ShowControls = true; break;
                case "--settings": c.ShowSettings = true; break;
                // Parsing goes on after this, so a bad option later in the list still gives an
                // error.
                case "--help" or "-h": c.ShowHelp = true; break;
                case "--check-content":
                    c.CheckContent = true;
                    // The folder is optional, so this peeks at the next argument itself; going
                    // through Next would mark the value as lacking.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) c.CheckContentDir = args[++i];
                    break;
                case "--autoplay":
                {
                    var v = Next();
                    if (v is null || !TryParseChoices(v, out var choices)) { error = Lacks($"--autoplay expects safe, unsafe, none, random or three of them comma-separated, not '{v}'"); return c; }
                    c.Autoplay = choices;
                    break;
                }
                case "--levels":
                    if (!TryInt(Next(), 1, out int levels)) { error = Lacks("--levels expects a whole number of 1 or more"); return c; }
                    c.Levels = levels;
                    break;
                case "--frames":
                    if (!TryInt(Next(), 0, out int frames)) { error = Lacks("--frames expects a whole number of 0 or more"); return c; }
                    c.Frames = frames;
                    break;
                case "--seed":
                    // Parsed without a minimum, unlike the other numbers, because a negative seed
                    // is allowed.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = Lacks("--seed expects a whole number"); return c; }
                    c.Seed = seed;
                    break;
                case "--start-level":
                    if (!TryLevel(Next(), out int start)) { error = Lacks("--start-level expects a level number of 1 or more"); return c; }
                    c.StartLevel = start;
                    break;
                case "--data-dir":
                    if (Text("--data-dir expects a folder") is not { } datadir) { error = textError; return c; }
                    c.DataDir = datadir;
                    break;
                case "--language":
                    if (Text("--language expects a language code such as en or ru") is not { } language) { error = textError; return c; }
                    c.Language = language;
                    break;
                case "--screenshot":
                {
                    // Takes two values in turn, as in "--screenshot 120 out.png". Nothing is
                    // stored until both have passed.
                    if (!TryInt(Next(), 0, out int frame)) { error = Lacks("--screenshot expects a frame number and a file path"); return c; }
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) { error = Lacks("--screenshot expects a frame number and a file path"); return c; }
                    c.ScreenshotFrame = frame;
                    c.ScreenshotPath = path;
                    break;
                }
                case "--beats":
                    if (Text("--beats expects a folder") is not { } beatsdir) { error = textError; return c; }
                    c.BeatsDir = beatsdir;
                    break;
                case "--log":
                    if (Text("--log expects a file path") is not { } logfile) { error = textError; return c; }
                    c.LogFile = logfile;
                    break;
                case "--fps":
                    if (!TryInt(Next(), 0, out int fps)) { error = Lacks("--fps expects a whole number of 0 or more"); return c; }
                    c.FrameCap = fps;
                    // Needed because "--fps 60" leaves FrameCap equal to its default, so the
                    // number alone cannot show that it was asked for.
                    c.FrameCapGiven = true;
                    break;
                case "--scene":
                {
                    var v = Next();
                    // A missing value is null and falls to the last arm, so it shares the error
                    // path with an unknown name.
                    int? scene = v switch { "main" or "0" => 0, "kit" or "1" => 1, _ => null };
                    if (scene is null) { error = Lacks($"--scene expects main or kit, not '{v}'"); return c; }
                    c.Scene = scene.Value;
                    break;
                }
                case "--station":
                    if (!TryInt(Next(), 1, out int station)) { error = Lacks("--station expects a station number of 1 or more"); return c; }
                    c.Station = station;
                    break;
                default:
                    // A stray value ends up here too: in "--headless foo", "foo" is reported as
                    // the unknown option.
                    error = $"unknown option '{a}' (see --help)";
                    return c;
            }
        }
        // A repeated option simply overwrites the earlier value. Combinations are not checked:
        // "--levels 3" without "--autoplay" parses without an error.
        return c;
    }

    /// <summary>
    /// Accepts one word for all three decisions or exactly three words, in lower case only. On
    /// false, choices is an empty array, never a partly filled one.
    /// </summary>
    public static bool TryParseChoices(string text, out Choice[] choices)
    {
        // Empty parts are kept, so "safe,,none" counts as three and then fails on its blank middle
        // word instead of passing as two choices.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        choices = Array.Empty<Choice>();
        if (parts.Length is not (1 or 3)) return false;
        var list = new Choice[3];
        for (int i = 0; i < parts.Length; i++)
        {
            Choice? ch = parts[i] switch
            {
                "safe" => Choice.Safe,
                "unsafe" => Choice.Unsafe,
                "none" => Choice.None,
                "random" => Choice.Random,
                _ => null,
            };
            if (ch is null) return false;
            list[i] = ch.Value;
        }
        // "random" becomes three Random entries, not one draw copied three times; Autoplay draws
        // for each decision separately when a level begins.
        if (parts.Length == 1) list[1] = list[2] = list[0];
        choices = list;
        return true;
    }

    // Levels beyond the counter's range start at its top, like the progress that saturates there.
    static bool TryLevel(string? s, out int value)
    {
        value = 0;
        // BigInteger lets a number too large for int still parse, so 99999999999 becomes
        // int.MaxValue below, while 0, negatives, null and non-numbers are refused.
        if (!System.Numerics.BigInteger.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1) return false;
        value = n > int.MaxValue ? int.MaxValue : (int)n;
        return true;
    }

    /// <summary>
    /// Null, non-numbers and numbers outside the int range fail in TryParse. A number below min
    /// also gives false but is left in value (0 for "0" with min 1), so value counts only when the
    /// result is true. The invariant culture keeps parsing the same whatever the user's locale.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
