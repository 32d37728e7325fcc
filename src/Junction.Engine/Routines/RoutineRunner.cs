using System.Collections;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.Routines;

/// <summary>Yield this from a routine to wait a number of seconds of game time (or real time).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool unscaled = false)
    {
        Seconds = seconds;
        Unscaled = unscaled;
    }

    public float Seconds { get; }
    public bool Unscaled { get; }
}

/// <summary>A running frame-stepped routine; stopping it ends it before its next step.</summary>
public sealed class Routine
{
    internal IEnumerator Body = null!;
    internal SceneComponent? Owner;
    internal double WakeAt;
    internal bool WakeUnscaled;
    internal int WakeFrame;

    public bool IsRunning { get; internal set; }
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines once per frame after the timers. A routine's first step runs at once when it is
/// started; every later step waits at least one frame. A routine ends with its owner's node.
/// </summary>
public sealed class RoutineRunner
{
    readonly GameHost _host;
    readonly List<Routine> _routines = new();

    public RoutineRunner(GameHost host) { _host = host; }

    public int Count => _routines.Count;

    public Routine Start(IEnumerator body, SceneComponent? owner = null)
    {
        var r = new Routine { Body = body, Owner = owner, IsRunning = true };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.IsRunning = false;
            _host.ReportException(e, r.Owner);
            return;
        }
        if (!more) { r.IsRunning = false; return; }
        r.WakeFrame = _host.Time.FrameCount + 1;
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.WakeUnscaled = w.Unscaled;
                r.WakeAt = (w.Unscaled ? _host.Time.UnscaledTime : _host.Time.Time) + w.Seconds;
                break;
            default:
                r.WakeAt = double.NegativeInfinity;
                break;
        }
    }

    internal void Tick()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner is not null && !r.Owner.IsActiveAndEnabled) { r.IsRunning = false; continue; }
            if (_host.Time.FrameCount < r.WakeFrame) continue;
            double now = r.WakeUnscaled ? _host.Time.UnscaledTime : _host.Time.Time;
            if (now < r.WakeAt) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
