/*
 * Shows six rivals with generated nicknames above a panel of localised labels, and a button that
 * changes the language. Build loads the data and art assets from the content root and gives them
 * to a NickManager and a LanguageManager. Each row then gets its own component, NickSetter or
 * LocalizeText, to fill in its label. The button calls LanguageToggle.Next, which finds the
 * manager through its static Instance and sets the next language.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Localisation;
using Junction.Game.Nicknames;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Labels with random flags and nicknames, and localised labels that follow a language toggle.</summary>
public sealed class NicknamesStation : KitStation
{
    public const string ToggleButton = "LanguageToggleButton";
    public override string Name => "Nicknames, languages";
    public override string Caption => "Each rival gets a flag and a nickname nobody else has. The labels below follow the language: press the toggle to switch it while they are on show.";

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root);
        var managers = KitParts.Node(context.Root, "Managers", Vector3.Zero);
        var data = ConfigLoader.LoadDataInstaller(context.ContentRoot, context.Host.Log).Asset;
        var art = ConfigLoader.LoadArtInstaller(context.ContentRoot, context.Host.Log).Asset;
        // The language code starts as "en" here, and the loaded art asset goes to the same
        // manager.
        managers.AddComponent(new LanguageManager { overridesInstaller = new OverridesInstaller { LanguageCode = "en" }, artInstaller = art });
        managers.AddComponent(new NickManager { dataInstaller = data });

        var board = UiKit.Rect(context.Ui, "Rivals", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(900, 640));
        UiKit.Image(board, "panel", new Vector4(0.1f, 0.12f, 0.2f, 0.92f));
        for (int i = 0; i < 6; i++)
        {
            // Rows 90 high step down by 100, from -30 to -530, inside a board 640 high.
            var row = UiKit.Rect(board, $"Rival{i}", new Vector2(0.5f, 1f), new Vector2(0, -30 - i * 100), new Vector2(820, 90));
            // Left empty because NickSetter receives this label as its nickText.
            var label = UiKit.Text(row, "", 54, UiKit.White, TextAlignH.Left);
            label.RichText = true;
            row.AddComponent(new LocalizeFontOnly());
            row.AddComponent(new NickSetter { nickText = label });
        }

        var texts = UiKit.Rect(context.Ui, "Localised", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(900, 520));
        UiKit.Image(texts, "panel", UiKit.Panel);
        // The samples cover a whole text that is one key, keys in square brackets mixed with plain
        // text such as " 3", and two bracketed keys in one label.
        string[] designerTexts = { "ui.tap_to_start", "[ui.level] 3", "ui.win0", "[ui.turn_left] / [ui.turn_right]" };
        for (int i = 0; i < designerTexts.Length; i++)
        {
            var row = UiKit.Rect(texts, $"Text{i}", new Vector2(0.5f, 1f), new Vector2(0, -30 - i * 120), new Vector2(840, 110));
            UiKit.Text(row, designerTexts[i], 58, UiKit.Ink);
            // Added after the text, on the same node, so the label with its key is already there.
            row.AddComponent(new LocalizeText());
        }
        var toggle = managers.AddComponent(new LanguageToggle());
        KitParts.Button(context.Ui, ToggleButton, new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(620, 130),
            KitParts.Blue, "Switch language", 54, toggle.Next);
    }
}

/// <summary>Steps the current language through the loaded ones.</summary>
public sealed class LanguageToggle : SceneComponent
{
    public void Next()
    {
        var m = LanguageManager.Instance;
        // An empty list would make the remainder below divide by zero.
        if (m is null || m.Languages.Count == 0) return;
        // With no current language, or one missing from the list, the index is -1 and the step
        // below lands on 0. With three languages, index 2 wraps to 0 as well.
        int i = m.CurrentLanguage.Value is { } current ? m.Languages.IndexOf(current) : -1;
        m.SetLanguage(m.Languages[(i + 1) % m.Languages.Count]);
    }
}
