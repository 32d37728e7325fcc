/*
 * Builds three tab buttons and three pages in one loop, so button i and page i share an index, a
 * title and a colour. Both rows are filled before TabPanel is added to the panel node with the two
 * parents, and from then on the panel reports a page number through OnPageSelected, which the
 * station turns into the status text. Adding a tab means extending both the tuple array and xs,
 * since the loop reads both by the same index.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.UI;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Tabs over three pages; the divider between the buttons has no button and takes no page number.</summary>
public sealed class TabPanelStation : KitStation
{
    public override string Name => "Tab panel";
    public override string Caption => "Each tab button shows its page and hides the others. The divider in the row has no button, so it takes no page number.";

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root);
        var panelNode = UiKit.Rect(context.Ui, "TabPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(960, 1100));
        UiKit.Image(panelNode, "panel", UiKit.Panel);
        var buttons = UiKit.Rect(panelNode, "TabButtons", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(900, 150));
        var pages = UiKit.Rect(panelNode, "TabPages", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(900, 860));

        (string title, Vector4 color, string body)[] tabs =
        {
            ("Cars", KitParts.Red, "Page 0: the garage. Three cars wait here."),
            ("Roads", KitParts.Blue, "Page 1: the roads, with their crossings and lights."),
            ("People", KitParts.Green, "Page 2: the people who cross them."),
        };
        float[] xs = { -320, 0, 320 };
        for (int i = 0; i < tabs.Length; i++)
        {
            // Added on the second pass, so the children of TabButtons run Tab0, Divider, Tab1,
            // Tab2. Tab1 is therefore child 2 but page 1: a child index can't stand in for a page
            // number. Its x of -160 is halfway between the buttons at -320 and 0.
            if (i == 1)
            {
                // A divider without a button: the page count skips it.
                var divider = UiKit.Rect(buttons, "Divider", new Vector2(0.5f, 0.5f), new Vector2(-160, 0), new Vector2(12, 120));
                UiKit.Image(divider, null, UiKit.Ink);
            }
            KitParts.Button(buttons, $"Tab{i}", new Vector2(0.5f, 0.5f), new Vector2(xs[i], 0), new Vector2(280, 130), tabs[i].color, tabs[i].title, 54, null);
            var page = UiKit.Fill(pages, $"Page{i}");
            UiKit.Image(page, "card", tabs[i].color);
            var body = UiKit.Text(UiKit.Rect(page, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400)), tabs[i].body, 58, UiKit.White);
            body.WordWrap = true;
            // Page 0 is the one left showing, although the status reads "No tab chosen yet" until
            // the first callback.
            page.SetActive(i == 0);
        }
        var status = UiKit.Text(UiKit.Rect(context.Ui, "Status", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(1000, 100)), "No tab chosen yet", 46, UiKit.Ink);
        var panel = panelNode.AddComponent(new TabPanel { tabButtonsParent = buttons, tabPagesParent = pages });
        panel.OnPageSelected = i => status.Text = $"Page {i} selected";
    }
}
