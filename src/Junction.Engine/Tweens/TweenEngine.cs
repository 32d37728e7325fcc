using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Engine.Tweens;

/// <summary>
/// Runs the tweens once per frame after the update hooks. A tween started later on a node takes
/// over the coordinates it drives from the tweens already running there; the older ones go on
/// driving what is left to them and still complete.
/// </summary>
public sealed class TweenEngine
{
    public const Ease DefaultEase = Ease.OutQuad;

    readonly GameHost _host;
    readonly List<Tween> _active = new();
    int _ticking;

    public TweenEngine(GameHost host) { _host = host; }

    public int ActiveCount => _active.Count;

    // ---- factories ------------------------------------------------------------------------

    public Tween Move(SceneNode node, Vector3 to, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.Position, To = to }, node, duration);
    public Tween MoveX(SceneNode node, float x, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosX, To = new Vector3(x, 0, 0) }, node, duration);
    public Tween MoveY(SceneNode node, float y, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosY, To = new Vector3(0, y, 0) }, node, duration);
    public Tween MoveZ(SceneNode node, float z, float duration) => Start(new Tween { Kind = TweenKind.Move, Channels = TweenChannels.PosZ, To = new Vector3(0, 0, z) }, node, duration);

    /// <summary>Turns the node to world Euler angles (degrees), the shortest way.</summary>
    public Tween Rotate(SceneNode node, Vector3 eulerDegrees, float duration) => Rotate(node, EulerMath.FromEuler(eulerDegrees), duration);

    public Tween Rotate(SceneNode node, Quaternion to, float duration) =>
        Start(new Tween { Kind = TweenKind.Rotate, Channels = TweenChannels.Rotation, ToRot = Quaternion.Normalize(to) }, node, duration);

    public Tween Scale(SceneNode node, Vector3 to, float duration) => Start(new Tween { Kind = TweenKind.Scale, Channels = TweenChannels.Scale, To = to }, node, duration);

    public Tween AnchorPos(SceneNode node, IAnchoredPosition rect, Vector2 to, float duration) =>
        Start(new Tween { Kind = TweenKind.Anchored, Channels = TweenChannels.Anchored, AnchorTarget = rect, To = new Vector3(to, 0) }, node, duration);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue) =>
        Start(new Tween { Kind = TweenKind.Float, FromValue = from, ToValue = to, Setter = onValue, FromCaptured = true }, null, duration);

    Tween Start(Tween t, SceneNode? node, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must not be negative.");
        t.Engine = this;
        t.Target = node;
        t.Duration = duration;
        t.IsPlaying = true;
        Claim(t);
        _active.Add(t);
        t.Listed = true;
        return t;
    }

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

    /// <summary>Kills every tween of <paramref name="node"/> without completing them.</summary>
    public int Kill(SceneNode node, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Target == node && t.IsPlaying) { Kill(t, complete); n++; }
        }
        return n;
    }

    public int TweenCount(SceneNode node)
    {
        int n = 0;
        foreach (var t in _active) if (t.Target == node && t.IsPlaying) n++;
        return n;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.IsPlaying) return;
        t.IsPlaying = false;
        t.IsKilled = !complete;
        if (complete)
        {
            t.Elapsed = t.Delay + t.Duration;
            if (!t.FromCaptured) Capture(t);
            Apply(t, 1f);
            t.IsComplete = true;
            t.CompleteCallback?.Invoke();
        }
        if (_ticking == 0) Sweep();
    }

    internal void Restart(Tween t)
    {
        t.Elapsed = 0f;
        t.IsComplete = false;
        t.IsKilled = false;
        if (t.FromCaptured && t.Kind != TweenKind.Float) ApplyStart(t);
        t.IsPlaying = true;
        Claim(t);
        if (!t.Listed)
        {
            _active.Add(t);
            t.Listed = true;
        }
    }

    /// <summary>Drops tweens whose node is gone (after a scene unload), without callbacks.</summary>
    internal void DropDeadTargets()
    {
        foreach (var t in _active)
            if (t.Target is not null && (t.Target.IsDestroyed || t.Target.IsDestroyPending)) { t.IsPlaying = false; t.IsKilled = true; }
        Sweep();
    }

    // ---- the frame ----------------------------------------------------------------------------

    internal void Tick()
    {
        float dt = _host.Time.DeltaTime;
        float udt = _host.Time.UnscaledDeltaTime;
        _ticking++;
        try
        {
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
                t.Elapsed += t.IsUnscaled ? udt : dt;
                if (t.Elapsed < t.Delay) continue;
                if (!t.FromCaptured) Capture(t);
                float p = t.Progress;
                Apply(t, Easing.Apply(t.Ease, p));
                try { t.UpdateCallback?.Invoke(); }
                catch (Exception e) { _host.ReportException(e, t.Target); }
                if (p >= 1f && t.IsPlaying)
                {
                    t.IsPlaying = false;
                    t.IsComplete = true;
                    try { t.CompleteCallback?.Invoke(); }
                    catch (Exception e) { _host.ReportException(e, t.Target); }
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

    static void Capture(Tween t)
    {
        t.FromCaptured = true;
        var node = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Move: t.From = node!.Position; break;
            case TweenKind.Rotate: t.FromRot = node!.Rotation; break;
            case TweenKind.Scale: t.From = node!.LocalScale; break;
            case TweenKind.Anchored: t.From = new Vector3(t.AnchorTarget!.AnchoredPosition, 0); break;
        }
    }

    static void ApplyStart(Tween t) => Apply(t, 0f);

    static void Apply(Tween t, float k)
    {
        var node = t.Target;
        switch (t.Kind)
        {
            case TweenKind.Float:
                t.Setter!(t.FromValue + (t.ToValue - t.FromValue) * k);
                break;
            case TweenKind.Move:
            {
                if ((t.Owned & TweenChannels.Position) == 0) return;
                var v = Vector3.Lerp(t.From, t.To, k);
                var p = node!.Position;
                if ((t.Owned & TweenChannels.PosX) != 0) p.X = v.X;
                if ((t.Owned & TweenChannels.PosY) != 0) p.Y = v.Y;
                if ((t.Owned & TweenChannels.PosZ) != 0) p.Z = v.Z;
                node.Position = p;
                break;
            }
            case TweenKind.Rotate:
                if ((t.Owned & TweenChannels.Rotation) == 0) return;
                node!.Rotation = Quaternion.Slerp(t.FromRot, ShortestTo(t.FromRot, t.ToRot), k);
                break;
            case TweenKind.Scale:
            {
                if ((t.Owned & TweenChannels.Scale) == 0) return;
                var v = Vector3.Lerp(t.From, t.To, k);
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
                var v = Vector3.Lerp(t.From, t.To, k);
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
