using System.Numerics;
using Junction.Engine.Hosting;

namespace Junction.Engine.Rendering;

/// <summary>The look of a scene: fog, ambient and sun light.</summary>
public sealed record RenderSettingsValues
{
    public bool Fog { get; init; } = true;
    public Vector4 FogColor { get; init; } = new(0.75f, 0.82f, 0.9f, 1f);
    /// <summary>Linear fog: no fog nearer than this (world units from the camera)...</summary>
    public float FogStart { get; init; } = 30f;
    /// <summary>...full fog from here on.</summary>
    public float FogEnd { get; init; } = 120f;
    public Vector4 AmbientColor { get; init; } = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>Direction the sunlight travels (towards the ground).</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Vector4 LightColor { get; init; } = new(1f, 0.97f, 0.9f, 1f);
}

/// <summary>
/// The render settings of a host. Like a scene's own settings, they start from <see cref="Defaults"/>
/// with every scene load, so switching the fog off at the end of a level does not carry into the next
/// one; a scene builder sets what its scene wants.
/// </summary>
public sealed class RenderSettings
{
    readonly GameHost _host;
    int _sceneStamp;
    RenderSettingsValues _defaults = new();
    RenderSettingsValues _values;

    RenderSettings(GameHost host)
    {
        _host = host;
        _sceneStamp = host.LoadedSceneCount;
        _values = _defaults;
    }

    public static RenderSettings Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var s = host.GetService<RenderSettings>();
        if (s is null)
        {
            s = new RenderSettings(host);
            host.SetService(s);
        }
        return s;
    }

    /// <summary>The running host's settings (null without a host).</summary>
    public static RenderSettings? Current => GameHost.Current is GameHost h ? Of(h) : null;

    /// <summary>What each scene starts with.</summary>
    public RenderSettingsValues Defaults
    {
        get => _defaults;
        set => _defaults = value ?? new RenderSettingsValues();
    }

    /// <summary>All the settings at once.</summary>
    public RenderSettingsValues Values
    {
        get { Sync(); return _values; }
        set { Sync(); _values = value ?? _defaults; }
    }

    public bool Fog { get => Values.Fog; set => Values = Values with { Fog = value }; }
    public Vector4 FogColor { get => Values.FogColor; set => Values = Values with { FogColor = value }; }
    public float FogStart { get => Values.FogStart; set => Values = Values with { FogStart = value }; }
    public float FogEnd { get => Values.FogEnd; set => Values = Values with { FogEnd = value }; }
    public Vector4 AmbientColor { get => Values.AmbientColor; set => Values = Values with { AmbientColor = value }; }
    public Vector3 LightDirection { get => Values.LightDirection; set => Values = Values with { LightDirection = value }; }
    public Vector4 LightColor { get => Values.LightColor; set => Values = Values with { LightColor = value }; }

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the camera, 0..1 (0 with the fog off).</summary>
    public float FogFactor(float distance)
    {
        var v = Values;
        if (!v.Fog) return 0f;
        if (v.FogEnd <= v.FogStart) return distance >= v.FogEnd ? 1f : 0f;
        return Math.Clamp((distance - v.FogStart) / (v.FogEnd - v.FogStart), 0f, 1f);
    }

    void Sync()
    {
        if (_host.LoadedSceneCount == _sceneStamp) return;
        _sceneStamp = _host.LoadedSceneCount;
        _values = _defaults;
    }
}
