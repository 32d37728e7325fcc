/*
 * Queues three menus on a conveyor and reports its progress in a status line. Build creates the
 * GUIManager and GUIConveyor, builds the menus inactive and adds them to the manager's list. The
 * start button calls ConveyorWatch.Run, which starts the conveyor and queues the menus by type;
 * each menu's Close button goes through GUIManager.Close. ConveyorWatch polls the conveyor each
 * frame for the text and counts finished runs through the end callback.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Menus;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Three menus queued on the conveyor: closing the one on show opens the next.</summary>
public sealed class MenuConveyorStation : KitStation
{
    public override string Name => "Menu conveyor";
    public override string Caption => "Start the conveyor: three menus queue up and each Close opens the next one; after the third the conveyor ends and calls back.";

    /// <summary>
    /// The conveyor is asked for menus by type argument, so each menu needs a class of its own even
    /// though the bodies are empty.
    /// </summary>
    public sealed class FirstMenu : UIMenu { }
    public sealed class SecondMenu : UIMenu { }
    public sealed class ThirdMenu : UIMenu { }

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root);
        var managers = KitParts.Node(context.Root, "Menus", Vector3.Zero);
        var gui = managers.AddComponent(new GUIManager());
        var conveyor = managers.AddComponent(new GUIConveyor());

        var ui = context.Ui;
        var status = UiKit.Text(UiKit.Rect(ui, "Status", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1000, 120)), "", 48, UiKit.Ink);
        var menus = new UIMenu[]
        {
            Menu<FirstMenu>(ui, "First menu", 1, KitParts.Red),
            Menu<SecondMenu>(ui, "Second menu", 2, KitParts.Blue),
            Menu<ThirdMenu>(ui, "Third menu", 3, KitParts.Green),
        };
        gui.prebakeCashedListUI.AddRange(menus);
        // Created before the button, because its Run method is the button's handler.
        var watch = managers.AddComponent(new ConveyorWatch { status = status, conveyor = conveyor });
        KitParts.Button(ui, "StartConveyorButton", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(640, 150),
            UiKit.Safe, "Start the conveyor", 56, watch.Run);
    }

    static T Menu<T>(SceneNode ui, string title, int number, Vector4 color) where T : UIMenu, new()
    {
        // Centres the row on the middle menu: numbers 1, 2 and 3 give x = -330, 0 and 330, which
        // leaves 20 between panels 310 wide.
        var node = UiKit.Rect(ui, title, new Vector2(0.5f, 0.5f), new Vector2((number - 2) * 330, 120), new Vector2(310, 520));
        UiKit.Image(node, "panel", color, raycast: true);
        var menu = node.AddComponent(new T());
        UiKit.Label(UiKit.Rect(node, "Number", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(300, 200)), "Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 150, UiKit.White);
        UiKit.Text(UiKit.Rect(node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(300, 80)), title, 40, UiKit.White);
        KitParts.Button(node, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 110),
            UiKit.Ink, "Close", 46, () => GUIManager.Close(menu));
        // Hidden once fully built, so that no menu shows before the conveyor is started.
        node.SetActive(false);
        return menu;
    }
}

/// <summary>Starts the line of three menus and says what the conveyor is doing.</summary>
public sealed class ConveyorWatch : SceneComponent
{
    internal UIText? status;
    internal GUIConveyor? conveyor;
    /// <summary>
    /// Number of times the end callback has run. Zero lets Update tell a conveyor that has not
    /// finished a run from one that ran empty.
    /// </summary>
    int _ends;

    public int Ends => _ends;

    public void Run()
    {
        // A press during a run is ignored, so the three menus are not queued a second time.
        if (conveyor is null || conveyor.IsStarted) return;
        // The menus are chained in the order they should appear.
        conveyor.StartConveyor(() => _ends++)
            .AddMenu<MenuConveyorStation.FirstMenu>()
            .AddMenu<MenuConveyorStation.SecondMenu>()
            .AddMenu<MenuConveyorStation.ThirdMenu>();
    }

    protected override void Update()
    {
        if (status is null || conveyor is null) return;
        string text = conveyor.IsStarted
            ? $"On show: {conveyor.CurrentMenu?.Name}, {conveyor.Waiting} waiting"
            : _ends == 0 ? "The conveyor is stopped" : $"The line ran empty ({_ends}×); start it again";
        // Assigned on a change only, so an unchanged status does not touch the label each frame.
        if (status.Text != text) status.Text = text;
    }
}
