/*
 * Builds the kit scene in code and lets the user walk through its stations. KitScene.Build makes
 * the camera, the header and the arrow buttons, then builds each station hidden under a world root
 * and a UI root of its own and records the pair in KitSwitcher. The switcher's Start shows the
 * first station; after that the arrow buttons lead to Show, which swaps the visible pair and
 * updates the camera and header texts.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Content.Play;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Content.Scenes.Kit;

/// <summary>
/// Scene 1: the reusable parts, one station at a time with a caption. Tab / Shift+Tab or the arrows
/// at the bottom walk the stations; Esc (or the back button) returns to the game.
/// </summary>
public static class KitScene
{
    public const int BuildIndex = 1;

    /// <summary>Named keys the front end feeds in.</summary>
    public const string NextKey = "station.next", PreviousKey = "station.previous", BackKey = "back";

    /// <summary>
    /// FirstStation counts from 1, like the page label; null means the first station.
    /// </summary>
    public sealed record Content(string ContentRoot, int? FirstStation);

    /// <summary>True while the kit is the open scene (Esc means "back" there, not "pause").</summary>
    public static bool IsOpen(GameHost host) => host.ActiveSceneIndex == BuildIndex;

    public static void Build(GameHost host, Content content)
    {
        var camera = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 300f });
        var sky = camera.AddComponent(new SkyGradient());
        sky.Gradient = new ColorGradient(new Vector4(0.55f, 0.72f, 0.92f, 1f), new Vector4(0.93f, 0.95f, 0.98f, 1f));

        var canvas = UiKit.Canvas("Canvas", 0);
        var stationsUi = UiKit.Fill(canvas, "StationUi");
        var header = UiKit.Rect(canvas, "Header", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(1080, 330));
        UiKit.Image(header, null, new Vector4(0.06f, 0.07f, 0.12f, 0.72f), raycast: true);
        var title = UiKit.Rect(header, "Title", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(760, 100));
        var titleText = UiKit.Text(title, "", 70, UiKit.Accent);
        var page = UiKit.Rect(header, "Page", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(160, 80));
        var pageText = UiKit.Text(page, "", 48, UiKit.White, TextAlignH.Right);
        var caption = UiKit.Rect(header, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(1000, 180));
        var captionText = UiKit.Text(caption, "", 42, UiKit.White);
        captionText.WordWrap = true;

        var world = new SceneNode("Stations");
        // The one-based FirstStation becomes a list index here: 8 gives 7 and null gives 0. Values
        // out of range pass through and are clamped in the switcher's Start.
        var switcher = world.AddComponent(new KitSwitcher
        {
            camera = camera,
            title = titleText,
            caption = captionText,
            page = pageText,
            firstStation = content.FirstStation is int n ? n - 1 : 0,
        });

        var dim = new Vector4(0.06f, 0.07f, 0.12f, 0.62f);
        KitParts.Button(header, UiNames.BackButton, new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(130, 100),
            dim, "\u2190", 64, switcher.Back, sprite: "button.round");
        KitParts.Button(canvas, UiNames.PreviousStationButton, new Vector2(0f, 0f), new Vector2(30, 30), new Vector2(150, 150),
            dim, "\u25C0", 70, switcher.Previous, sprite: "button.round");
        KitParts.Button(canvas, UiNames.NextStationButton, new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(150, 150),
            dim, "\u25B6", 70, switcher.Next, sprite: "button.round");

        var factories = KitStations.All;
        for (int i = 0; i < factories.Count; i++)
        {
            var station = factories[i]();
            var root = new SceneNode(station.Name);
            root.SetParent(world, false);
            // Both roots are switched off before Build adds components to them, so a station stays
            // idle until Show activates it.
            root.SetActive(false);
            var ui = UiKit.Fill(stationsUi, station.Name);
            ui.SetActive(false);
            station.Build(new KitStationContext(host, root, ui, content.ContentRoot));
            switcher.stations.Add(new KitSwitcher.Entry(station, root, ui));
        }

        // Handed to the host only after the loop, when the switcher's list is complete.
        host.AddAll(new[] { camera, world, canvas });
    }
}

/// <summary>Shows one station at a time and moves between them.</summary>
public sealed class KitSwitcher : SceneComponent
{
    internal readonly record struct Entry(KitStation Station, SceneNode Root, SceneNode Ui);

    internal readonly List<Entry> stations = new();
    internal SceneNode camera = null!;
    internal UIText title = null!, caption = null!, page = null!;
    internal int firstStation;

    /// <summary>
    /// Minus one until the first Show, so that showing index 0 then isn't mistaken for staying on
    /// the same station.
    /// </summary>
    public int Current { get; private set; } = -1;
    public int Count => stations.Count;
    public KitStation? CurrentStation => Current >= 0 ? stations[Current].Station : null;

    /// <summary>
    /// With 17 stations a requested index of 98 becomes 16. The inner Max keeps the upper bound at
    /// 0 for an empty list, because Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    protected override void Start() => Show(Math.Clamp(firstStation, 0, Math.Max(0, stations.Count - 1)));

    // Keys and the gamepad reach the switcher through the controls, which press its on-screen buttons.

    public void Next() => Show(Current + 1);
    public void Previous() => Show(Current - 1);
    public void Back()
    {
        // A second press while a load is pending is ignored, so scene 0 is requested once.
        if (!Host.IsSceneLoadPending) Host.LoadScene(0);
    }

    /// <summary>Shows station <paramref name="index"/> (wrapping around) and hides the one before.</summary>
    public void Show(int index)
    {
        if (stations.Count == 0) return;
        // The remainder keeps the sign of its left operand in C#, hence the second step: with 17
        // stations, -1 gives -1, then 16, then 16, while 17 gives 0.
        index = ((index % stations.Count) + stations.Count) % stations.Count;
        if (index == Current) return;
        if (Current >= 0)
        {
            stations[Current].Root.SetActive(false);
            stations[Current].Ui.SetActive(false);
        }
        Current = index;
        var e = stations[index];
        // Camera and header are set before the new roots are activated, so components that wake up
        // with the station already find its view in place.
        camera.Position = e.Station.CameraPosition;
        camera.Rotation = Rotations.LookRotation(e.Station.CameraTarget - e.Station.CameraPosition, Vector3.UnitY);
        title.Text = e.Station.Name;
        caption.Text = e.Station.Caption;
        page.Text = $"{index + 1} / {stations.Count}";
        e.Root.SetActive(true);
        e.Ui.SetActive(true);
    }
}
