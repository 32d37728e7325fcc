/*
 * Opens the settings panel in the whole game and works it with taps at button centres. The helpers
 * find nodes by name, refuse a button that cannot be tapped and read the text a row shows. The
 * tests then compare that text with the player settings, the audio mixer and the language manager,
 * which have to agree. Most tests begin by pressing the settings button, and the panel must be
 * closed again before anything behind it can be tapped.
 */
using System.Text.RegularExpressions;
using Junction.Content.Play;
using Junction.Engine.Audio;
using Junction.Engine.Prefs;
using Junction.Engine.UI;
using Junction.Game.Localisation;
using Junction.Game.Tests.Level;
using Junction.Game.UI.Screens;

namespace Junction.Game.Tests.Screens;

/// <summary>The settings panel on the start screen, pressed as a player presses it.</summary>
public partial class SettingsPanelTests
{
    static SettingsPanel Panel(GameFixture g) => g.Host.FindFirst<SettingsPanel>()!;
    static PlayerSettings Settings(GameFixture g) => PlayerSettings.Of(g.Host);

    /// <summary>
    /// Taps the centre of the button and does not call its handler, so a covered or disabled button
    /// fails with its name. The effect can be asserted as soon as this returns.
    /// </summary>
    static void Press(GameFixture g, string node)
    {
        var button = g.Ui.FindButton(node);
        Assert.NotNull(button);
        Assert.True(g.Ui.CanTap(button!), $"{node} cannot be tapped");
        g.Tap(UISystem.ScreenCenterOf(button!.Node)!.Value);
    }

    /// <summary>A row's button by the row's name ("VolumeRow") and the button's ("Next", "Previous", "Toggle").</summary>
    static void PressIn(GameFixture g, string row, string button)
    {
        var node = g.Host.FindNode(UiNames.SettingsPanel)!.FindDescendant(row)!.FindDescendant(button)!;
        var b = node.GetComponent<UIButton>()!;
        Assert.True(g.Ui.CanTap(b), $"{row}/{button} cannot be tapped");
        g.Tap(UISystem.ScreenCenterOf(node)!.Value);
    }

    /// <summary>
    /// Reads what a row shows. Rows that step through values have a "Value" node; on/off rows have
    /// none, so the label inside their "Toggle" is read instead.
    /// </summary>
    static string Value(GameFixture g, string row)
    {
        var r = g.Host.FindNode(UiNames.SettingsPanel)!.FindDescendant(row)!;
        return (r.FindDescendant("Value") ?? r.FindDescendant("Toggle"))!.GetComponentInChildren<UIText>()!.Text;
    }

    static string Title(GameFixture g) => g.Host.FindNode(UiNames.SettingsPanel)!.FindDescendant("Title")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_gear_opens_a_modal_that_takes_every_tap_until_it_is_closed()
    {
        using var g = new GameFixture();
        Press(g, UiNames.SettingsButton);
        Assert.True(Panel(g).IsOpen);
        g.StepSeconds(0.5);

        // A tap on the shade and one on the panel's body start nothing.
        g.Tap(new System.Numerics.Vector2(g.Host.Input.ScreenSize.X / 2, 20));
        g.TapToStart();
        // The same tap that starts the game further down does nothing here, so it is the open
        // panel that holds it back.
        Assert.True(g.IsShown(UiNames.StartMenu));
        Assert.False(g.IsShown(UiNames.GameplayMenu));

        Press(g, UiNames.SettingsCloseButton);
        Assert.False(Panel(g).IsOpen);
        g.TapToStart();
        Assert.True(g.IsShown(UiNames.GameplayMenu));
        // Passes when the gear is not found and also when it exists but cannot be tapped; only a
        // tappable gear during play fails.
        Assert.Null(g.Ui.FindButton(UiNames.SettingsButton) is { } gear && g.Ui.CanTap(gear) ? gear : null);
    }

    [Fact]
    public void Each_control_changes_its_setting_at_once_and_the_sound_follows()
    {
        using var g = new GameFixture();
        var mixer = AudioService.Of(g.Host)!.Mixer;
        var s = Settings(g);
        Press(g, UiNames.SettingsButton);
        Assert.Equal("100%", Value(g, "VolumeRow"));

        // One press is a step of ten percent, so two take the volume from 100% to 80%. The
        // setting, the mixer and the row are checked separately, since any of them could lag
        // behind.
        PressIn(g, "VolumeRow", "Previous");
        PressIn(g, "VolumeRow", "Previous");
        Assert.Equal(0.8f, s.Volume);
        Assert.Equal(0.8f, mixer.Volume);
        Assert.Equal("80%", Value(g, "VolumeRow"));

        Assert.Equal("On", Value(g, "SoundRow"));
        PressIn(g, "SoundRow", "Toggle");
        Assert.True(s.Muted);
        Assert.True(mixer.Muted);
        Assert.Equal("Off", Value(g, "SoundRow"));

        Assert.Equal("Off", Value(g, "FullScreenRow"));
        PressIn(g, "FullScreenRow", "Toggle");
        Assert.True(s.FullScreen);
        Assert.Equal("On", Value(g, "FullScreenRow"));

        Assert.Equal("60", Value(g, "FrameCapRow"));
        PressIn(g, "FrameCapRow", "Next");
        Assert.Equal(120, s.FrameCapInForce);
        // From 120 the first press leads back to 60, and after two more the cap is 0, which means
        // no cap and is shown as a word.
        PressIn(g, "FrameCapRow", "Previous");
        PressIn(g, "FrameCapRow", "Previous");
        PressIn(g, "FrameCapRow", "Previous");
        Assert.Equal(0, s.FrameCapInForce);
        Assert.Equal("Unlimited", Value(g, "FrameCapRow"));

        // A change made elsewhere (the mute key on the mixer) shows in the open panel.
        mixer.Muted = false;
        // Gives the running game two frames to carry the mixer's new state into the setting and
        // the row's label.
        g.Step(2);
        Assert.False(s.Muted);
        Assert.Equal("On", Value(g, "SoundRow"));
    }

    [Fact]
    public void The_language_changes_every_label_at_once_and_stays_over_a_new_level()
    {
        using var g = new GameFixture();
        Press(g, UiNames.SettingsButton);
        Assert.Equal("Settings", Title(g));
        Assert.Equal("English", Value(g, "LanguageRow"));

        PressIn(g, "LanguageRow", "Next");

        Assert.Equal("ru", LanguageManager.Instance.CurrentLanguage.Value!.Code);
        Assert.Equal("Настройки", Title(g));
        Assert.Equal("Русский", Value(g, "LanguageRow"));
        Assert.Equal("Вкл.", Value(g, "SoundRow"));
        Assert.Equal("ru", Settings(g).Language);
        var hint = g.Host.FindNode(UiNames.StartMenu)!.FindDescendant("Hint")!.GetComponent<UIText>()!.Text;
        // The hint belongs to the start menu behind the panel, so this shows that labels outside
        // the panel change too.
        Assert.Equal(LanguageManager.Instance.GetValue("ui.tap_to_start"), hint);

        // Scene 0 is built afresh for every level: the pick holds.
        Press(g, UiNames.SettingsCloseButton);
        // Loading the scene builds new nodes, and the steps let them start; a start that chose the
        // default language again would show in the next check.
        g.Host.LoadScene(0);
        g.Step(3);
        Assert.Equal("ru", LanguageManager.Instance.CurrentLanguage.Value!.Code);
    }

    // "[settings.close]" or a lone "settings.close": a key the player should never see.
    [GeneratedRegex(@"\[[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)+\]|^[a-z]+\.[A-Za-z0-9_.]+$")]
    private static partial Regex BareKey();

    /// <summary>
    /// Looks for missing texts in three ways: keys absent from a language's dictionary, labels in
    /// the open panel, and texts drawn in any rendered frame. The last catches a key that is
    /// visible for one frame only, before its label is filled.
    /// </summary>
    [Fact]
    public void Every_label_of_the_panel_is_a_text_of_every_shipped_language_from_its_first_frame()
    {
        using var g = new GameFixture();
        var languages = LanguageManager.Instance.Languages;
        Assert.True(languages.Count >= 2);
        var seen = new List<string>();
        var items = new List<UIDrawItem>();
        g.Host.Render = _ =>
        {
            items.Clear();
            UISystem.Of(g.Host)!.BuildDrawList(items);
            foreach (var item in items)
                if (item.Text is { } t && BareKey().IsMatch(t.Text))
                    seen.Add($"'{t.Text}' on {t.Node.Name}");
        };
        var titles = new HashSet<string>();
        foreach (var language in languages)
        {
            // The language is changed while the panel is closed, so the panel has to open with the
            // right texts and cannot rely on being refreshed while visible.
            LanguageManager.Instance.SetLanguage(language);
            Press(g, UiNames.SettingsButton);
            titles.Add(Title(g));
            var panel = g.Host.FindNode(UiNames.SettingsPanel)!;
            foreach (var key in new[] { "settings.title", "settings.language", "settings.volume", "settings.sound",
                         "settings.full_screen", "settings.frame_cap", "settings.on", "settings.off", "settings.no_cap", "settings.close" })
                Assert.True(language.Dictionary.ContainsKey(key), $"{language.Code} has no {key}");
            foreach (var label in panel.GetComponentsInChildren<UIText>())
                Assert.False(BareKey().IsMatch(label.Text), $"{language.Code}: '{label.Text}' on {label.Node.Name}");
            // The open panel takes every tap, so without closing it the next round could not press
            // the settings button.
            Press(g, UiNames.SettingsCloseButton);
        }
        // Titles go into a set, so two languages sharing one title, such as an untranslated copy,
        // make the count too small.
        Assert.Equal(languages.Count, titles.Count);
        Assert.Empty(seen);
    }
}
