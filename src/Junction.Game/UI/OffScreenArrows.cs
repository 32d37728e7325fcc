using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Game.UI;

/// <summary>
/// Screen-edge arrows towards targets out of view: each frame an arrow whose target is in view hides, the
/// others sit on the border on the target's side, turned towards it.
/// </summary>
public sealed class EnemyArrow : SceneComponent
{
    public Template? arrowTemplate;
    public float borderX = 80f;
    public float borderY = 80f;
    public float borderShowX = -10f;
    public float borderShowY = -10f;
    readonly List<Arrow> arrows = new();

    public IReadOnlyList<Arrow> Arrows => arrows;

    public Arrow AddArrow(SceneNode target, SceneNode player, Vector4 color)
    {
        if (arrowTemplate is null) throw new InvalidOperationException("EnemyArrow needs an arrow template.");
        var node = Host.Instantiate(arrowTemplate, Node);
        var arrow = node.GetComponent<Arrow>() ?? throw new InvalidOperationException($"The arrow template '{arrowTemplate.Name}' has no Arrow.");
        arrow.Init(target, player, color);
        arrows.Add(arrow);
        return arrow;
    }

    protected override void Update()
    {
        var screen = Host.Input.ScreenSize;
        for (int i = 0; i < arrows.Count; i++)
        {
            var arrow = arrows[i];
            if (!arrow.IsAlive()) continue;
            var target = arrow.Target;
            if (!target.IsAlive() || !target.ActiveSelf)
            {
                arrow.SetActiveArrow(false);
                continue;
            }
            var s = arrow.ScreenPosition();
            if (s.Z < 0f)
            {
                // Behind the camera the projection comes out mirrored: turn it back so the arrow takes the
                // target's side, and such a target is never in view.
                s = new Vector3(screen.X - s.X, screen.Y - s.Y, s.Z);
            }
            else if (s.X >= borderShowX && s.X <= screen.X - borderShowX && s.Y >= borderShowY && s.Y <= screen.Y - borderShowY)
            {
                arrow.SetActiveArrow(false);
                continue;
            }
            arrow.SetActiveArrow(true);
            arrow.Rotation();
            arrow.PlaceAt(new Vector2(
                Math.Clamp(s.X, borderX, Math.Max(borderX, screen.X - borderX)),
                Math.Clamp(s.Y, borderY, Math.Max(borderY, screen.Y - borderY))));
        }
    }
}

/// <summary>One edge arrow: a tinted picture pointing from the player towards its target.</summary>
public sealed class Arrow : SceneComponent
{
    /// <summary>The pointed-at point is never farther from the player than this.</summary>
    public const float MaxReach = 40f;

    public UIImage? image;
    SceneNode? target;
    SceneNode? player;
    Camera? camera;

    public SceneNode? Target => target;
    public SceneNode? Player => player;

    /// <summary>Where the arrow was last placed, in screen pixels from the lower-left corner.</summary>
    public Vector2 ScreenPlacement { get; private set; }

    public void Init(SceneNode target, SceneNode player, Vector4 color)
    {
        this.target = target;
        this.player = player;
        if (image is not null) image.Color = color;
        camera = Camera.GetMain(Host);
        SetActiveArrow(false);
    }

    public void SetActiveArrow(bool value)
    {
        if (Node.ActiveSelf != value) Node.SetActive(value);
    }

    public Vector3 Direction() => (target?.Position ?? Vector3.Zero) - (player?.Position ?? Vector3.Zero);

    public Vector3 ScreenPosition()
    {
        var d = Direction();
        float m = Math.Clamp(d.Length(), 0f, MaxReach);
        var p = (player?.Position ?? Vector3.Zero) + (d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d) * m);
        var cam = camera.IsAlive() ? camera : camera = Camera.GetMain(Host);
        return cam?.WorldToScreenPoint(p) ?? new Vector3(p.X, p.Y, 1f);
    }

    public void Rotation()
    {
        var d = Direction();
        if (d != Vector3.Zero)
        {
            float angle = MathF.Atan2(d.Z, d.X) * 57.29578f;
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
            return;
        }
        Node.LocalRotation = Quaternion.Slerp(Node.LocalRotation, Quaternion.Identity, Host.Time.DeltaTime * 10f);
    }

    /// <summary>Puts the arrow's node at a screen pixel: its rectangle hangs from the parent's lower-left corner.</summary>
    public void PlaceAt(Vector2 screenPixel)
    {
        ScreenPlacement = screenPixel;
        var rect = GetComponent<UIRect>();
        if (rect is null) return;
        var scale = Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.AnchoredPosition = screenPixel / (scale > 0f ? scale : 1f);
    }

    /// <summary>The arrow's turn about the screen's axis, in degrees.</summary>
    public float AngleDegrees
    {
        get
        {
            var q = Node.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
    }
}
