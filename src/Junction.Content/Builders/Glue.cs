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
        Junction.Game.Core.Extensions.SetLocalizedText(label, "[improvement.level] " + Number((long)level + 1));
    }

    static string Number(long n) =>
        n is >= 0 and <= 100 ? Junction.Game.Core.CMath.Digits[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
