using System.Numerics;
using Junction.Engine.Hosting;

namespace Junction.Engine.Diagnostics;

/// <summary>A line drawn for development views, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Vector4 Color);

/// <summary>
/// Lines that components draw for development views during one frame; a front end may show them, and
/// they are gone at the end of the frame. Keeps at most <see cref="Capacity"/> lines a frame.
/// </summary>
public sealed class DebugDraw : IFrameSystem
{
    public const int Capacity = 256;
    readonly List<DebugLine> _lines = new(32);

    DebugDraw() { }

    public static DebugDraw Of(GameHost host)
    {
        var existing = host.GetService<DebugDraw>();
        if (existing is not null) return existing;
        var d = new DebugDraw();
        host.AddSystem(d);
        return d;
    }

    public IReadOnlyList<DebugLine> Lines => _lines;

    public static void Line(GameHost host, Vector3 from, Vector3 to) => Of(host).Add(from, to, new Vector4(1f, 1f, 1f, 1f));

    public void Add(Vector3 from, Vector3 to, Vector4 color)
    {
        if (_lines.Count < Capacity) _lines.Add(new DebugLine(from, to, color));
    }

    void IFrameSystem.EndOfFrame() => _lines.Clear();
}
