/*
 * Shows the direction of the last swipe as a turned arrow, with a button that changes how many
 * directions are told apart. Build adds a SwipeInput and a SwipeView to the root and gives the
 * view its labels. SwipeView subscribes to the static SwipeInput.OnSwipeDetected in Start and
 * unsubscribes in OnDestroy; in between, each event updates the arrow and the text. The button
 * flips the setting on the SwipeInput through ToggleMode.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>A pad to swipe on: the last swipe's direction as an arrow, in four or eight directions.</summary>
public sealed class SwipePadStation : KitStation
{
    public const string ModeButton = "SwipeModeButton";
    public override string Name => "Swipe pad";
    public override string Caption => "Swipe anywhere (half a centimetre or more). The arrow shows the last swipe; the button switches between four and eight directions.";

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root, color: new Vector4(0.7f, 0.76f, 0.86f, 1f));
        var swipe = context.Root.AddComponent(new SwipeInput());

        var pad = UiKit.Rect(context.Ui, "Pad", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(820, 820));
        UiKit.Image(pad, "panel", new Vector4(0.06f, 0.07f, 0.12f, 0.55f));
        var arrowNode = UiKit.Rect(pad, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 520));
        var arrow = UiKit.Text(arrowNode, "\u2192", 460, UiKit.Accent);
        var name = KitParts.Label(context.Ui, "Direction", new Vector2(0.5f, 0.5f), new Vector2(0, -480), new Vector2(700, 100), "Swipe to begin", 52);
        // The view comes before the button, whose handler is its ToggleMode. The button's caption
        // can be handed over only afterwards, and Start needs it.
        var view = context.Root.AddComponent(new SwipeView { swipe = swipe, arrow = arrow, label = name });
        var mode = KitParts.Button(context.Ui, ModeButton, new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(560, 120),
            KitParts.Blue, "", 48, view.ToggleMode);
        view.modeLabel = KitParts.CaptionOf(mode);
    }
}

/// <summary>Shows the last detected swipe and switches the detector between four and eight directions.</summary>
public sealed class SwipeView : SceneComponent
{
    internal SwipeInput swipe = null!;
    internal UIText arrow = null!, label = null!, modeLabel = null!;
    /// <summary>
    /// Holds one delegate for both subscribing and unsubscribing.
    /// </summary>
    readonly OnSwipeDetectedHandler _onSwipe;
    int _count;
    /// <summary>
    /// The arrow's full colour, saved in Start before it is dimmed and put back at each swipe.
    /// </summary>
    Vector4 _lit;

    public SwipeView() { _onSwipe = OnSwipe; }

    public Swipe Last { get; private set; }

    protected override void Start()
    {
        SwipeInput.OnSwipeDetected += _onSwipe;
        // Until the first swipe: a faint arrow pointing up.
        _lit = arrow.Color;
        arrow.Color = new Vector4(1f, 1f, 1f, 0.25f);
        // The glyph points right at 0°, so 90° about z turns it up.
        arrow.Node.LocalRotation = EulerMath.FromEuler(0f, 0f, 90f);
        ShowMode();
    }

    /// <summary>
    /// The event is static and would otherwise keep this view alive and go on calling it after it
    /// is destroyed.
    /// </summary>
    protected override void OnDestroy() => SwipeInput.OnSwipeDetected -= _onSwipe;

    public void ToggleMode()
    {
        swipe.useEightDirections = !swipe.useEightDirections;
        ShowMode();
    }

    void ShowMode() => modeLabel.Text = swipe.useEightDirections ? "Eight directions" : "Four directions";

    void OnSwipe(Swipe direction, Vector2 velocity)
    {
        // The event belongs to the whole process: only the shown station reacts.
        if (!IsActiveAndEnabled) return;
        Last = direction;
        _count++;
        var v = Vector(direction);
        // A direction without a vector hides the arrow, while the label and the count still
        // update.
        arrow.Enabled = v != Vector2.Zero;
        arrow.Color = _lit;
        // Atan2 gives the angle from +x, where the unturned glyph points: a vector to the left
        // gives 180°, one straight down -90°.
        if (v != Vector2.Zero) arrow.Node.LocalRotation = EulerMath.FromEuler(0f, 0f, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI);
        label.Text = $"{direction}  (swipe {_count})";
    }

    /// <summary>
    /// Values not listed give zero, which OnSwipe takes as having no arrow to show.
    /// </summary>
    static Vector2 Vector(Swipe s) => s switch
    {
        Swipe.Up => CardinalDirection.Up,
        Swipe.Down => CardinalDirection.Down,
        Swipe.Left => CardinalDirection.Left,
        Swipe.Right => CardinalDirection.Right,
        Swipe.UpLeft => CardinalDirection.UpLeft,
        Swipe.UpRight => CardinalDirection.UpRight,
        Swipe.DownLeft => CardinalDirection.DownLeft,
        Swipe.DownRight => CardinalDirection.DownRight,
        _ => Vector2.Zero,
    };
}
