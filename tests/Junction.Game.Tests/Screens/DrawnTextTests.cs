/*
 * Plays levels automatically under several choice sequences and inspects the text of the UI draw
 * list on each rendered frame. A render callback rebuilds the list and collects texts that look
 * like unresolved localisation keys; the test fails at the end if any were collected.
 */
using System.Text.RegularExpressions;
using Junction.Content.Play;
using Junction.Engine.UI;
using Junction.Game.Tests.Level;

namespace Junction.Game.Tests.Screens;

/// <summary>Whole levels played through, reading every text the UI hands the backend each frame.</summary>
public partial class DrawnTextTests
{
    // "[ui.restart]" or a lone "ui.restart": a key the player should never see.
    [GeneratedRegex(@"\[[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)+\]|^(ui|improvement)\.[A-Za-z0-9_.]+$")]
    private static partial Regex BareKey();

    [Theory]
    [InlineData("safe")]
    [InlineData("unsafe")]
    [InlineData("none")]
    [InlineData("safe,unsafe,safe")]
    [InlineData("safe,safe,none")]
    public void No_frame_draws_a_bare_localisation_key(string choices)
    {
        using var g = new GameFixture();
        Assert.True(CommandLine.TryParseChoices(choices, out var parsed));
        var items = new List<UIDrawItem>();
        var seen = new List<string>();
        int frame = 0;
        // Offenders are collected and not asserted here, so a failure lists them all with frame
        // and node. A null text counts as empty and matches nothing.
        g.Host.Render = _ =>
        {
            frame++;
            items.Clear();
            UISystem.Of(g.Host)!.BuildDrawList(items);
            foreach (var item in items)
                if (item.Text is { } t && BareKey().IsMatch(t.Text ?? ""))
                    seen.Add($"frame {frame}: '{t.Text}' on {t.Node.Name}");
        };
        var autoplay = new Autoplay(g.Host, parsed, seed: 3) { FrameDelta = GameFixture.Dt };
        // Two levels in a row, so texts shown after the first level has ended are read too.
        autoplay.PlayLevel();
        autoplay.PlayLevel();
        Assert.Empty(seen);
    }
}
