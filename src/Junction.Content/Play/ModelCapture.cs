/*
 * Moves the capture run one step further each time AfterFrame is called: wait for the kit scene,
 * switch to the pictures station, wait until its pictures are drawn, press the button, print the
 * file names. A step that isn't ready returns and is tried again on the next call.
 */
using Junction.Content.Scenes.Kit;
using Junction.Content.Scenes.Kit.Stations;
using Junction.Engine.Hosting;
using Junction.Engine.UI;
using Junction.Game.Rendering;

namespace Junction.Content.Play;

/// <summary>
/// The --capture-models run: opens the kit's model pictures station and, once its pictures are drawn,
/// presses its PNG button once, as a player would.
/// </summary>
public sealed class ModelCapture
{
    readonly TextWriter _output;
    bool _pressed;

    public ModelCapture(TextWriter output) { _output = output; }

    public bool Pressed => _pressed;

    public void AfterFrame(GameHost host)
    {
        if (_pressed || !KitScene.IsOpen(host)) return;
        var switcher = host.FindFirst<KitSwitcher>();
        if (switcher is null) return;
        if (switcher.CurrentStation is not ModelPicturesStation)
        {
            // Creates one of each station only to find the type's position, which equals the
            // switcher's index because KitScene.Build adds its entries in this order.
            int index = KitStations.All.Select(f => f()).ToList().FindIndex(s => s is ModelPicturesStation);
            if (index >= 0) switcher.Show(index);
            return;
        }
        var demo = host.FindFirst<ModelPicturesDemo>();
        if (demo is null || !demo.PicturesDrawn) return;
        var button = UISystem.Of(host)?.FindButton(ModelPicturesStation.WriteButton);
        if (button is null) return;
        // Set before the click, so later calls stop at the first check even if the click throws.
        _pressed = true;
        button.Click();
        var written = ModelRenderManager.Instance?.LastCapturedFiles ?? Array.Empty<string>();
        foreach (var file in written) _output.WriteLine($"model picture: {file}");
        if (written.Count == 0) _output.WriteLine("model pictures: none written (see the log)");
    }
}
