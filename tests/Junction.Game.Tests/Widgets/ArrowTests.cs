/*
 * Checks when off-screen arrows show, where they sit and how they turn, using a real camera
 * projection. ArrowScene builds the camera, player and canvas as loose nodes, joins them to a
 * TestHost together, and then takes targets and arrows on demand. Most tests add a target, step
 * frames so that visibility and placement are updated, and read the result from the arrow;
 * ScreenPosition and Rotation are called directly where that value alone matters. Each test
 * disposes its scene, because the host also resets process-wide game state.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.UI;

namespace Junction.Game.Tests.Widgets;

/// <summary>A 1080 x 1920 screen, a camera at the origin looking along +z, the player 10 units ahead.</summary>
sealed class ArrowScene : IDisposable
{
    public readonly TestHost T = new();
    public readonly Camera Camera;
    public readonly SceneNode Player = new("Player");
    public readonly EnemyArrow Arrows;

    static readonly Template ArrowTemplate = new("Arrow", () =>
    {
        var n = new SceneNode("Arrow");
        n.AddComponent(new UIRect { SizeDelta = new Vector2(80, 80) });
        var img = n.AddComponent(new UIImage());
        n.AddComponent(new Arrow { image = img });
        return n;
    });

    public ArrowScene()
    {
        // The expected placements follow from this size: 1080 - 80 = 1000 across and 1920 - 80 =
        // 1840 along the other axis.
        T.Host.Input.ScreenSize = new Vector2(1080, 1920);
        var cam = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent(new Camera());
        Player.LocalPosition = new Vector3(0, 0, 10);
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent(new UIRect());
        canvas.AddComponent(new Canvas());
        var layer = new SceneNode("Arrows");
        layer.SetParent(canvas, false);
        layer.AddComponent(new UIRect());
        Arrows = layer.AddComponent(new EnemyArrow { arrowTemplate = ArrowTemplate });
        T.Host.AddAll(new[] { cam, Player, canvas });
    }

    /// <summary>A target whose pointed-at point (within 40 units of the player) projects to this screen pixel.</summary>
    public SceneNode TargetAtScreen(float x, float y)
    {
        // The depth of 10 equals the player's distance from the camera, so the target differs from
        // the player only sideways and stays clear of the 40-unit limit that would move the
        // pointed-at point.
        var p = Camera.ScreenToWorldPoint(new Vector3(x, y, 10f));
        var node = new SceneNode("Target") { LocalPosition = p };
        T.Host.Add(node);
        return node;
    }

    public SceneNode Target(Vector3 at)
    {
        var node = new SceneNode("Target") { LocalPosition = at };
        T.Host.Add(node);
        return node;
    }

    public Arrow Add(SceneNode target) => Arrows.AddArrow(target, Player, new Vector4(1, 0, 0, 1));

    public void Dispose() => T.Dispose();
}

public class ArrowTests
{
    /// <summary>
    /// The margin around the screen lies between 5 and 15 px: 1085 and -5 stay hidden, 1095 and -15
    /// show. Each axis is clamped by itself, so (-15, 40) becomes (80, 80) although 40 is on the
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(1085f, 900f, false, 0f, 0f)]
    [InlineData(1095f, 900f, true, 1000f, 900f)]
    [InlineData(1095f, 1950f, true, 1000f, 1840f)]
    [InlineData(-15f, 40f, true, 80f, 80f)]
    [InlineData(540f, -5f, false, 0f, 0f)]
    [InlineData(540f, 1940f, true, 540f, 1840f)]
    public void An_arrow_shows_only_beyond_the_widened_screen_and_sits_80_px_inside_the_edges(float x, float y, bool shown, float px, float py)
    {
        using var s = new ArrowScene();
        var arrow = s.Add(s.TargetAtScreen(x, y));
        s.T.Step();
        Assert.Equal(shown, arrow.Node.ActiveSelf);
        // The hidden rows carry zeros for px and py, which are not expected placements.
        if (!shown) return;
        Assert.Equal(px, arrow.ScreenPlacement.X, 0.5f);
        Assert.Equal(py, arrow.ScreenPlacement.Y, 0.5f);
        Assert.Equal(arrow.ScreenPlacement, arrow.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void A_switched_off_target_hides_its_arrow_until_it_is_back()
    {
        using var s = new ArrowScene();
        var target = s.TargetAtScreen(1200f, 900f);
        var arrow = s.Add(target);
        // A new arrow starts hidden; the first frame decides whether it shows.
        Assert.False(arrow.Node.ActiveSelf);
        s.T.Step();
        Assert.True(arrow.Node.ActiveSelf);
        target.SetActive(false);
        s.T.Step();
        Assert.False(arrow.Node.ActiveSelf);
        target.SetActive(true);
        s.T.Step();
        Assert.True(arrow.Node.ActiveSelf);
        s.T.Host.Destroy(target);
        s.T.Step(2);
        Assert.False(arrow.Node.ActiveSelf);
    }

    [Fact]
    public void A_far_target_points_like_one_forty_units_away()
    {
        using var s = new ArrowScene();
        // The pointed-at point is limited to 40 units from the player, so offsets of 100 and 40 in
        // one direction must project to the same pixel.
        var far = s.Add(s.Target(s.Player.Position + new Vector3(100, 0, 0)));
        var near = s.Add(s.Target(s.Player.Position + new Vector3(40, 0, 0)));
        Assert.Equal(near.ScreenPosition(), far.ScreenPosition());
        Assert.Equal(s.Camera.WorldToScreenPoint(s.Player.Position + new Vector3(40, 0, 0)), far.ScreenPosition());
    }

    /// <summary>
    /// The angle is measured from +x towards +z: an offset of (0, 50) in x and z gives 90 degrees,
    /// and (0, -50) gives -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 90f)]
    [InlineData(50f, 0f, 0f, 0f)]
    [InlineData(-50f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, -50f, -90f)]
    public void The_arrow_turns_by_the_world_direction_in_the_ground_plane(float dx, float dy, float dz, float degrees)
    {
        using var s = new ArrowScene();
        var arrow = s.Add(s.Target(s.Player.Position + new Vector3(dx, dy, dz)));
        arrow.Rotation();
        Assert.Equal(degrees, arrow.AngleDegrees, 0.01f);
    }

    [Fact]
    public void At_the_players_own_position_the_arrow_eases_back_to_no_turn()
    {
        using var s = new ArrowScene();
        var target = s.Target(s.Player.Position + new Vector3(0, 0, 50));
        var arrow = s.Add(target);
        // This sets the angle to 90 degrees first, so there is a turn to ease back from once the
        // target sits on the player and the direction is zero.
        arrow.Rotation();
        target.LocalPosition = s.Player.Position;
        var angles = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            s.T.Step();
            arrow.Rotation();
            angles.Add(arrow.AngleDegrees);
        }
        Assert.True(angles[0] < 90f && angles[1] < angles[0] && angles[2] < angles[1] && angles[2] > 0f, string.Join(",", angles));
    }

    [Fact]
    public void A_target_behind_the_camera_is_pointed_at_on_its_own_side()
    {
        using var s = new ArrowScene();
        s.Player.LocalPosition = new Vector3(0, 0, 2);
        // The offset from the player is (-30, 0, -32), about 43.9 units, so the limit shortens it,
        // but the point is still behind the camera. A plain projection mirrors such points, yet
        // the arrow must stay at the left inset of 80.
        var arrow = s.Add(s.Target(new Vector3(-30, 0, -30)));
        s.T.Step();
        Assert.True(arrow.Node.ActiveSelf);
        Assert.Equal(80f, arrow.ScreenPlacement.X, 0.5f);
    }
}
