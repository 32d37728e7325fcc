using Junction.Engine.Platform;
using Junction.Game.Core;

namespace Junction.Game.Analytics;

/// <summary>Starts the analytics service once, when the scene starts.</summary>
public sealed class AnalyticsInitialiser : Singleton<AnalyticsInitialiser>
{
    protected override void Start() => Host.GetService<IAnalyticsService>()?.Initialise();
}
