using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>
/// A row of 11 markers on a parabolic arc (apex <see cref="Height"/>, half-width <see cref="Width"/>) in
/// the world's z = 0 plane, and a ride along it for <see cref="MovingObject"/>, slower near the top.
/// </summary>
public sealed class Trajectory : SceneComponent
{
    const int MarkerCount = 11;

    internal Template TrajectoryObjectTemplate = null!;
    public float Height;
    public float Width;
    public float Speed = 1f;
    public bool Visible = true;
    /// <summary>Set it to start a ride from marker 0; cleared when the ride is over.</summary>
    public SceneNode? MovingObject;
    internal int _currentIndex = -1;
    internal readonly List<SceneNode> points = new(MarkerCount);

    public IReadOnlyList<SceneNode> Points => points;
    public int CurrentIndex => _currentIndex;

    protected override void Start()
    {
        for (int i = 0; i < MarkerCount; i++)
        {
            var marker = Host.Instantiate(TrajectoryObjectTemplate);
            marker.SetParent(Node, worldPositionStays: true);
            marker.LocalScale = new Vector3(0.3f);
            points.Add(marker);
        }
    }

    protected override void Update()
    {
        int n = points.Count;
        int half = n / 2;
        for (int i = 0; i < n; i++)
        {
            int c = i <= half ? i : n - 1 - i;
            float x = 2f * Width * i / (n - 1) - Width;
            int k = half - c;
            float y = Height * (1f - (float)(k * k) / (half * half));
            points[i].Position = new Vector3(x, y, 0f);
        }
        TranslateObject();
        for (int i = 0; i < n; i++)
            if (points[i].GetComponent<Renderer>() is { } r) r.Enabled = Visible;
    }

    void TranslateObject()
    {
        if (!MovingObject.IsAlive())
        {
            _currentIndex = -1;
            return;
        }
        var moving = MovingObject!;
        if (_currentIndex == -1)
        {
            _currentIndex = 0;
            moving.Position = points[0].Position;
        }
        if (_currentIndex >= points.Count)
        {
            MovingObject = null;
            _currentIndex = -1;
            return;
        }
        // Full speed at the node's height, a third of it at Height above.
        float s = Speed / (1f + 2f * (moving.Position.Y - Node.Position.Y) / Height);
        var d = points[_currentIndex].Position - moving.Position;
        float dist = d.Length();
        var step = (dist > 1e-5f ? d / dist : Vector3.Zero) * (s * Host.Time.DeltaTime);
        if (step.Length() > dist) _currentIndex++;
        else if (dist < 0.01f) _currentIndex++;
        // The whole step, also past the marker.
        moving.Position += step;
    }
}

/// <summary>Swaps every material slot of its node's renderer to one see-through material, and back.</summary>
public sealed class TransparentMaterial : SceneComponent
{
    internal Material transparentMaterial = null!;
    Renderer? meshRender;
    Material[] defaultMaterial = Array.Empty<Material>();
    Material[] materials = Array.Empty<Material>();

    protected override void Start()
    {
        meshRender = GetComponent<Renderer>();
        if (meshRender is null) return;
        materials = meshRender.Materials;
        defaultMaterial = new Material[materials.Length];
        Array.Copy(materials, defaultMaterial, materials.Length);
    }

    public void SetTransparentMaterial()
    {
        if (meshRender is null) return;
        for (int i = 0; i < materials.Length; i++) materials[i] = transparentMaterial;
        meshRender.Materials = materials;
    }

    public void SetDefaultMaterial()
    {
        if (meshRender is null) return;
        for (int i = 0; i < materials.Length; i++) materials[i] = defaultMaterial[i];
        meshRender.Materials = materials;
    }
}
