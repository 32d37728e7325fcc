using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;

namespace Junction.Content.Scenes.Kit;

/// <summary>
/// One corner of the kit scene: a few nodes that show one reusable part at work, with a short caption.
/// The scene builds every station up front, each under its own root, and shows one at a time.
/// </summary>
public abstract class KitStation
{
    /// <summary>A short title shown above the caption.</summary>
    public abstract string Name { get; }

    /// <summary>One or two sentences: what the station shows and how to try it.</summary>
    public abstract string Caption { get; }

    /// <summary>Where the kit's camera stands while this station is shown.</summary>
    public virtual Vector3 CameraPosition => new(0f, 9f, -11f);

    /// <summary>The point the camera looks at.</summary>
    public virtual Vector3 CameraTarget => Vector3.Zero;

    /// <summary>
    /// Builds the station's world nodes under <see cref="KitStationContext.Root"/> and its on-screen
    /// controls under <see cref="KitStationContext.Ui"/>. Nothing runs until the station is first shown.
    /// </summary>
    public abstract void Build(KitStationContext context);
}

/// <summary>What a station builds into.</summary>
public sealed class KitStationContext
{
    public KitStationContext(GameHost host, SceneNode root, SceneNode ui, string contentRoot)
    {
        Host = host;
        Root = root;
        Ui = ui;
        ContentRoot = contentRoot;
    }

    public GameHost Host { get; }

    /// <summary>The station's 3D root (at the world origin).</summary>
    public SceneNode Root { get; }

    /// <summary>A full-screen UI rectangle for the station's own controls, under the caption bar.</summary>
    public SceneNode Ui { get; }

    /// <summary>The folder with the content data (config/, graphs/, ...).</summary>
    public string ContentRoot { get; }
}
