using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Time;

namespace Junction.Engine.Tweens;

/// <summary>
/// Runs the tweens once per frame after the routines. When a tween begins to drive a node (after its
/// delay) it takes over the coordinates it drives from the tweens already running there; those go on
/// driving what is left to them and still complete. A tween whose node is destroyed ends silently:
/// no update or completion callback runs for it again.
/// </summary>
public sealed class TweenEngine
{
    public const Ease DefaultEase = Ease.OutQuad;

    readonly GameHost _host;
    readonly List<Tween> _active = new();
    int _ticking;

    public TweenEngine(GameHost host) { _host = host; }

    /// <summary>Tweens still playing.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsPlaying) n++;
            return n;
        }
    }

    // ---- factories ------------------------------------------------------------------------

    /// <summary>Moves the node to a world position.</summary>
    public Tween Move(SceneNode node, Vector3 to, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.Position, To = to }, node, duration);
    /// <summary>Moves the node's world x alone; y and z stay free for other tweens.</summary>
    public Tween MoveX(SceneNode node, float x, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosX, To = new Vector3(x, 0, 0) }, node, duration);
    public Tween MoveY(SceneNode node, float y, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosY, To = new Vector3(0, y, 0) }, node, duration);
    public Tween MoveZ(SceneNode node, float z, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosZ, To = new Vector3(0, 0, z) }, node, duration);

    /// <summary>Turns the node to world Euler angles (degrees), the shortest way.</summary>
    public Tween Rotate(SceneNode node, Vector3 eulerDegrees, float duration) => Rotate(node, EulerMath.FromEuler(eulerDegrees), duration);

    /// <summary>Turns the node to a world rotation, the shortest way.</summary>
    public Tween Rotate(SceneNode node, Quaternion to, float duration) =>
        Start(new Tween { Kind = TweenKind.Rotate, Channels = TweenChannels.Rotation, ToRot = Quaternion.Normalize(to) }, node, duration);

    /// <summary>Scales the node (local scale).</summary>
    public Tween Scale(SceneNode node, Vector3 to, float duration) => Start(new Tween { Kind = TweenKind.Scale, Channels = TweenChannels.Scale, To = to }, node, duration);

    /// <summary>Moves a UI rectangle's anchored position; <paramref name="node"/> is the node whose life bounds the tween.</summary>
    public Tween AnchorPos(SceneNode node, IAnchoredPosition rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Start(new Tween { Kind = TweenKind.Anchored, Channels = TweenChannels.Anchored, AnchorTarget = rect, To = new Vector3(to, 0) }, node, duration);
    }

    /// <summary>Moves a UI rectangle component's anchored position; the tween lives as long as its node.</summary>
    public Tween AnchorPos<TRect>(TRect rect, Vector2 to, float duration) where TRect : SceneComponent, IAnchoredPosition
    {
        ArgumentNullException.ThrowIfNull(rect);
        return AnchorPos(rect.Node, rect, to, duration);
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Start(new Tween { Kind = TweenKind.Float, FromValue = from, ToValue = to, Setter = onValue }, null, duration);
    }

    Tween Start(Tween t, SceneNode? node, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, not negative.");
        if (t.Kind != TweenKind.Float) ArgumentNullException.ThrowIfNull(node);
        t.Engine = this;
        t.Target = node;
        t.Duration = duration;
        t.DurationTicks = GameTime.ToTicks(duration);
        t.StartFrame = _host.Time.FrameCount;
        t.Owned = t.Channels;
        if (node is not null && node.IsDestroyed)
        {
            // A tween on a node that is gone never plays.
            t.IsKilled = true;
            return t;
        }
        t.IsPlaying = true;
        _active.Add(t);
        t.Listed = true;
        return t;
    }

    /// <summary>The new tween takes its coordinates from the others on its node.</summary>
    void Claim(Tween t)
    {
        t.Owned = t.Channels;
        if (t.Target is null || t.Channels == TweenChannels.None) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var other = _active[i];
            if (other != t && other.Target == t.Target && other.IsPlaying) other.Owned &= ~t.Channels;
        }
    }

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Kills every tween of <paramref name="node"/> (and those linked to it); without <paramref name="complete"/> no completion runs.</summary>
    public int Kill(SceneNode node, bool complete = false)
    {
        int n = 0;
        // No sweeping while walking the list (a completion may also start new tweens).
        _ticking++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.Target == node && t.IsPlaying) { Kill(t, complete); n++; }
            }
        }
        finally { _ticking--; }
        Sweep();
        return n;
    }

    public void KillAll()
    {
        _ticking++;
        try
        {
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsPlaying) Kill(_active[i], false);
        }
        finally { _ticking--; }
        Sweep();
    }

    /// <summary>Tweens of <paramref name="node"/> (or linked to it) still playing.</summary>
    public int TweenCount(SceneNode node)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++) if (_active[i].Target == node && _active[i].IsPlaying) n++;
        return n;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.IsPlaying) return;
        t.IsPlaying = false;
        t.IsKilled = !complete;
        if (complete && !(t.Target is not null && t.Target.IsDestroyed))
        {
            t.ElapsedTicks = t.DelayTicks + t.DurationTicks;
            try
            {
                if (!t.Begun) Begin(t);
                Apply(t, 1f);
                t.IsComplete = true;
                t.CompleteCallback?.Invoke();
            }
            catch (Exception e) { _host.ReportException(e, t.Target); }
        }
        if (_ticking == 0) Sweep();
    }

    internal void Restart(Tween t)
    {
        if (t.Target is not null && t.Target.IsDestroyed) return;
        if (t.Begun && t.Kind != TweenKind.Float) Apply(t, 0f);
        t.ElapsedTicks = 0;
        t.Begun = false;
        t.IsComplete = false;
        t.IsKilled = false;
        t.IsPlaying = true;
        t.StartFrame = _host.Time.FrameCount;
        if (!t.Listed)
        {
            _active.Add(t);
            t.Listed = true;
        }
    }

    /// <summary>Drops tweens whose node is gone (after a scene unload), without callbacks.</summary>
    internal void DropDeadTargets()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsPlaying && t.Target is not null && t.Target.IsDestroyed) { t.IsPlaying = false; t.IsKilled = true; }
        }
        Sweep();
    }

    // ---- the frame ----------------------------------------------------------------------------

    internal void Tick()
    {
        long dt = _host.Time.DeltaTicks;
        long udt = _host.Time.UnscaledDeltaTicks;
        int frame = _host.Time.FrameCount;
        _ticking++;
        try
        {
            // Tweens started during the walk (from a callback) are first stepped next frame.
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (!t.IsPlaying) continue;
                if (t.Target is not null && t.Target.IsDestroyed)
                {
                    t.IsPlaying = false;
                    t.IsKilled = true;
                    continue;
                }
                if (t.StartFrame == frame) continue;
                long step = t.IsUnscaled ? udt : dt;
                t.ElapsedTicks += step;
                if (t.ElapsedTicks < t.DelayTicks) continue;
                // Paused by time scale 0: nothing moves, so nothing is written over.
                if (step == 0 && t.Begun) continue;
                try
                {
                    if (!t.Begun) Begin(t);
                    float p = t.Progress;
                    Apply(t, Easing.Apply(t.Ease, p));
                    t.UpdateCallback?.Invoke();
                    if (p >= 1f && t.IsPlaying)
                    {
                        t.IsPlaying = false;
                        t.IsComplete = true;
                        t.CompleteCallback?.Invoke();
                    }
                }
                catch (Exception e)
                {
                    t.IsPlaying = false;
                    t.IsKilled = true;
                    _host.ReportException(e, t.Target);
                }
            }
        }
        finally
        {
            _ticking--;
        }
        Sweep();
    }

    void Sweep()
    {
        if (_ticking > 0) return;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsPlaying) _active[w++] = t;
            else t.Listed = false;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>The tween starts to drive: it reads its start value and takes its coordinates.</summary>
    void Begin(Tween t)
    {
        t.Begun = true;
        var node = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Move: t.From = node!.Position; break;
            case TweenKind.Rotate: t.FromRot = node!.Rotation; break;
            case TweenKind.Scale: t.From = node!.LocalScale; break;
            case TweenKind.Anchored: t.From = new Vector3(t.AnchorTarget!.AnchoredPosition, 0); break;
        }
        Claim(t);
    }

    static void Apply(Tween t, float k)
    {
        var node = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Float:
                t.Setter!(k >= 1f ? t.ToValue : t.FromValue + (t.ToValue - t.FromValue) * k);
                break;
            case TweenKind.Move:
            {
                if ((t.Owned & TweenChannels.Position) == 0) return;
                var v = k >= 1f ? t.To : Vector3.Lerp(t.From, t.To, k);
                var p = node!.Position;
                if ((t.Owned & TweenChannels.PosX) != 0) p.X = v.X;
                if ((t.Owned & TweenChannels.PosY) != 0) p.Y = v.Y;
                if ((t.Owned & TweenChannels.PosZ) != 0) p.Z = v.Z;
                node.Position = p;
                break;
            }
            case TweenKind.Rotate:
                if ((t.Owned & TweenChannels.Rotation) == 0) return;
                node!.Rotation = k >= 1f ? t.ToRot : Quaternion.Slerp(t.FromRot, ShortestTo(t.FromRot, t.ToRot), k);
                break;
            case TweenKind.Scale:
            {
                if ((t.Owned & TweenChannels.Scale) == 0) return;
                var v = k >= 1f ? t.To : Vector3.Lerp(t.From, t.To, k);
                var s = node!.LocalScale;
                if ((t.Owned & TweenChannels.ScaleX) != 0) s.X = v.X;
                if ((t.Owned & TweenChannels.ScaleY) != 0) s.Y = v.Y;
                if ((t.Owned & TweenChannels.ScaleZ) != 0) s.Z = v.Z;
                node.LocalScale = s;
                break;
            }
            case TweenKind.Anchored:
            {
                if ((t.Owned & TweenChannels.Anchored) == 0) return;
                var v = k >= 1f ? t.To : Vector3.Lerp(t.From, t.To, k);
                var a = t.AnchorTarget!.AnchoredPosition;
                if ((t.Owned & TweenChannels.AnchorX) != 0) a.X = v.X;
                if ((t.Owned & TweenChannels.AnchorY) != 0) a.Y = v.Y;
                t.AnchorTarget.AnchoredPosition = a;
                break;
            }
        }
    }

    static Quaternion ShortestTo(Quaternion from, Quaternion to) => Quaternion.Dot(from, to) < 0f ? Quaternion.Negate(to) : to;
}
