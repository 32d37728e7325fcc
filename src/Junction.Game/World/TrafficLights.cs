using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using R3;

namespace Junction.Game.World;

/// <summary>Alternates the crossing's two lights until told to stop them both at red.</summary>
public sealed class TrafficLightController : SceneComponent
{
    internal TrafficLights[] _trafficLights = Array.Empty<TrafficLights>();
    internal float _trafficLightChangeTime = 5f;
    internal bool _isState = true;
    internal Subscription? _dis;

    public IReadOnlyList<TrafficLights> Lights => _trafficLights;
    public bool IsAlternating => _dis is { IsDisposed: false } && !_ended;
    /// <summary>True once both lights were stopped at red for good.</summary>
    public bool IsStopped { get; private set; }

    bool _ended;

    protected override void Start()
    {
        if (IsStopped) return;
        if (_trafficLights.Length < 2 || !_trafficLights[0].IsAlive() || !_trafficLights[1].IsAlive())
        {
            Host.Log.Error("TrafficLightController needs two traffic lights", this);
            return;
        }
        if (!(_trafficLightChangeTime > 0f) || !float.IsFinite(_trafficLightChangeTime))
        {
            Host.Log.Error($"TrafficLightController needs a change time above zero (got {_trafficLightChangeTime})", this);
            return;
        }
        _dis = Host.Timers.Interval(_trafficLightChangeTime)
            .TakeUntilDisable(Node)
            .Finally(() => _ended = true)
            .SubscribeTo(_ => Alternate());
    }

    void Alternate()
    {
        _isState = !_isState;
        _trafficLights[0].ChangeTrafficState(_isState);
        _trafficLights[1].ChangeTrafficState(!_isState);
    }

    /// <summary>Both lights red, their traffic standing, and no more alternation.</summary>
    public void StopChangeState()
    {
        IsStopped = true;
        for (int i = 0; i < 2 && i < _trafficLights.Length; i++)
            if (_trafficLights[i].IsAlive()) _trafficLights[i].StopTraffic();
        _dis?.Dispose();
    }
}

/// <summary>
/// One light: red at once, green only after a delay, and a blinking yellow lamp when it is out of order.
/// Lamps are material slots of the renderer on its node: 0 housing, 1 green, 2 yellow, 3 red.
/// </summary>
public sealed class TrafficLights : SceneComponent
{
    public const int GreenSlot = 1, YellowSlot = 2, RedSlot = 3;
    public const float BlinkPeriod = 0.6f;

    internal TrafficController? _trafficController;
    internal float _timeBeforeTurningTrafficLight = 1f;
    internal bool _isWorking = true;
    internal Material? _greenMaterial, _greenOffMaterial;
    internal Material? _redMaterial, _redOffMaterial;
    internal Material? _yellowMaterial, _yellowOffMaterial;
    internal Renderer? _meshRenderer;
    internal Material[]? _lightMaterials;
    internal bool _isYellowSwitch;
    internal Subscription? _dis;
    /// <summary>Optional halo per lamp slot, shown while that lamp is lit.</summary>
    internal SceneNode?[] _glows = Array.Empty<SceneNode?>();

    public TrafficController? TrafficController => _trafficController;
    /// <summary>A delayed green is on its way.</summary>
    public bool IsGreenPending => _dis is { IsDisposed: false } && _pendingGreen;

    bool _pendingGreen;

    protected override void Awake()
    {
        _meshRenderer = GetComponent<Renderer>();
        if (_meshRenderer is null)
        {
            Host.Log.Error("TrafficLights found no renderer on its node", this);
            return;
        }
        _lightMaterials = _meshRenderer.Materials;
        if (_lightMaterials.Length <= RedSlot)
        {
            Host.Log.Error($"TrafficLights needs a renderer with four material slots (got {_lightMaterials.Length})", this);
            _lightMaterials = null;
        }
    }

    protected override void Start()
    {
        if (_isWorking) return;
        // The handle is not kept: only switching the light's node off ends the blinking.
        Host.Timers.Interval(BlinkPeriod).TakeUntilDisable(Node).SubscribeTo(_ => Blink());
    }

    /// <summary>false: red now. true: green after the light's delay.</summary>
    public void ChangeTrafficState(bool state)
    {
        if (!state)
        {
            ShowRed();
            return;
        }
        // Only one green is ever on its way: an older one would arrive out of turn (and after a stop).
        _dis?.Dispose();
        _pendingGreen = true;
        _dis = Host.Timers.After(Math.Max(0f, _timeBeforeTurningTrafficLight))
            .TakeUntilDisable(Node)
            .Finally(() => _pendingGreen = false)
            .SubscribeTo(_ => ShowGreen());
    }

    /// <summary>Red now, and a pending green never comes.</summary>
    public void StopTraffic()
    {
        _dis?.Dispose();
        ShowRed();
    }

    void ShowRed()
    {
        SetLamp(GreenSlot, _greenOffMaterial, RedSlot, _redMaterial);
        if (_trafficController.IsAlive()) _trafficController.ChangeStateAllCars(false);
    }

    void ShowGreen()
    {
        SetLamp(GreenSlot, _greenMaterial, RedSlot, _redOffMaterial);
        if (_trafficController.IsAlive()) _trafficController.ChangeStateAllCars(true);
    }

    void Blink()
    {
        SetLamp(YellowSlot, _isYellowSwitch ? _yellowMaterial : _yellowOffMaterial, -1, null);
        _isYellowSwitch = !_isYellowSwitch;
    }

    void SetLamp(int slotA, Material? a, int slotB, Material? b)
    {
        var slots = _lightMaterials;
        if (slots is null || !_meshRenderer.IsAlive()) return;
        slots[slotA] = a!;
        if (slotB >= 0) slots[slotB] = b!;
        _meshRenderer.Materials = slots;
        ShowGlow(GreenSlot, _greenMaterial);
        ShowGlow(YellowSlot, _yellowMaterial);
        ShowGlow(RedSlot, _redMaterial);
    }

    void ShowGlow(int slot, Material? lit)
    {
        if (slot >= _glows.Length || !_glows[slot].IsAlive()) return;
        bool on = lit is not null && _lightMaterials![slot] == lit;
        if (_glows[slot]!.ActiveSelf != on) _glows[slot]!.SetActive(on);
    }

    /// <summary>Whether the lamp of a slot shows its lit material.</summary>
    public bool IsLit(int slot) => _lightMaterials is { } m && slot < m.Length && m[slot] is { } mat &&
        mat == (slot == GreenSlot ? _greenMaterial : slot == YellowSlot ? _yellowMaterial : _redMaterial);
}
