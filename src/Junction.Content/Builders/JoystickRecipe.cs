/*
 * Builds the joystick as a round, raycast-receiving base with a smaller knob as its child, and
 * hands the knob's rect to the VirtualJoystick on the base.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Content.Builders;

/// <summary>The on-screen joystick: a round base tagged "Joystick" with a knob on it.</summary>
public static class JoystickRecipe
{
    public const string Tag = "Joystick";

    public static VirtualJoystick Build(SceneNode parent, Vector2 anchor, Vector2 offset, float size)
    {
        var node = UiKit.Rect(parent, "Joystick", anchor, offset, new Vector2(size, size));
        node.Tag = Tag;
        UiKit.Image(node, "button.round", new Vector4(0.08f, 0.1f, 0.18f, 0.45f), raycast: true);
        var knobNode = UiKit.Rect(node, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        UiKit.Image(knobNode, "button.round", new Vector4(1f, 1f, 1f, 0.85f));
        // Radius is half the base: a size of 200 gives a radius of 100 and a knob 84 wide.
        return node.AddComponent(new VirtualJoystick { Knob = knobNode.GetComponent<UIRect>(), Radius = size * 0.5f });
    }
}
