/*
 * Checks the queue that shows menus one at a time and calls an end callback when the line runs
 * out. Scene builds three closed menus and a conveyor on a UIScene, and each test then starts the
 * conveyor, queues menus by type and closes them through GUIManager. Those closings drive the
 * conveyor forward, so the tests assert right after each call without stepping frames.
 */
using Junction.Game.Tests.Screens;
using Menus;

namespace Junction.Game.Tests.Widgets;

public class ConveyorTests
{
    sealed class MenuA : UIMenu { }
    sealed class MenuB : UIMenu { }
    sealed class MenuC : UIMenu { }
    /// <summary>
    /// No instance is ever made, so the manager has nothing to open for this type.
    /// </summary>
    sealed class NotRegistered : UIMenu { }

    static (UIScene ui, GUIConveyor conveyor, MenuA a, MenuB b, MenuC c) Scene()
    {
        var ui = new UIScene();
        // Menus must exist before Start, which copies the prebaked list into the manager.
        var a = ui.Menu<MenuA>("A", active: false);
        var b = ui.Menu<MenuB>("B", active: false);
        var c = ui.Menu<MenuC>("C", active: false);
        var conveyor = ui.Root<GUIConveyor>("Conveyor");
        ui.Start();
        return (ui, conveyor, a, b, c);
    }

    [Fact]
    public void Menus_open_one_after_another_and_the_end_is_called_once()
    {
        var (ui, conveyor, a, b, c) = Scene();
        using var _ = ui;
        int ends = 0;
        // The first AddMenu opens its menu at once because nothing is showing; the other two wait.
        conveyor.StartConveyor(() => ends++).AddMenu<MenuA>().AddMenu<MenuB>().AddMenu<MenuC>();
        Assert.Equal((true, false, false), (a.IsActive, b.IsActive, c.IsActive));

        // B is queued but not current, so closing it must not advance the line.
        GUIManager.Close(b);
        Assert.Same(a, conveyor.CurrentMenu);
        GUIManager.Close(a);
        Assert.Equal((false, true, false), (a.IsActive, b.IsActive, c.IsActive));
        GUIManager.Close(b);
        Assert.Equal((false, false, true), (a.IsActive, b.IsActive, c.IsActive));
        GUIManager.Close(c);

        Assert.Equal(1, ends);
        Assert.False(conveyor.IsStarted);
        Assert.Null(conveyor.CurrentMenu);
    }

    [Fact]
    public void Adding_or_moving_while_stopped_is_reported_and_queues_nothing()
    {
        var (ui, conveyor, a, _, _) = Scene();
        using var __ = ui;
        Assert.Same(conveyor, conveyor.AddMenu<MenuA>());
        conveyor.MoveConveyor(true);
        Assert.False(a.IsActive);
        Assert.Equal(0, conveyor.Waiting);
        Assert.True(ui.T.Log.Has(Engine.Logging.LogLevel.Error, "You tried to add menu in conveyor, but it didn't start"));
        Assert.True(ui.T.Log.Has(Engine.Logging.LogLevel.Error, "You tried to conveyor, but it didn't start"));
    }

    [Fact]
    public void Starting_again_keeps_the_current_menu_and_the_new_line_follows_its_close()
    {
        var (ui, conveyor, a, b, _) = Scene();
        using var _ = ui;
        conveyor.StartConveyor(() => { }).AddMenu<MenuA>();
        int ends = 0;
        // A from the first start is still open, so B has to wait, and the callback given here is
        // the one counted when B closes.
        conveyor.StartConveyor(() => ends++).AddMenu<MenuB>();
        Assert.Same(a, conveyor.CurrentMenu);
        Assert.False(b.IsActive);
        GUIManager.Close(a);
        Assert.True(b.IsActive);
        GUIManager.Close(b);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void An_unknown_menu_ends_the_line_and_the_rest_waits_for_the_next_start()
    {
        var (ui, conveyor, a, b, _) = Scene();
        using var _ = ui;
        int ends = 0;
        conveyor.StartConveyor(() => ends++).AddMenu<MenuA>().AddMenu<NotRegistered>().AddMenu<MenuB>();
        // Closing A reaches the unregistered type, which ends the line: the callback runs and the
        // conveyor stops with B still counted as waiting.
        GUIManager.Close(a);
        Assert.Equal((1, false, false), (ends, conveyor.IsStarted, b.IsActive));
        Assert.Equal(1, conveyor.Waiting);
        conveyor.StartConveyor(() => { });
        Assert.Equal(0, conveyor.Waiting);
    }

    [Fact]
    public void Moving_with_a_close_advances_once_and_reset_stops_without_the_end()
    {
        var (ui, conveyor, a, b, c) = Scene();
        using var _ = ui;
        int ends = 0;
        conveyor.StartConveyor(() => ends++).AddMenu<MenuA>().AddMenu<MenuB>().AddMenu<MenuC>();
        // Passing true closes A as well as advancing. That closing is also something the conveyor
        // follows, so a double advance would show up here as C open instead of B.
        conveyor.MoveConveyor(true);
        Assert.Equal((false, true, false), (a.IsActive, b.IsActive, c.IsActive));

        conveyor.ResetConveyor();
        Assert.Equal((false, null), (conveyor.IsStarted, conveyor.CurrentMenu));
        // After the reset the conveyor no longer follows B, so its closing neither opens C nor
        // calls the end.
        GUIManager.Close(b);
        Assert.False(c.IsActive);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void A_disabled_conveyor_does_not_follow_closings()
    {
        var (ui, conveyor, a, b, _) = Scene();
        using var _ = ui;
        conveyor.StartConveyor(() => { }).AddMenu<MenuA>().AddMenu<MenuB>();
        conveyor.Enabled = false;
        GUIManager.Close(a);
        Assert.False(b.IsActive);
        conveyor.Enabled = true;
        // A is already closed, so false advances without closing anything and makes up for the
        // closing missed while disabled.
        conveyor.MoveConveyor(false);
        Assert.True(b.IsActive);
    }
}
