using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Game.Tests.Rendering;

/// <summary>
/// A front end that "draws" the engine's 3D draw list into records: what each part is, whose it is and
/// where its centre lands in the picture (viewport units, (0, 0) lower left; z the depth in front).
/// </summary>
public sealed class RecordingFrontEnd
{
    readonly SceneDrawList _list = new();
    readonly List<ScenePart> _parts = new();

    public readonly record struct Drawn(SceneNode Node, DrawShape Shape, Vector3 Center, Vector3 Viewport, bool Batched)
    {
        /// <summary>The part's centre is in the picture, in front of the camera.</summary>
        public bool InPicture => Viewport.Z > 0f && Viewport.X is >= 0f and <= 1f && Viewport.Y is >= 0f and <= 1f;
    }

    public List<Drawn> Frame { get; } = new();
    public SceneDrawList List => _list;

    public void Draw(GameHost host)
    {
        Frame.Clear();
        if (!_list.Build(host)) return;
        var camera = _list.Camera!;
        _parts.Clear();
        _list.CollectParts(_parts);
        int dynamicCount = _list.Opaque.Count;
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            bool batched = i >= dynamicCount && i < _parts.Count - _list.Transparent.Count;
            Frame.Add(new Drawn(p.Node, p.Shape, p.Center, camera.WorldToViewportPoint(p.Center), batched));
        }
    }

    /// <summary>What was drawn of <paramref name="root"/> and everything under it.</summary>
    public List<Drawn> Of(SceneNode root) => Frame.Where(d => d.Node == root || d.Node.IsDescendantOf(root)).ToList();
}
