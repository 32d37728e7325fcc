using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.Time;

namespace Junction.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InBack, OutBack }

public static class Easing
{
    const float Back = 1.70158f;

    /// <summary>Maps progress in [0, 1] to eased progress; 0 and 1 map to themselves.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => (Back + 1f) * t * t * t - Back * t * t,
            Ease.OutBack => 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}

/// <summary>The coordinates a tween drives; a later tween on the same node takes them over.</summary>
[Flags]
public enum TweenChannels
{
    None = 0,
    PosX = 1, PosY = 2, PosZ = 4, Position = PosX | PosY | PosZ,
    Rotation = 8,
    ScaleX = 16, ScaleY = 32, ScaleZ = 64, Scale = ScaleX | ScaleY | ScaleZ,
    AnchorX = 128, AnchorY = 256, Anchored = AnchorX | AnchorY,
}

/// <summary>Something with a UI anchored position (the UI rectangle).</summary>
public interface IAnchoredPosition
{
    Vector2 AnchoredPosition { get; set; }
}

internal enum TweenKind { Move, Rotate, Scale, Anchored, Float }

/// <summary>
/// A running property animation. Its time starts in the frame after the one it was made in (like a
/// timer), so a 0.5 s tween made in frame F at 0.01 s a frame ends exactly in frame F + 50.
/// </summary>
public sealed class Tween
{
    internal TweenEngine Engine = null!;
    internal TweenKind Kind;
    internal TweenChannels Channels;
    internal TweenChannels Owned;
    internal IAnchoredPosition? AnchorTarget;
    internal Vector3 From, To;
    internal Quaternion FromRot, ToRot;
    internal float FromValue, ToValue;
    internal Action<float>? Setter;
    internal bool Begun;
    internal long ElapsedTicks, DurationTicks, DelayTicks;
    internal int StartFrame;
    internal bool Listed;

    /// <summary>The node the tween drives or is linked to; its destruction kills the tween silently.</summary>
    public SceneNode? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = TweenEngine.DefaultEase;
    public bool IsUnscaled { get; private set; }
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    public bool IsKilled { get; internal set; }

    /// <summary>Seconds of the tween's own clock since it started (its delay included).</summary>
    public float Elapsed => ElapsedTicks / (float)GameTime.TicksPerSecond;

    /// <summary>The coordinates this tween still drives (a later tween may have taken some).</summary>
    public TweenChannels DrivenChannels => Owned;

    internal Action? CompleteCallback;
    internal Action? UpdateCallback;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Waits this long (on the tween's own clock) before it starts to drive its target.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds, not negative.");
        Delay = seconds;
        DelayTicks = GameTime.ToTicks(seconds);
        return this;
    }

    /// <summary>Counts real time instead of game time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }
    /// <summary>Called every frame in which the tween drives its target, after the new value is set.</summary>
    public Tween OnUpdate(Action callback) { UpdateCallback += callback; return this; }

    /// <summary>Ties a tween to a node's life (a float tween has none otherwise); also makes Kill(node) reach it.</summary>
    public Tween LinkTo(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Kind != TweenKind.Float && Target is not null && Target != node)
            throw new InvalidOperationException("A tween that drives a node stays linked to that node.");
        Target = node;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false) => Engine.Kill(this, complete);

    /// <summary>Plays again from its first start value, its delay included.</summary>
    public void Restart() => Engine.Restart(this);

    internal float Progress => DurationTicks <= 0 ? 1f : (float)Math.Clamp((ElapsedTicks - DelayTicks) / (double)DurationTicks, 0.0, 1.0);
}
