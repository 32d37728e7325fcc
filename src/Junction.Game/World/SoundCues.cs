using System.Numerics;
using Junction.Engine.Audio;
using Junction.Engine.Prefs;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Economy;
using Junction.Game.Level;

namespace Junction.Game.World;

/// <summary>
/// The game's sounds, made in code: watches the drive and the screens each frame and plays what fits
/// (the hum that follows the car's speed, a squeal on a swerve, the crash, the pedestrian's fall, the
/// light's change, coins landing, taps on buttons, the win jingle).
/// </summary>
public sealed class SoundCues : SceneComponent
{
    /// <summary>Sideways speed (units a second) that counts as a swerve.</summary>
    public const float SwerveSpeed = 2.5f;
    public const float SquealGap = 0.6f;

    internal string winMenu = "EndGameWinMenu";
    internal string startMenu = "StartGameMenu";
    SceneNode? _startMenu;
    bool _startShown;

    AudioMixer? _mixer;
    LevelController? _level;
    SceneNode? _winMenu;
    Vector3 _lastPosition;
    bool _hasLast, _hitShown, _ragdoll, _winShown, _redLit;
    int _coinsInFlight;
    float _sinceSqueal = 10f;

    public AudioMixer? Mixer => _mixer;

    PlayerSettings? _settings;
    float _keptVolume;
    bool _keptMuted;
    int _keptVersion;

    protected override void Awake()
    {
        _mixer = AudioService.Install(Host).Mixer;
        _settings = PlayerSettings.Of(Host);
        Apply(_mixer, _settings);
    }

    void Apply(AudioMixer mixer, PlayerSettings settings)
    {
        mixer.Volume = settings.Volume;
        mixer.Muted = settings.Muted;
        (_keptVolume, _keptMuted, _keptVersion) = (mixer.Volume, mixer.Muted, settings.Version);
    }

    /// <summary>
    /// The settings and the mixer kept alike: a change to the mixer (the mute key) is written to the
    /// settings, a change to the settings (the settings panel) is heard at once.
    /// </summary>
    void KeepSettings(AudioMixer mixer)
    {
        var settings = _settings!;
        if (mixer.Muted != _keptMuted) settings.Muted = mixer.Muted;
        if (mixer.Volume != _keptVolume) settings.Volume = mixer.Volume;
        if (settings.Version != _keptVersion) Apply(mixer, settings);
    }

    protected override void LateUpdate()
    {
        var mixer = _mixer;
        if (mixer is null) return;
        KeepSettings(mixer);
        _level ??= LevelManager.Instance?.CurrentLevelNode?.GetComponent<LevelController>();
        Drive(mixer);
        Moments(mixer);
        Screens(mixer);
    }

    void Drive(AudioMixer mixer)
    {
        var player = _level.IsAlive() ? _level!.Player : null;
        float dt = Host.Time.DeltaTime;
        if (!player.IsAlive() || dt <= 0f)
        {
            mixer.HumSpeed = 0f;
            return;
        }
        var p = player!.Node.Position;
        var v = _hasLast ? (p - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = p;
        _hasLast = true;
        // Slow motion lowers the hum with the drive.
        mixer.HumSpeed = new Vector2(v.X, v.Z).Length() * Host.Time.TimeScale;
        _sinceSqueal += Host.Time.UnscaledDeltaTime;
        if (MathF.Abs(v.X) > SwerveSpeed && _sinceSqueal > SquealGap)
        {
            mixer.Play(SoundKind.Squeal, 0.55f);
            _sinceSqueal = 0f;
        }
    }

    void Moments(AudioMixer mixer)
    {
        if (!_level.IsAlive()) return;
        var level = _level!;
        bool hit = level.Player.IsAlive() && level.Player.HitEffect.IsAlive() && level.Player.HitEffect!.Node.ActiveSelf;
        if (hit && !_hitShown) mixer.Play(SoundKind.Crash);
        _hitShown = hit;

        bool ragdoll = level.Man.IsAlive() && level.Man.IsRagdoll;
        if (ragdoll && !_ragdoll)
        {
            mixer.Play(SoundKind.Thud);
            mixer.Play(SoundKind.Crash, 0.35f);
        }
        _ragdoll = ragdoll;

        var lights = level.TrafficLightControllers;
        if (lights.IsAlive() && lights.Lights.Count > 0 && lights.Lights[^1].IsAlive())
        {
            bool red = lights.Lights[^1].IsLit(TrafficLights.RedSlot);
            if (red != _redLit) mixer.Play(SoundKind.Beep, 0.4f);
            _redLit = red;
        }
    }

    void Screens(AudioMixer mixer)
    {
        var coins = CoinsTakeUIManager.Instance;
        if (coins is not null && coins.parent.IsAlive())
        {
            int flying = 0;
            var layer = coins.parent.Node;
            for (int i = 0; i < layer.ChildCount; i++) if (layer.GetChild(i).ActiveSelf) flying++;
            if (flying < _coinsInFlight) mixer.Play(SoundKind.Chime, 0.5f);
            _coinsInFlight = flying;
        }

        var input = Host.Input;
        if (input.WasPointerPressed() && UISystem.Of(Host) is { } ui)
        {
            var p = input.GetPointerPosition();
            if (ui.ButtonAt(p) is { Interactable: true }) mixer.Play(SoundKind.Click, 0.7f);
        }
        // The start screen closes on the press itself, before this hook sees it: its closing is the tap.
        _startMenu ??= Host.FindNode(startMenu);
        bool start = _startMenu.IsAlive() && _startMenu!.ActiveInHierarchy;
        if (_startShown && !start) mixer.Play(SoundKind.Click, 0.7f);
        _startShown = start;

        _winMenu ??= Host.FindNode(winMenu);
        bool win = _winMenu.IsAlive() && _winMenu!.ActiveInHierarchy;
        if (win && !_winShown) mixer.Play(SoundKind.Jingle, 0.8f);
        _winShown = win;
    }

    protected override void OnDestroy()
    {
        if (_mixer is not null) _mixer.HumSpeed = 0f;
    }
}
