/*
 * Photographs three car models into textures and shows them as UI pictures. Build sets up a
 * ModelRenderManager with a template for its camera units, then a column of picture frames, and
 * passes both to ModelPicturesDemo. When that starts, it registers each car with the manager and
 * puts the unit's render texture into the picture of the same index. The button calls
 * WritePictures, which has the manager capture the textures to files and reports the outcome in
 * the status text.
 */
using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Imaging;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Rendering;

namespace Junction.Content.Scenes.Kit.Stations;

/// <summary>Three cars photographed by render units into textures, shown as UI pictures and written as PNGs.</summary>
public sealed class ModelPicturesStation : KitStation
{
    public const string WriteButton = "WritePicturesButton";
    public override string Name => "Model pictures";
    public override string Caption => "Each car is drawn once by its own camera into a texture, shown here as a picture. The button writes the pictures as PNG files under Data/Render.";

    /// <summary>The column of units hangs far below the floor, out of every other camera's sight.</summary>
    public static readonly Vector3 UnitsPlace = new(0f, -400f, 0f);

    /// <summary>
    /// Makes one photo booth: a node with a camera child, which carries the name the manager
    /// publishes for it and is also handed to the RenderUnit.
    /// </summary>
    static readonly Template UnitTemplate = new("RenderUnit", () =>
    {
        var unit = new SceneNode("RenderUnit");
        var camNode = new SceneNode(ModelRenderManager.CameraChildName);
        camNode.SetParent(unit, false);
        // The camera stands 2.2 up and 6.5 back. Over that distance a 16° tilt drops the line of
        // sight by about 1.9, so it passes roughly 0.3 above the unit's origin.
        camNode.LocalPosition = new Vector3(0f, 2.2f, -6.5f);
        camNode.LocalRotation = EulerMath.FromEuler(16f, 0f, 0f);
        var camera = camNode.AddComponent(new Camera { FieldOfView = 40f, FarClip = 30f, BackgroundColor = new Vector4(0.93f, 0.95f, 0.98f, 1f) });
        unit.AddComponent(new RenderUnit { renderCamera = camera });
        return unit;
    });

    /// <summary>
    /// The key identifies the car at the manager and is printed beside its picture; the kind picks
    /// the model. The index ties a car to its picture, so both loops must run over this array in
    /// the same order.
    /// </summary>
    public static readonly (string key, string kind, Vector4 color)[] Cars =
    {
        ("sedan", "sedan", new Vector4(0.9f, 0.22f, 0.27f, 1f)),
        ("taxi", "taxi", new Vector4(1f, 0.78f, 0.1f, 1f)),
        ("van", "van", new Vector4(0.2f, 0.45f, 0.85f, 1f)),
    };

    public override void Build(KitStationContext context)
    {
        KitParts.Ground(context.Root);
        var units = KitParts.Node(context.Root, "RenderUnits", UnitsPlace);
        var managerNode = KitParts.Node(context.Root, "ModelRenderManager", Vector3.Zero);
        var manager = managerNode.AddComponent(new ModelRenderManager
        {
            modelRenderUnitsParent = units,
            modelRenderUnitTemplate = UnitTemplate,
            unitsOffset = 10f,
        });

        var pictures = new List<UIImage>();
        for (int i = 0; i < Cars.Length; i++)
        {
            // Frames 300 high step down by 330: y = 380, 50 and -280 for the three cars. A fourth
            // would land at -610, nearer the button and status at the bottom.
            var frame = UiKit.Rect(context.Ui, $"Picture_{Cars[i].key}", new Vector2(0.5f, 0.5f), new Vector2(0, 380 - i * 330), new Vector2(520, 300));
            UiKit.Image(frame, "card", UiKit.Panel);
            var picture = UiKit.Fill(frame, "Texture");
            // Starts without a texture; Start of ModelPicturesDemo fills it in.
            pictures.Add(UiKit.Image(picture, null, Vector4.One));
            UiKit.Text(UiKit.Rect(frame, "Key", new Vector2(0f, 0.5f), new Vector2(-250, 0), new Vector2(220, 80)), Cars[i].key, 50, UiKit.Ink, TextAlignH.Right);
        }
        var status = UiKit.Text(UiKit.Rect(context.Ui, "Status", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(1000, 110)), "", 40, UiKit.Ink);
        status.WordWrap = true;
        var demo = managerNode.AddComponent(new ModelPicturesDemo { manager = manager, pictures = pictures, status = status });
        KitParts.Button(context.Ui, WriteButton, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(620, 140),
            UiKit.Safe, "Write the PNGs", 56, demo.WritePictures);
    }

    /// <summary>A car as a template for its render unit.</summary>
    public static Template CarTemplate(string kind, Vector4 color) => new($"Car.{kind}", () =>
    {
        var root = new SceneNode($"Car.{kind}");
        CarRecipe.Model(root, kind, color);
        return root;
    });
}

/// <summary>Registers the three cars when the station shows, puts their textures on screen and writes them on request.</summary>
public sealed class ModelPicturesDemo : SceneComponent
{
    internal ModelRenderManager? manager;
    internal List<UIImage> pictures = new();
    internal UIText? status;
    /// <summary>
    /// Frame in which the cars were registered, or -1 before that, which keeps PicturesDrawn false.
    /// After registering in frame 10, PicturesDrawn turns true in frame 13.
    /// </summary>
    int _startFrame = -1;

    /// <summary>True once every render-once unit has drawn its picture (two frames after registering).</summary>
    public bool PicturesDrawn => _startFrame >= 0 && Host.Time.FrameCount - _startFrame >= 3;

    protected override void Start()
    {
        if (manager is null) return;
        var cars = ModelPicturesStation.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            // A key the manager already knows is reused, and a car is registered only when the
            // lookup gives null. The unit renders once, at 480 by 270, with the car turned 215°
            // about y.
            var unit = manager.GetModel(cars[i].key) ?? manager.RegisterModel(cars[i].key, ModelPicturesStation.CarTemplate(cars[i].kind, cars[i].color),
                Vector3.Zero, EulerMath.FromEuler(0f, 215f, 0f), Vector3.One, (480, 270), renderOnce: true);
            pictures[i].Texture = unit.RenderTexture;
        }
        // Taken after the loop, so PicturesDrawn cannot turn true while cars are still being
        // registered.
        _startFrame = Host.Time.FrameCount;
        if (status is not null) status.Text = "Pictures drawn by each unit's camera";
    }

    public void WritePictures()
    {
        if (manager is null) return;
        // The capture comes first, because the file list read below is that of the last capture.
        manager.CaptureRender();
        if (status is null) return;
        var written = manager.LastCapturedFiles;
        // Three outcomes: files were written, and the folder is taken from the first path; there
        // is no render backend on this host; or there is one and the list is still empty.
        status.Text = written.Count > 0
            ? $"Wrote {written.Count} pictures to {Path.GetDirectoryName(written[0])}"
            : RenderTargets.Of(Host).Backend is null ? "No window draws here, so nothing was written" : "Nothing was written (see the log)";
    }
}
