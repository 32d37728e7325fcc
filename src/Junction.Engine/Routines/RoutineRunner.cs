using System.Collections;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Time;

namespace Junction.Engine.Routines;

/// <summary>
/// Yield this from a routine to wait a number of seconds of game time (or of real time). The wait
/// counts from the frame in which it is yielded and always lasts at least one frame.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool unscaled = false)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a finite number of seconds, not negative.");
        Seconds = seconds;
        Unscaled = unscaled;
    }

    public float Seconds { get; }
    public bool Unscaled { get; }

    /// <summary>A wait on the real-time clock, which the time scale does not touch.</summary>
    public static WaitSeconds Real(float seconds) => new(seconds, unscaled: true);
}

/// <summary>Yield this to wait until the condition holds; it is tested once per frame, from the next frame on.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>A running frame-stepped routine; stopping it ends it before its next step.</summary>
public sealed class Routine
{
    internal IEnumerator Body = null!;
    internal List<IEnumerator>? Nested;
    internal SceneComponent? Owner;
    internal WaitKind Wait;
    internal long WakeAt;
    internal int WakeFrame;
    internal Func<bool>? Until;
    internal Routine? Other;
    bool _running;

    internal enum WaitKind { Frame, Scaled, Unscaled, Until, Other }

    public bool IsRunning => _running;

    /// <summary>The component whose life bounds the routine; null for a free routine.</summary>
    public SceneComponent? OwnerComponent => Owner;

    internal void SetRunning(bool value)
    {
        if (_running == value) return;
        _running = value;
        if (Owner is not null) Owner.RoutineCount += value ? 1 : -1;
    }

    public void Stop() => SetRunning(false);
}

/// <summary>
/// Runs routines once per frame, after the timers and before the tweens. A routine's first step runs
/// at once when it is started; every later step waits at least one frame. Yield null to wait a frame,
/// a <see cref="WaitSeconds"/> to wait seconds, a <see cref="WaitUntil"/> to wait for a condition,
/// another <see cref="Routine"/> to wait for its end, or an IEnumerator to run it as a nested step.
/// A routine with an owner stops when the owner is disabled or destroyed.
/// </summary>
public sealed class RoutineRunner
{
    readonly GameHost _host;
    readonly List<Routine> _routines = new();

    public RoutineRunner(GameHost host) { _host = host; }

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (_routines[i].IsRunning) n++;
            return n;
        }
    }

    public Routine Start(IEnumerator body, SceneComponent? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Body = body, Owner = owner };
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            _host.Log.Error($"A routine cannot start on {owner.GetType().Name}: the component is not active and enabled.", owner);
            return r;
        }
        r.SetRunning(true);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopOwnedBy(SceneComponent owner)
    {
        for (int i = 0; i < _routines.Count && owner.RoutineCount > 0; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
    }

    void Advance(Routine r)
    {
        var time = _host.Time;
        while (true)
        {
            var top = r.Nested is { Count: > 0 } nested ? nested[^1] : r.Body;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.Stop();
                _host.ReportException(e, r.Owner);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                if (r.Nested is { Count: > 0 } n)
                {
                    // A nested step ended: its parent goes on at once.
                    n.RemoveAt(n.Count - 1);
                    continue;
                }
                r.Stop();
                return;
            }
            r.WakeFrame = time.FrameCount + 1;
            r.Until = null;
            r.Other = null;
            switch (top.Current)
            {
                case IEnumerator inner:
                    (r.Nested ??= new List<IEnumerator>()).Add(inner);
                    continue;
                case WaitSeconds w:
                    r.Wait = w.Unscaled ? Routine.WaitKind.Unscaled : Routine.WaitKind.Scaled;
                    r.WakeAt = (w.Unscaled ? time.UnscaledTimeTicks : time.TimeTicks) + GameTime.ToTicks(w.Seconds);
                    return;
                case WaitUntil u:
                    r.Wait = Routine.WaitKind.Until;
                    r.Until = u.Condition;
                    return;
                case Routine other when other != r:
                    r.Wait = Routine.WaitKind.Other;
                    r.Other = other;
                    return;
                default:
                    r.Wait = Routine.WaitKind.Frame;
                    return;
            }
        }
    }

    bool IsAwake(Routine r)
    {
        var time = _host.Time;
        if (time.FrameCount < r.WakeFrame) return false;
        switch (r.Wait)
        {
            case Routine.WaitKind.Scaled: return time.TimeTicks >= r.WakeAt;
            case Routine.WaitKind.Unscaled: return time.UnscaledTimeTicks >= r.WakeAt;
            case Routine.WaitKind.Other: return !r.Other!.IsRunning;
            case Routine.WaitKind.Until:
                try { return r.Until!(); }
                catch (Exception e)
                {
                    r.Stop();
                    _host.ReportException(e, r.Owner);
                    return false;
                }
            default: return true;
        }
    }

    internal void Tick()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner is not null && !r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            if (!IsAwake(r) || !r.IsRunning) continue;
            Advance(r);
        }
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
