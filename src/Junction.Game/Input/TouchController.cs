using System.Globalization;
using System.Numerics;
using Junction.Engine.Diagnostics;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Game.Input;

/// <summary>How the touch-zone point's components make the dragged object's (x, y, z).</summary>
public enum ChoosenVector
{
    XYZ = 0,
    XZY = 1,
    YXZ = 2,
    YZX = 3,
    ZYX = 4,
    ZXY = 5,
}

/// <summary>
/// On the touch zone (a node with a collider that gets pointer events): a press grabs the
/// <see cref="TouchObject"/> under the finger, drags move it after the finger's point on the zone, and
/// the release lets go.
/// </summary>
public sealed class TouchController : SceneComponent
{
    internal int _layerTouchZone;
    internal int _layerTouchObject;
    internal bool _allowed;
    internal bool _lookPointVector;
    internal Camera? _outRayCamera;
    internal TouchObject? _currentObject;

    /// <summary>The last created controller.</summary>
    public static TouchController? Instance;

    public Action? ReleaseEvent, TapEvent, DragEvent;

    public TouchObject? CurrentObject => _currentObject.IsAlive() ? _currentObject : null;

    protected override void Awake()
    {
        Instance = this;
        if (_outRayCamera is null) _outRayCamera = Camera.GetMain(Host);
    }

    public void SetAllowed(bool value) => _allowed = value;

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!_allowed) return;
        MouseButtonDown();
        TapEvent?.Invoke();
    }

    protected override void OnDrag(PointerEvent e)
    {
        if (!_allowed || !_currentObject.IsAlive()) return;
        _currentObject!.MouseDrag();
        DragEvent?.Invoke();
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!_allowed || !_currentObject.IsAlive()) return;
        _currentObject = null;
        ReleaseEvent?.Invoke();
    }

    void MouseButtonDown()
    {
        if (!Cast(1000f, _layerTouchObject, out var ray, out var hit)) return;
        DebugDraw.Line(Host, ray.Origin, hit.Point);
        // A hit on something that is not draggable keeps whatever was held.
        if (hit.Node.GetComponent<TouchObject>() is { } touchObject) _currentObject = touchObject;
    }

    /// <summary>The finger's point on the touch zone; without one, the dragged object's own local position.</summary>
    public Vector3 GetTouchPosition()
    {
        if (Cast(2000f, _layerTouchZone, out var ray, out var hit))
        {
            DebugDraw.Line(Host, ray.Origin, hit.Point);
            if (_lookPointVector) Host.Log.Info("Vector point:" + Format(hit.Point));
            return hit.Point;
        }
        return _currentObject.IsAlive() ? _currentObject!.Node.LocalPosition : Vector3.Zero;
    }

    internal static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1}, {p.Z:F1})");

    bool Cast(float distance, int mask, out Ray ray, out RaycastHit hit)
    {
        hit = default;
        ray = default;
        var camera = _outRayCamera;
        if (camera is null || !camera.IsAlive()) return false;
        ray = camera.ScreenPointToRay(Host.Input.PointerPosition);
        return PhysicsWorld.Of(Host).Raycast(ray.Origin, ray.Direction, distance, mask, out hit);
    }
}

/// <summary>An object the touch zone can drag; it needs a collider on the controller's object layers.</summary>
public sealed class TouchObject : SceneComponent
{
    internal ChoosenVector _chooseVector = ChoosenVector.XYZ;
    /// <summary>Axis mask: a component of exactly 1 lets that axis follow; any other value locks it.</summary>
    internal Vector3 _movedVector;
    internal float _speedMoved = 1f;

    /// <summary>The last touch-zone point.</summary>
    public Vector3 PointVector;

    public void MouseDrag()
    {
        var controller = TouchController.Instance;
        if (controller is null || !controller.IsAlive()) return;
        PointVector = controller.GetTouchPosition();
        var target = GetMovedPosition(PointVector);
        float t = Math.Clamp(_speedMoved * Host.Time.DeltaTime, 0f, 1f);
        var local = Node.LocalPosition;
        // The zone's world point is taken as a local position as it stands.
        Node.LocalPosition = local + (target - local) * t;
    }

    public void MouseDown() { }

    public void MouseUp() { }

    Vector3 GetMovedPosition(Vector3 point)
    {
        var v = Reorder(point, _chooseVector);
        var local = Node.LocalPosition;
        if (_movedVector.X != 1f) v.X = local.X;
        if (_movedVector.Y != 1f) v.Y = local.Y;
        if (_movedVector.Z != 1f) v.Z = local.Z;
        return v;
    }

    internal Vector3 MovedPositionFor(Vector3 point) => GetMovedPosition(point);

    internal static Vector3 Reorder(Vector3 p, ChoosenVector order) => order switch
    {
        ChoosenVector.XZY => new Vector3(p.X, p.Z, p.Y),
        ChoosenVector.YXZ => new Vector3(p.Y, p.X, p.Z),
        ChoosenVector.YZX => new Vector3(p.Y, p.Z, p.X),
        ChoosenVector.ZYX => new Vector3(p.Z, p.Y, p.X),
        ChoosenVector.ZXY => new Vector3(p.Z, p.X, p.Y),
        _ => p,
    };
}

/// <summary>Picks up the thing under the finger and carries it over the moving plane until the finger lifts.</summary>
public sealed class MovingThingController : Core.Singleton<MovingThingController>
{
    public Action<SceneNode>? OnTakeThing, OnDropThing;
    internal int thingsLayer;
    internal int movingPlaneLayer;
    Camera? camera;
    SceneNode? currentThing;

    public SceneNode? CurrentThing => currentThing.IsAlive() ? currentThing : null;

    protected override void Start() => camera = GetComponent<Camera>();

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPointerReleased(0) && currentThing.IsAlive())
        {
            OnDropThing?.Invoke(currentThing!);
            currentThing = null;
        }
        if (input.IsPointerDown(0) && currentThing.IsAlive()) currentThing!.Position = GetTouchPosition();
        if (input.WasPointerPressed(0) && Cast(thingsLayer, out var hit))
        {
            currentThing = hit.Node;
            OnTakeThing?.Invoke(currentThing);
        }
    }

    /// <summary>The finger's point on the moving plane, or the zero vector off it.</summary>
    public Vector3 GetTouchPosition() => Cast(movingPlaneLayer, out var hit) ? hit.Point : Vector3.Zero;

    bool Cast(int mask, out RaycastHit hit)
    {
        hit = default;
        if (camera is null || !camera.IsAlive()) return false;
        var ray = camera.ScreenPointToRay(Host.Input.PointerPosition);
        return PhysicsWorld.Of(Host).Raycast(ray.Origin, ray.Direction, 1000f, mask, out hit);
    }
}
