using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Content.Builders;

// Small scene wiring that a designer would do by hand in an editor.

/// <summary>Points the scene's follow camera at this node when the level starts.</summary>
public sealed class CameraTargetSetter : SceneComponent
{
    protected override void Start() => Host.FindFirst<CameraController>()?.SetTarget(Node);
}

/// <summary>Marks a decision button: which decision it belongs to and whether it is the safe choice.</summary>
public sealed class DecisionChoice : SceneComponent
{
    public int Decision { get; init; }
    public bool IsSafe { get; init; }
}

/// <summary>The level's look: its sky on the main camera and its fog, set when the level is created.</summary>
public sealed class LevelLook : SceneComponent
{
    internal ColorGradient? sky;
    internal RenderSettingsValues? fog;

    protected override void Awake()
    {
        if (fog is not null) RenderSettings.Of(Host).Values = fog;
        if (sky is not null)
        {
            var cam = Camera.GetMain(Host);
            var gradient = cam?.GetComponent<SkyGradient>();
            if (gradient is not null) gradient.Gradient = sky;
        }
    }
}

/// <summary>
/// A label whose text is a localisation key (or a text with bracketed keys). Filled in as soon as it is
/// switched on: a menu opened mid-frame is drawn before its start hooks run, and must not show the key.
/// </summary>
public sealed class CaptionLabel : SceneComponent
{
    internal string key = "";
    internal string suffix = "";

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    void Apply()
    {
        var label = GetComponent<Junction.Engine.UI.UIText>();
        if (label is not null) Junction.Game.Core.Extensions.SetLocalizedText(label, key + suffix);
    }
}

/// <summary>Shows "Level N" for the level being played (the stored level plus one).</summary>
public sealed class LevelNumberLabel : SceneComponent
{
    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    void Apply()
    {
        var label = GetComponent<Junction.Engine.UI.UIText>();
        var levels = Junction.Game.Level.LevelManager.Instance;
        if (label is null || levels is null) return;
        Junction.Game.Core.Extensions.SetLocalizedText(label, "[ui.level] " + Number(levels.ShownLevel));
    }

    internal static string Number(long n) =>
        n is >= 0 and <= 100 ? Junction.Game.Core.CMath.Digits[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The upgrade card's first text: the current level, before any purchase refreshes it.</summary>
public sealed class ImprovementLevelGlue : SceneComponent
{
    internal bool isFirst;

    protected override void Start()
    {
        var label = GetComponent<Junction.Engine.UI.UIText>();
        var purchases = Junction.Game.Economy.PurchasesManager.Instance;
        if (label is null || purchases is null) return;
        int level = purchases.Level(isFirst).Value;
        Junction.Game.Core.Extensions.SetLocalizedText(label, "[improvement.level] " + LevelNumberLabel.Number((long)level + 1));
    }
}
