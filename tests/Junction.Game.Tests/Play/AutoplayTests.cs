/*
 * Plays the game without a window through its command line and checks the lines it prints, then
 * checks the parsing of the options themselves. Run parses the arguments, adds a data folder and
 * returns the exit code with the output lines. Progress is kept in that folder, so tests that play
 * use a temporary one and delete it afterwards.
 */
using Junction.Content.Play;

namespace Junction.Game.Tests.Play;

public class AutoplayTests
{
    static (int code, string[] lines) Run(string dataDir, params string[] args)
    {
        // The folder option goes last, so the arguments passed in must not end with an option
        // still waiting for its value.
        var cl = CommandLine.Parse(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), out var error);
        Assert.Null(error);
        var output = new StringWriter();
        int code = HeadlessGame.Run(cl, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Safe_play_wins_every_template_in_turn_then_the_random_level_and_goes_on_after_a_restart()
    {
        // Both runs below share this folder; that is how the second one picks up where the first
        // stopped.
        var dir = Directory.CreateTempSubdirectory("junction-autoplay").FullName;
        try
        {
            var (code, lines) = Run(dir, "--headless", "--autoplay", "safe", "--levels", "7", "--seed", "1");
            Assert.Equal(0, code);
            // Level numbers start at 1 and templates at 0, so level 6 plays template 5.
            Assert.Equal(Enumerable.Range(0, 6).Select(i => $"level {i + 1} template {i}: won"), lines.Take(6));
            // Past the last template the shipped data shuffles: never the one just played.
            var seventh = System.Text.RegularExpressions.Regex.Match(lines[6], @"^level 7 template (\d): won$");
            Assert.True(seventh.Success, lines[6]);
            // Template 5 was played at level 6, so level 7 must draw one of the others.
            Assert.NotEqual("5", seventh.Groups[1].Value);

            (code, lines) = Run(dir, "--headless", "--autoplay", "safe", "--levels", "1", "--seed", "1");
            Assert.Equal(0, code);
            var eighth = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines), @"^level 8 template (\d): won$");
            Assert.True(eighth.Success, lines[0]);
            Assert.NotEqual(seventh.Groups[1].Value, eighth.Groups[1].Value);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("unsafe", "level 1 template 0: lost at decision 1")]
    [InlineData("none", "level 1 template 0: lost at decision 1")]
    [InlineData("safe,unsafe,safe", "level 1 template 0: lost at decision 2")]
    [InlineData("safe,none,safe", "level 1 template 0: lost at decision 2")]
    [InlineData("safe,safe,unsafe", "level 1 template 0: lost at decision 3")]
    [InlineData("safe,safe,none", "level 1 template 0: lost at decision 3")]
    public void Each_wrong_or_missing_choice_loses_at_its_decision_and_keeps_the_level(string choices, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("junction-autoplay").FullName;
        try
        {
            // Two rounds are asked for, and a loss does not advance the level, so the same line is
            // expected twice. Each case puts the wrong or missing choice at position 1, 2 or 3,
            // which is the decision named in the output. Losing is a normal result, so the exit
            // code stays 0.
            var (code, lines) = Run(dir, "--headless", "--autoplay", choices, "--levels", "2");
            Assert.Equal(0, code);
            Assert.Equal(new[] { expected, expected }, lines);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "sometimes" }, "--autoplay")]
    [InlineData(new[] { "--autoplay", "safe,safe" }, "--autoplay")]
    [InlineData(new[] { "--levels", "0" }, "--levels")]
    [InlineData(new[] { "--levels" }, "--levels")]
    [InlineData(new[] { "--seed", "x" }, "--seed")]
    [InlineData(new[] { "--fly" }, "--fly")]
    public void Bad_arguments_are_named_in_the_message(string[] args, string named)
    {
        // Only the message matters here. Two choices are refused, while the tests above use one or
        // three.
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(named, error);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir")]
    [InlineData(new[] { "--language", "--headless" }, "--language")]
    [InlineData(new[] { "--screenshot", "5", "--headless" }, "--screenshot")]
    [InlineData(new[] { "--beats", "--autoplay", "safe" }, "--beats")]
    [InlineData(new[] { "--log", "--headless" }, "--log")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames")]
    public void An_option_never_takes_the_next_option_as_its_value(string[] args, string option)
    {
        CommandLine.Parse(args, out var error);
        // Compares the whole text before the first colon, so the message must blame the option
        // that lacks a value and not the one that follows it.
        Assert.Equal($"{option} lacks its value", error?.Split(':')[0]);
    }

    [Fact]
    public void The_frame_cap_is_sixty_unless_asked_and_values_may_start_with_one_dash()
    {
        Assert.Equal(60, CommandLine.Parse(Array.Empty<string>(), out _).FrameCap);
        // Zero is accepted as a value and is not replaced by the default of 60.
        Assert.Equal(0, CommandLine.Parse(new[] { "--fps", "0" }, out _).FrameCap);
        // A single leading dash still makes a value, so negative seeds and odd folder names work;
        // a word with two dashes is what counts as the next option.
        var c = CommandLine.Parse(new[] { "--seed", "-5", "--data-dir", "-odd", "--beats", "shots" }, out var error);
        Assert.Null(error);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("-odd", c.DataDir);
        Assert.Equal("shots", c.BeatsDir);
    }
}
