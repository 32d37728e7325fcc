using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.UI.Screens;

namespace Junction.Content.Scenes;

/// <summary>
/// The settings: a gear on the start screen and the modal it opens (an opaque panel over an even shade),
/// one row per setting, each a label and its buttons.
/// </summary>
public static class SettingsScreen
{
    const float RowWidth = 900f, RowHeight = 160f, RowGap = 24f, FirstRowTop = 230f;
    static readonly Vector4 ArrowColor = new(0.1f, 0.12f, 0.2f, 0.9f);
    static readonly Vector4 GearColor = new(0.1f, 0.12f, 0.2f, 0.55f);

    /// <summary>Builds the panel on top of the canvas and the gear on the start screen; answers the panel.</summary>
    public static SettingsPanel Build(SceneNode canvas)
    {
        var holder = UiKit.Fill(canvas, "Settings");
        var modal = UiKit.Fill(holder, UiNames.SettingsPanel);
        // The shade takes every tap that misses the panel: nothing behind it can be pressed.
        var shade = UiKit.Image(modal, null, UiKit.Shade, raycast: true);
        var body = UiKit.Rect(modal, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 1400));
        UiKit.Image(body, "panel", UiKit.Panel, raycast: true);
        modal.AddComponent(new PanelIntro { shade = shade, panel = body });

        var panel = holder.AddComponent(new SettingsPanel { modal = modal });
        var title = UiKit.Rect(body, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(900, 150));
        UiKit.Localised(UiKit.Text(title, "", 88, UiKit.Ink), "settings.title");

        int row = 0;
        panel.languageValue = StepRow(body, row++, "Language", "settings.language", panel.StepLanguage);
        panel.volumeValue = StepRow(body, row++, "Volume", "settings.volume", panel.StepVolume);
        panel.soundValue = ToggleRow(body, row++, "Sound", "settings.sound", panel.ToggleSound);
        panel.fullScreenValue = ToggleRow(body, row++, "FullScreen", "settings.full_screen", panel.ToggleFullScreen);
        panel.frameCapValue = StepRow(body, row++, "FrameCap", "settings.frame_cap", panel.StepFrameCap);

        // The last row is the way out; its frame lights up when the keys are on it.
        var closeRow = UiKit.Rect(body, "CloseRow", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(760, 200));
        var closeBack = UiKit.Image(closeRow, "button", SettingsPanel.RowColor);
        var close = UiKit.Button(closeRow, UiNames.SettingsCloseButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 160),
            UiKit.Safe, "[settings.close]", 72, panel.Close);
        closeRow.AddComponent(new SettingsRow { back = closeBack, next = close });

        modal.SetActive(false);

        if (canvas.FindChild(UiNames.StartMenu) is { } start)
        {
            // Top left, across from the coin counter.
            UiKit.Button(start, UiNames.SettingsButton, new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(150, 150),
                GearColor, "\u2699", 104, panel.Open, sprite: "button.round");
        }
        return panel;
    }

    static SceneNode Row(SceneNode body, int index, string name, string labelKey, out UIImage back)
    {
        float top = FirstRowTop + index * (RowHeight + RowGap);
        var row = UiKit.Rect(body, name + "Row", new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(RowWidth, RowHeight));
        back = UiKit.Image(row, "button", SettingsPanel.RowColor);
        var label = UiKit.Rect(row, "Label", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(RowWidth - 34 - 530, 120));
        var text = UiKit.Localised(UiKit.Text(label, "", 52, UiKit.Ink, TextAlignH.Left), labelKey);
        text.Overflow = TextOverflow.Shrink;
        text.MinFontSize = 30;
        return row;
    }

    /// <summary>A label, then previous, value, next: the value label is answered.</summary>
    static UIText StepRow(SceneNode body, int index, string name, string labelKey, Action<int> step)
    {
        var row = Row(body, index, name, labelKey, out var back);
        var next = UiKit.Button(row, "Next", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(116, 116),
            ArrowColor, "\u25B6", 56, () => step(1), sprite: "button.round");
        var valueNode = UiKit.Rect(row, "Value", new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(240, 120));
        var value = UiKit.Text(valueNode, "", 54, UiKit.Ink);
        value.Overflow = TextOverflow.Shrink;
        value.MinFontSize = 28;
        var previous = UiKit.Button(row, "Previous", new Vector2(1f, 0.5f), new Vector2(-400, 0), new Vector2(116, 116),
            ArrowColor, "\u25C0", 56, () => step(-1), sprite: "button.round");
        row.AddComponent(new SettingsRow { back = back, previous = previous, next = next });
        return value;
    }

    /// <summary>A label and one button that flips the setting, its caption the value: the caption is answered.</summary>
    static UIText ToggleRow(SceneNode body, int index, string name, string labelKey, Action flip)
    {
        var row = Row(body, index, name, labelKey, out var back);
        var button = UiKit.Rect(row, "Toggle", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(492, 116));
        var image = UiKit.Image(button, "button", UiKit.Accent, raycast: true);
        var b = button.AddComponent(new UIButton { TargetGraphic = image });
        b.OnClick.AddListener(flip);
        var caption = UiKit.Label(button, "Caption", "", 54, UiKit.Ink);
        row.AddComponent(new SettingsRow { back = back, next = b, toggle = true });
        return caption;
    }
}
