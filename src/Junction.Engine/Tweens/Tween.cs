using System.Numerics;
using Junction.Engine.Scene;

namespace Junction.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InOutSine, OutBack }

public static class Easing
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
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

/// <summary>A running property animation.</summary>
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
    internal bool FromCaptured;
    internal float Elapsed;
    internal bool Listed;

    /// <summary>The node the tween drives or is linked to; its destruction kills the tween.</summary>
    public SceneNode? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = TweenEngine.DefaultEase;
    public bool IsUnscaled { get; private set; }
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    public bool IsKilled { get; internal set; }

    internal Action? CompleteCallback;
    internal Action? UpdateCallback;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Counts real time instead of game time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }
    public Tween OnUpdate(Action callback) { UpdateCallback += callback; return this; }

    /// <summary>Ties a tween without a node (a float tween) to a node's life.</summary>
    public Tween LinkTo(SceneNode node) { Target = node; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false) => Engine.Kill(this, complete);

    /// <summary>Plays again from its first start value.</summary>
    public void Restart() => Engine.Restart(this);

    internal float Progress => Duration <= 0f ? 1f : Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f);
}
