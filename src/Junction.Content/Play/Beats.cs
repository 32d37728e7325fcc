using Junction.Engine.Hosting;
using Junction.Game.Level;
using Junction.Game.World;

namespace Junction.Content.Play;

/// <summary>
/// The moments of a level worth a picture: the start screen, each decision as it opens, the crash, the
/// win and the lose panels. Watched after every frame; each is due once, a little after it begins, on the
/// real-time clock (so slow motion does not stretch it).
/// </summary>
public sealed class Beats
{
    public const string Start = "start", Crash = "crash", Win = "win", Lose = "lose";
    public static readonly string[] Decisions = { "decision1", "decision2", "decision3" };

    public const double StartDelay = 0.5, DecisionDelay = 0.3, CrashDelay = 0.5, PanelDelay = 1.0;

    readonly GameHost _host;
    readonly Dictionary<string, double> _dueAt = new();
    readonly HashSet<string> _done = new();
    readonly List<string> _taken = new();
    readonly List<string> _begun = new();
    int _shakes = -1;
    LevelController? _level;

    public Beats(GameHost host) { _host = host; }

    /// <summary>The beats pictured so far, in order.</summary>
    public IReadOnlyList<string> Taken => _taken;

    /// <summary>The beats whose moment came in the frame just looked at (the frame figures name them).</summary>
    public IReadOnlyList<string> Begun => _begun;

    /// <summary>Looks at the frame just stepped; answers the beat to picture now, if one is due.</summary>
    public string? AfterFrame()
    {
        double now = _host.Time.UnscaledTime;
        _begun.Clear();
        Watch(now);
        foreach (var (name, at) in _dueAt)
        {
            if (now + 1e-9 < at) continue;
            _dueAt.Remove(name);
            _done.Add(name);
            _taken.Add(name);
            return name;
        }
        return null;
    }

    void Watch(double now)
    {
        if (Shown(UiNames.StartMenu) && Shown(UiNames.StartControl)) Begin(Start, now + StartDelay);
        var level = _host.FindFirst<LevelController>();
        if (level != _level)
        {
            _level = level;
            _shakes = _host.FindFirst<ShakeCameraEffect>()?.ShakesStarted ?? 0;
        }
        if (level is null) return;
        for (int i = 0; i < 3; i++)
            if (level.EventButtons[i] is { ActiveInHierarchy: true }) Begin(Decisions[i], now + DecisionDelay);
        int shakes = _host.FindFirst<ShakeCameraEffect>()?.ShakesStarted ?? 0;
        bool hit = shakes > _shakes || level.Man is { IsRagdoll: true };
        if (hit) Begin(Crash, now + CrashDelay);
        if (Shown(UiNames.WinMenu)) Begin(Win, now + PanelDelay);
        if (Shown(UiNames.LoseMenu)) Begin(Lose, now + PanelDelay);
    }

    void Begin(string beat, double at)
    {
        if (_done.Contains(beat)) return;
        if (_dueAt.TryAdd(beat, at)) _begun.Add(beat);
    }

    bool Shown(string node) => _host.FindNode(node) is { ActiveInHierarchy: true };
}
