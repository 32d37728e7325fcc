using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Input;

/// <summary>
/// On a UI element: a press or a drag aims a ray from the main camera through the pointer and reports
/// the rotation that looks at the aimed point, and the point (<see cref="OnAim"/>).
/// </summary>
public sealed class RaycastAimInput : Singleton<RaycastAimInput>
{
    public Action<Quaternion, Vector3>? OnAim;
    internal int aimLayerMask;
    internal float raycastMaxDistance;
    /// <summary>Added to the pointer before the ray is made (pixels; z is the depth of the screen point).</summary>
    internal Vector3 raycastPixelsOffset;
    Camera? camera;
    Vector3 gunOffset;

    public Quaternion LastRotation { get; private set; } = Quaternion.Identity;
    public Vector3 LastHit { get; private set; }

    protected override void Start() => camera = Camera.GetMain(Host);

    public void SetGunOffset(Vector3 gunOffset) => this.gunOffset = gunOffset;

    protected override void OnPointerDown(PointerEvent e) => HandleAim();
    protected override void OnDrag(PointerEvent e) => HandleAim();

    void HandleAim()
    {
        var cam = camera.IsAlive() ? camera : camera = Camera.GetMain(Host);
        if (cam is null) return;
        var screen = Host.Input.PointerPosition.ToVector3(0f) + raycastPixelsOffset;
        var ray = cam.ScreenPointToRay(screen);
        PhysicsWorld.Of(Host).Raycast(ray.Origin, ray.Direction, raycastMaxDistance, aimLayerMask, out var hit);
        var c = cam.Node.Position;
        // A hit distance of 0 is no hit: aim at the far end of the ray.
        var p = hit.Distance != 0f ? hit.Point : c + ray.Direction * raycastMaxDistance;
        LastHit = p;
        LastRotation = Rotations.LookRotation(Vector3.Normalize(p - c - gunOffset), Vector3.UnitY);
        OnAim?.Invoke(LastRotation, LastHit);
    }
}

/// <summary>On a UI element: every drag reports its movement and position as fractions of the screen.</summary>
public sealed class ViewportDragInput : Singleton<ViewportDragInput>
{
    public Action<Vector2, Vector2>? OnDragPointer;

    protected override void OnDrag(PointerEvent e)
    {
        if (OnDragPointer is null) return;
        var screen = Host.Input.ScreenSize;
        OnDragPointer(new Vector2(e.Delta.X / screen.X, e.Delta.Y / screen.Y), new Vector2(e.Position.X / screen.X, e.Position.Y / screen.Y));
    }
}

/// <summary>Turns its gun smoothly towards the last aim.</summary>
public sealed class RaycastAimExampleGun : SceneComponent
{
    internal SceneNode gun = null!;
    internal float rotationSpeed = 7f;

    protected override void Start() => RaycastAimInput.Instance?.SetGunOffset(gun.LocalPosition);

    protected override void Update()
    {
        var aim = RaycastAimInput.Instance;
        if (aim is null) return;
        gun.Rotation = Rotations.Slerp(gun.Rotation, aim.LastRotation, Host.Time.DeltaTime * rotationSpeed);
    }
}

/// <summary>Turns its gun by drags, within angle limits around where it started.</summary>
public sealed class ViewportDragExampleGun : SceneComponent
{
    internal SceneNode gun = null!;
    internal float rotationSpeed = 7f;
    internal Vector2 sensetivity = new(70f, 70f);
    internal Vector2 positiveMaxAngles = new(45f, 45f);
    internal Vector2 negativeMaxAngles = new(-45f, -45f);
    internal bool screenRatioFreedom = true;
    internal Vector2 positiveMaxAnglesCurrent, negativeMaxAnglesCurrent;
    internal Vector2 startLocalEuler;
    internal Vector3 currentAngle;
    Action<Vector2, Vector2>? _onDrag;

    /// <summary>The wanted local Euler angles.</summary>
    public Vector3 CurrentAngle => currentAngle;

    protected override void Start()
    {
        CalculateCurrentMaxAngles();
        var input = ViewportDragInput.Instance;
        if (input is not null) input.OnDragPointer += _onDrag ??= OnDragPointer;
    }

    protected override void OnDestroy()
    {
        if (_onDrag is not null && ViewportDragInput.InstanceIsNotNull) ViewportDragInput.Instance.OnDragPointer -= _onDrag;
    }

    void CalculateCurrentMaxAngles()
    {
        var e = gun.LocalEulerAngles;
        startLocalEuler = e.ToVector2();
        positiveMaxAnglesCurrent = positiveMaxAngles + startLocalEuler;
        negativeMaxAnglesCurrent = negativeMaxAngles - startLocalEuler;
        currentAngle = e;
    }

    internal void OnDragPointer(Vector2 delta, Vector2 position)
    {
        // A step that would cross a limit is dropped whole, not cut at the limit.
        float s = sensetivity.X * delta.X;
        if (s < 0f && currentAngle.Y + s > negativeMaxAnglesCurrent.Y || s > 0f && currentAngle.Y + s < positiveMaxAnglesCurrent.Y)
            currentAngle.Y += s;

        var screen = Host.Input.ScreenSize;
        float r = screenRatioFreedom ? screen.Y / screen.X : 1f;
        s = sensetivity.Y * delta.Y * r;
        // Dragging up lowers the x angle.
        if (s > 0f && currentAngle.X - s > negativeMaxAnglesCurrent.X || s < 0f && currentAngle.X - s < positiveMaxAnglesCurrent.X)
            currentAngle.X -= s;
    }

    protected override void Update() =>
        gun.LocalRotation = Rotations.Slerp(gun.LocalRotation, EulerMath.FromEuler(currentAngle), Host.Time.DeltaTime * rotationSpeed);
}
