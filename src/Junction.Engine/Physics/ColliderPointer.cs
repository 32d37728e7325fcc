using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Physics;

/// <summary>
/// Pointer press, drag and release over 3D colliders. A press that the UI takes (it lands on a
/// raycast-target graphic) stays the UI's; any other press casts a ray from the main camera through the
/// pointer and goes to the nearest collider on the layers the camera draws and <see cref="EventMask"/>
/// allows, to the nearest node (the collider's or an ancestor) whose components handle it. Drags and
/// the release go to the handlers found at the press, wherever the pointer is by then.
/// </summary>
public sealed class ColliderPointer : IFrameSystem
{
    /// <summary>Layer 2 is the usual "ignore raycast" layer.</summary>
    public const int IgnoreRaycastLayer = 2;

    readonly GameHost _host;
    readonly Press[] _presses = new Press[10];

    struct Press
    {
        public bool Active;
        public SceneNode? Down, Drag, Up;
    }

    ColliderPointer(GameHost host) { _host = host; }

    /// <summary>The host's collider pointer routing, added to its frame on first use (after the UI's).</summary>
    public static ColliderPointer Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetService<ColliderPointer>();
        if (existing is not null) return existing;
        UISystem.Install(host);
        PhysicsWorld.Install(host);
        var system = new ColliderPointer(host);
        host.AddSystem(system);
        return system;
    }

    /// <summary>Layers a press can land on (besides the camera's culling mask).</summary>
    public int EventMask { get; set; } = ~(1 << IgnoreRaycastLayer);

    /// <summary>Longest ray cast for a press.</summary>
    public float MaxDistance { get; set; } = 1000f;

    /// <summary>The collider the current press of pointer <paramref name="id"/> landed on, if any.</summary>
    public SceneNode? PressedNode(int id = 0) => (uint)id < (uint)_presses.Length && _presses[id].Active ? _presses[id].Down ?? _presses[id].Drag ?? _presses[id].Up : null;

    void IFrameSystem.PreUpdate()
    {
        var events = _host.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if ((uint)e.PointerId >= (uint)_presses.Length) continue;
            ref var press = ref _presses[e.PointerId];
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    press = default;
                    if (!HitCollider(e, out var node)) break;
                    press.Active = true;
                    press.Down = UISystem.FindHandler(node, HookMask.PointerDown);
                    press.Drag = UISystem.FindHandler(node, HookMask.Drag);
                    press.Up = UISystem.FindHandler(node, HookMask.PointerUp);
                    if (press.Down is not null) UISystem.Deliver(_host, press.Down, HookMask.PointerDown, e);
                    break;
                case PointerPhase.Drag:
                    if (press.Active && press.Drag is not null) UISystem.Deliver(_host, press.Drag, HookMask.Drag, e);
                    break;
                case PointerPhase.Up:
                    if (!press.Active) break;
                    var up = press.Up;
                    press = default;
                    if (up is not null) UISystem.Deliver(_host, up, HookMask.PointerUp, e);
                    break;
            }
        }
    }

    bool HitCollider(in PointerEvent e, out SceneNode node)
    {
        node = null!;
        // The UI system runs first in the frame (installed before this), so its layout is current.
        if (UISystem.Of(_host) is { } ui && ui.IsOverUI(e.Position)) return false;
        var camera = Camera.GetMain(_host);
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(e.Position);
        if (!PhysicsWorld.Of(_host).Raycast(ray.Origin, ray.Direction, MaxDistance, camera.CullingMask & EventMask, out var hit)) return false;
        node = hit.Node;
        return true;
    }
}
