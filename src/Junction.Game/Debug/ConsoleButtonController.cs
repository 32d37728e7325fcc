using Junction.Engine.Platform;
using Junction.Game.Config;

namespace Junction.Game.Debug;

/// <summary>Shows the on-screen log console when the configuration asks for debug mode.</summary>
public sealed class ConsoleButtonController : Engine.Scene.SceneComponent
{
    internal DataInstaller? dataInstaller;

    protected override void Start()
    {
        var console = Host.GetService<DebugConsole>();
        if (console is not null && dataInstaller is { DebugMode: true }) console.IsActive = true;
    }
}
