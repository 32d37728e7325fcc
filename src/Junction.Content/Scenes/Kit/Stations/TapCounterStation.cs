/*
 * Shows a live count of presses and releases, and a lamp that follows the held state. The station
 * puts TapInput and TapView on the same root and hands the view its input, label and lamp
 * renderer. Counting is driven by TapInput's callbacks, while the lamp is polled in Update from
 * IsTapped, so the two paths don't depend on each other.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Input;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Counts presses and releases of the primary pointer; the lamp is lit while it is held.</summary>
public sealed class TapCounterStation : KitStation
{
    public override string Name => "Tap counter";
    public override string Caption => "TapInput raises OnTapDown and OnTapUp (a press and a release in one frame count as the press only). The lamp burns while the pointer is held.";
    public override Vector3 CameraPosition => new(0f, 4f, -8f);
    public override Vector3 CameraTarget => new(0f, 1.2f, 0f);

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root);
        var tap = context.Root.AddComponent(new TapInput());
        var lamp = KitParts.Sphere(context.Root, "Lamp", new Vector3(0, 1.3f, 0), 1.6f, KitParts.Grey);
        KitParts.Box(context.Root, "Stand", new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 1.2f), KitParts.Grey);
        var counter = KitParts.Label(context.Ui, "Counter", new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(760, 130), "", 64);
        context.Root.AddComponent(new TapView { tap = tap, label = counter, lamp = lamp.GetComponent<MeshRenderer>()! });
    }
}

public sealed class TapView : SceneComponent
{
    internal TapInput tap = null!;
    internal UIText label = null!;
    internal MeshRenderer lamp = null!;
    Material _off = null!, _on = null!;
    /// <summary>
    /// The held state the lamp last showed. It starts false, which agrees with the lamp still
    /// wearing its grey material.
    /// </summary>
    bool _shownHeld;

    public int Downs { get; private set; }
    public int Ups { get; private set; }

    protected override void Start()
    {
        tap.OnTapDown = () => { Downs++; Show(); };
        tap.OnTapUp = () => { Ups++; Show(); };
        // Read before any Update can swap the material, so _off keeps the lamp's own look for
        // later releases.
        _off = lamp.SharedMaterial!;
        _on = new Material("lamp.on", KitParts.Yellow) { EmissiveColor = new Vector3(0.8f, 0.6f, 0.1f) };
        // The label is created empty; this first call makes it read "Down 0   Up 0" before any
        // press.
        Show();
    }

    void Show() => label.Text = $"Down {Downs}   Up {Ups}";

    protected override void Update()
    {
        // The material is assigned on a change of state and not on every frame the pointer stays
        // down.
        if (tap.IsTapped == _shownHeld) return;
        _shownHeld = tap.IsTapped;
        lamp.SharedMaterial = _shownHeld ? _on : _off;
    }
}
