using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// Switches for measuring the picture, read from the environment (the window benchmark sets them):
/// JUNCTION_RECORD=DIR writes every frame's figures and one driving frame's draw list there;
/// JUNCTION_MSAA=0 opens the window without multisampling; JUNCTION_CANVAS=texture always draws through
/// the canvas texture; JUNCTION_MERGE=0 draws every part on its own, JUNCTION_MERGE=static merges only
/// the static geometry.
/// </summary>
public static class RenderTweaks
{
    public static readonly string? RecordDir = Value("JUNCTION_RECORD");
    public static readonly bool Msaa = Value("JUNCTION_MSAA") != "0";
    public static readonly bool CanvasTexture = Value("JUNCTION_CANVAS") == "texture";
    public static readonly bool MergeStatic = Value("JUNCTION_MERGE") != "0";
    public static readonly bool MergeMoving = Value("JUNCTION_MERGE") != "0" && Value("JUNCTION_MERGE") != "static";

    public static ConfigFlags WindowFlags => Msaa ? ConfigFlags.Msaa4xHint : 0;

    static string? Value(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}

/// <summary>
/// Writes one line a frame (time since the last frame, time scale, eye position, draw calls, parts, bytes
/// allocated) and the draw list of the first steady driving frame, for the window benchmark.
/// </summary>
sealed class FrameRecorder
{
    const int DumpAfterFrames = 150;

    readonly string _dir;
    readonly StringBuilder _lines = new(1 << 16);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _last = -1;
    long _allocated = -1;
    Vector3 _eye;
    int _frame;
    bool _dumped;

    public FrameRecorder(string dir)
    {
        _dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(_dir);
        _lines.AppendLine("frame ms timescale eye_x eye_y eye_z draw_calls parts bytes");
    }

    /// <summary>Called as each frame's draw list is built; <paramref name="drawCalls"/> are those of the frame before.</summary>
    public void Frame(GameHost host, SceneDrawList list, int drawCalls)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var eye = list.Eye;
        float scale = host.Time.TimeScale;
        if (_last >= 0)
        {
            _lines.Append(CultureInfo.InvariantCulture, $"{_frame} {now - _last:0.000} {scale:0.###} {eye.X:0.###} {eye.Y:0.###} {eye.Z:0.###} {drawCalls} {list.PartCount} {allocated - _allocated}");
            _lines.AppendLine();
        }
        bool driving = scale == 1f && Vector3.DistanceSquared(eye, _eye) > 1e-4f;
        if (!_dumped && _frame >= DumpAfterFrames && driving && list.Camera is not null)
        {
            SceneDrawListFile.Write(list, Path.Combine(_dir, "drawlist.txt"));
            _dumped = true;
            // The dump is the benchmark's, not the game's: its bytes are not the frame's.
            allocated = GC.GetAllocatedBytesForCurrentThread();
        }
        _eye = eye;
        _last = now;
        _allocated = allocated;
        _frame++;
    }

    public void Save() => File.WriteAllText(Path.Combine(_dir, "frames.txt"), _lines.ToString());
}
