using Junction.Content.Scenes.Kit.Stations;

namespace Junction.Content.Scenes.Kit;

/// <summary>The kit's stations in the order Tab walks them. One line per station.</summary>
public static class KitStations
{
    public static IReadOnlyList<Func<KitStation>> All { get; } = new Func<KitStation>[]
    {
        () => new RotateObjectStation(),
        // ---- second kit ----
        () => new MenuConveyorStation(),
        () => new TabPanelStation(),
        () => new OffScreenArrowsStation(),
        () => new ModelPicturesStation(),
        () => new PatternSwitchStation(),
        () => new NicknamesStation(),
    };
}
