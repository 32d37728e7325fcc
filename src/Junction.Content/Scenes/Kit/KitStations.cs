/*
 * Lists the station factories in page order; KitScene.Build turns each position into the
 * switcher's index, so the eighth entry, the bots, has index 7 and page 8.
 */
using Junction.Content.Scenes.Kit.Stations;

namespace Junction.Content.Scenes.Kit;

/// <summary>The kit's stations in the order Tab walks them. One line per station.</summary>
public static class KitStations
{
    /// <summary>
    /// Factories give every scene build new station objects. ModelCapture also creates a full set
    /// just to look up an index, so constructors should do no scene work.
    /// </summary>
    public static IReadOnlyList<Func<KitStation>> All { get; } = new Func<KitStation>[]
    {
        () => new SwipePadStation(),
        () => new TapCounterStation(),
        () => new JoystickBallStation(),
        () => new TouchDragStation(),
        () => new CarryStation(),
        () => new RaycastAimStation(),
        () => new ViewportDragStation(),
        () => new BotsStation(),
        () => new RotateObjectStation(),
        () => new TrajectoryStation(),
        () => new TransparentStation(),
        // ---- second kit ----
        () => new MenuConveyorStation(),
        () => new TabPanelStation(),
        () => new OffScreenArrowsStation(),
        () => new ModelPicturesStation(),
        () => new PatternSwitchStation(),
        () => new NicknamesStation(),
    };
}
