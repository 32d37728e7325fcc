using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.UI.Screens;

namespace Junction.Game.Input;

/// <summary>
/// Applies the control flags of <see cref="DataInstaller"/> to a scene as it is put together: the
/// joystick's pictures, the three input schemes on "GameManager" and whether the start control takes
/// taps. A missing node or component ends it at that step, quietly; the steps before stay applied.
/// </summary>
public static class ControlFlags
{
    public const string JoystickTag = "Joystick";
    public const string ManagersNode = "GameManager";
    public const string TapToStartNode = "TapToStartButton";

    public static void Apply(DataInstaller data, IReadOnlyList<SceneNode> roots)
    {
        var joystick = Find(roots, n => n.Tag == JoystickTag);
        if (joystick is null) return;
        bool show = data.ShowJoystick && data.JoystickControl;
        foreach (var image in joystick.GetComponentsInChildren<UIImage>(includeInactive: true)) image.Enabled = show;
        if (joystick.GetComponent<UIImage>() is { } own) own.Enabled = data.JoystickControl;

        var managers = Find(roots, n => n.Name == ManagersNode);
        if (managers is null) return;
        if (managers.GetComponent<TapInput>() is not { } tap) return;
        tap.Enabled = data.TapControl;
        if (managers.GetComponent<JoystickInput>() is not { } stick) return;
        stick.Enabled = data.JoystickControl;
        if (managers.GetComponent<SwipeInput>() is not { } swipe) return;
        swipe.Enabled = data.SwipeControl;

        // The start screen's control goes by its own name, or by the component that makes it one.
        var start = Find(roots, n => n.Name == TapToStartNode) ?? Find(roots, n => n.GetComponent<TapToStartButton>() is not null);
        if (start?.GetComponent<UIImage>() is { } startImage) startImage.RaycastTarget = !data.JoystickControl;
    }

    static SceneNode? Find(IReadOnlyList<SceneNode> roots, Func<SceneNode, bool> match)
    {
        foreach (var root in roots)
        {
            if (match(root)) return root;
            foreach (var n in root.Descendants())
                if (match(n)) return n;
        }
        return null;
    }
}
