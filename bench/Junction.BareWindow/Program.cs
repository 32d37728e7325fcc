using System.Diagnostics;
using Raylib_cs;

// The yardstick of the start-up benchmark: a bare raylib window of the game's size that draws N frames
// and reports as the game does. With "msaa" its back buffer is multisampled 4x, as the game's window is.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1;
var msaa = args.Contains("msaa") ? ConfigFlags.Msaa4xHint : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | msaa);
Raylib.InitWindow(540, 960, "bare");
Raylib.SetTargetFPS(60);
double first = 0;
for (int i = 1; i <= frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    if (i == 1) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
Raylib.CloseWindow();
long peak = 0;
foreach (var line in File.ReadLines("/proc/self/status"))
    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
Console.WriteLine($"start-up: first frame {first:0} ms after the process started, peak working set {peak} KB");
