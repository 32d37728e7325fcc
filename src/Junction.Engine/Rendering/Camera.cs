using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.Rendering;

/// <summary>A ray in world space; the direction has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A picture target a camera can draw into (the backend makes the real texture).</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; set; }
    public string Name { get; set; } = "RenderTexture";
    public bool IsReleased { get; private set; }
    public Vector2 Size => new(Width, Height);

    /// <summary>Frees the backend's texture; the picture is gone.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderTexture({Name}, {Width}x{Height})";
}

/// <summary>
/// A perspective camera on its node. It looks along the node's Forward (+z), with the node's Right (+x)
/// to the right of the picture and Up (+y) up. Screen points are pixels with the origin at the
/// lower-left; their z is the depth along the view direction in world units.
/// </summary>
public sealed class Camera : SceneComponent
{
    public const string MainCameraTag = "MainCamera";

    float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsNaN(value) ? 60f : Math.Clamp(value, 1f, 179f);
    }

    public float NearClip
    {
        get => _near;
        set => _near = value > 0f ? value : 0.01f;
    }

    public float FarClip
    {
        get => _far;
        set => _far = value > _near ? value : _near + 1f;
    }

    /// <summary>What the picture is cleared to where no sky gradient is drawn.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers drawn: bit n set draws nodes on layer n.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras are drawn from the lowest depth up.</summary>
    public int Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the camera draws layer <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The picture's size in pixels: the target texture's, or the screen's.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture is not null) return TargetTexture.Size;
            var s = Node?.Host?.Input.ScreenSize ?? GameHost.Current?.Input.ScreenSize ?? new Vector2(1080, 1920);
            return s.X > 0f && s.Y > 0f ? s : new Vector2(1080, 1920);
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.X / s.Y;
        }
    }

    public Vector3 Position => Node.Position;
    public Vector3 Forward => Node.Forward;
    public Vector3 Up => Node.Up;
    public Vector3 Right => Node.Right;

    bool _renderRequested;

    /// <summary>Asks the backend to draw this camera once more (for cameras that are otherwise idle).</summary>
    public void RequestRender() => _renderRequested = true;

    /// <summary>For the backend: true once after each <see cref="RequestRender"/>.</summary>
    public bool TakeRenderRequest()
    {
        bool r = _renderRequested;
        _renderRequested = false;
        return r;
    }

    float FocalPixels(Vector2 size) => size.Y * 0.5f / MathF.Tan(_fov * (MathF.PI / 360f));

    /// <summary>A world point in screen pixels; z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var node = Node;
        var rot = node.Rotation;
        var d = world - node.Position;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        var size = PixelSize;
        float f = FocalPixels(size);
        float zz = MathF.Abs(z) < 1e-6f ? MathF.CopySign(1e-6f, z == 0f ? 1f : z) : z;
        return new Vector3(size.X * 0.5f + f * x / zz, size.Y * 0.5f + f * y / zz, z);
    }

    /// <summary>A world point in viewport units: (0, 0) lower-left, (1, 1) upper-right; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var size = PixelSize;
        return new Vector3(s.X / size.X, s.Y / size.Y, s.Z);
    }

    /// <summary>The world point at a screen point (pixels) and a depth (its z, world units in front of the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Node.Position + ViewDirection(new Vector2(screen.X, screen.Y)) * screen.Z;

    /// <summary>The ray from the near plane through a screen point (pixels).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ViewDirection(screen);
        return new Ray(Node.Position + v * _near, Vector3.Normalize(v));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world direction through a screen point, scaled so its forward part is 1.</summary>
    Vector3 ViewDirection(Vector2 screen)
    {
        var size = PixelSize;
        float f = FocalPixels(size);
        float x = (screen.X - size.X * 0.5f) / f;
        float y = (screen.Y - size.Y * 0.5f) / f;
        var rot = Node.Rotation;
        return Vector3.Transform(new Vector3(x, y, 1f), rot);
    }

    /// <summary>
    /// World to view space for a backend that draws with matrices (row vectors, as System.Numerics does):
    /// x right, y up, looking down -z. The game's world keeps +x to the right of the picture, so this
    /// matrix mirrors handedness: triangles come out wound the other way round.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Node.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var m = new Matrix4x4(
                r.X, u.X, -f.X, 0f,
                r.Y, u.Y, -f.Y, 0f,
                r.Z, u.Z, -f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Matrix4x4.CreateTranslation(-Node.Position) * m;
        }
    }

    /// <summary>View to clip space, OpenGL style (depth -1..1), row vectors; the picture's aspect is the camera's.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(_fov * (MathF.PI / 360f));
            float n = _near, fa = _far;
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (fa + n) / (n - fa), -1f,
                0f, 0f, 2f * fa * n / (n - fa), 0f);
        }
    }

    // ---- the host's cameras ---------------------------------------------------------------------

    protected override void OnEnable() => CameraSet.Of(Host).Add(this);
    protected override void OnDisable() => Node.Host?.GetService<CameraSet>()?.Remove(this);

    /// <summary>The running host's main camera (tagged "MainCamera", else the first enabled camera), or null.</summary>
    public static Camera? Main => GameHost.Current is GameHost host ? GetMain(host) : null;

    public static Camera? GetMain(GameHost host) => host.GetService<CameraSet>()?.Main;

    /// <summary>The host's enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras(GameHost host) => (IReadOnlyList<Camera>?)host.GetService<CameraSet>()?.Cameras ?? Array.Empty<Camera>();
}

/// <summary>The enabled cameras of a host.</summary>
public sealed class CameraSet
{
    readonly List<Camera> _cameras = new();

    public static CameraSet Of(GameHost host)
    {
        var set = host.GetService<CameraSet>();
        if (set is null)
        {
            set = new CameraSet();
            host.SetService(set);
        }
        return set;
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The first enabled camera tagged "MainCamera"; failing that the first one drawing to the screen, then any.</summary>
    public Camera? Main
    {
        get
        {
            Camera? screen = null, any = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
                if (c.Node.Tag == Camera.MainCameraTag) return c;
                any ??= c;
                if (c.TargetTexture is null) screen ??= c;
            }
            return screen ?? any;
        }
    }
}
