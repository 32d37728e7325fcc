/*
 * Checks how models are registered for off-screen pictures, how render-once units switch
 * themselves off, and how pictures are written as PNG files. RenderScene sets up a host with the
 * manager, a parent node for the units and a data folder path of its own; its Register adds a unit
 * with fixed measures. Capturing needs a backend, so one test installs FakeBackend, which notes
 * the state during each render and returns a known picture. Keys become file names, and the last
 * tests show which are refused.
 */
using System.Numerics;
using Junction.Engine.Imaging;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Rendering;

namespace Junction.Game.Tests.Rendering;

/// <summary>Stands in for a window's renderer: every picture is black with one lit pixel.</summary>
sealed class FakeBackend : IRenderBackend
{
    /// <summary>
    /// RenderOnce adds one entry to each of the three lists, so equal indexes belong to the same
    /// render.
    /// </summary>
    public readonly List<Camera> Rendered = new();
    public readonly List<RenderTexture?> ActiveWhileRendering = new();
    readonly RenderTargets _targets;

    public FakeBackend(RenderTargets targets) { _targets = targets; }

    public readonly List<bool> UnitActiveWhileRendering = new();

    public void RenderOnce(Camera camera)
    {
        Rendered.Add(camera);
        // The camera hangs on a child of the unit, so its parent is the node that must be active
        // while drawing.
        UnitActiveWhileRendering.Add(camera.Node.Parent!.ActiveInHierarchy);
        ActiveWhileRendering.Add(_targets.Active);
    }

    public Picture ReadPixels(RenderTexture texture, int x, int y, int width, int height)
    {
        // Four bytes a pixel, zero from the start; the loop sets only the alpha to opaque. The lit
        // pixel is the middle one: at 64 by 32 it is row 16, column 32, so byte (16 * 64 + 32) * 4
        // = 4224.
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) px[i + 3] = 255;
        px[(width * (height / 2) + width / 2) * 4] = 200;
        return new Picture(width, height, px);
    }
}

sealed class RenderScene : IDisposable
{
    public readonly TestHost T = new();
    public readonly ModelRenderManager Manager;
    public readonly SceneNode Units = new("Units");
    /// <summary>
    /// Only a path: the folder is not created here, so a test can tell whether capturing made it.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "junction-render-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The camera sits on a child named by the manager's own constant and is handed to the unit
    /// directly. FakeBackend relies on this parent and child arrangement.
    /// </summary>
    public static readonly Template UnitTemplate = new("Unit", () =>
    {
        var n = new SceneNode("Unit");
        var cam = new SceneNode(ModelRenderManager.CameraChildName);
        cam.SetParent(n, false);
        var c = cam.AddComponent(new Camera());
        n.AddComponent(new RenderUnit { renderCamera = c });
        return n;
    });

    public static readonly Template Car = new("Car", () =>
    {
        var n = new SceneNode("CarModel");
        n.AddComponent(new MeshRenderer()).AddPart(PrimitiveMesh.Box(Vector3.One));
        return n;
    });

    public RenderScene(float offset = 10f)
    {
        // The data folder is set before the nodes join the host, so it is already there when the
        // manager starts to work.
        T.Host.SetService(new DataFolder(DataDir));
        var node = new SceneNode("Models");
        Manager = node.AddComponent(new ModelRenderManager { modelRenderUnitsParent = Units, modelRenderUnitTemplate = UnitTemplate, unitsOffset = offset });
        T.Host.AddAll(new[] { node, Units });
    }

    /// <summary>
    /// Position, scale and the 64 by 32 size are fixed here, and the first test compares against
    /// these numbers.
    /// </summary>
    public RenderUnit Register(string key, bool once = false) =>
        Manager.RegisterModel(key, Car, new Vector3(0, 0, 4), Quaternion.Identity, Vector3.One, (64, 32), once);

    public string RenderFolder => Path.Combine(DataDir, "Data", "Render");

    public void Dispose()
    {
        T.Dispose();
        // A test that captured nothing has no folder to delete, which is the one failure let
        // through here.
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

public class ModelRenderTests
{
    [Fact]
    public void Units_stack_by_registration_count_with_their_own_texture_and_model()
    {
        using var s = new RenderScene(offset: 10f);
        s.Register("car");
        s.Register("bus");
        var third = s.Register("van");

        // Two units came before, so the third sits at 2 * 10 = 20 on the Y axis.
        Assert.Equal(new Vector3(0, 20, 0), third.Node.LocalPosition);
        Assert.Equal("van", third.Node.Name);
        Assert.Same(third.Node, s.Units.FindChild("van"));
        Assert.Equal((64, 32, 24), (third.RenderTexture!.Width, third.RenderTexture.Height, third.RenderTexture.DepthBits));
        Assert.Same(third.RenderTexture, third.RenderCamera!.TargetTexture);
        Assert.Equal(0x7FFFFFFF, third.RenderCamera.CullingMask);
        // The model's place is relative to its unit, so the 20 of the stacking does not show in
        // it.
        Assert.Equal(new Vector3(0, 0, 4), third.RenderModel!.LocalPosition);
        Assert.Same(third.Node, third.RenderModel.Parent);
        Assert.Same(third, s.Manager.GetModel("van"));
        Assert.Null(s.Manager.GetModel("truck"));
    }

    [Fact]
    public void A_render_once_unit_is_active_for_two_frames_and_keeps_its_texture()
    {
        using var s = new RenderScene();
        var once = s.Register("car", once: true);
        var always = s.Register("bus");
        var active = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the step: true, true, false means that the second step switched the unit
            // off.
            active.Add(once.Node.ActiveSelf);
            s.T.Step();
        }
        Assert.Equal(new[] { true, true, false, false }, active);
        Assert.True(always.Node.ActiveSelf);
        Assert.False(once.RenderTexture!.IsReleased);
        // Switching off is not final: the unit can be turned on again by hand.
        once.ToggleRender(true);
        Assert.True(once.Node.ActiveSelf);
    }

    [Fact]
    public void Unregistering_frees_the_key_the_texture_and_the_node()
    {
        using var s = new RenderScene();
        var unit = s.Register("car");
        var texture = unit.RenderTexture!;
        s.Manager.UnRegisterModel(unit);
        s.T.Step();
        Assert.Null(s.Manager.GetModel("car"));
        Assert.True(texture.IsReleased);
        Assert.True(unit.Node.IsDestroyed);
        Assert.DoesNotContain(texture, RenderTargets.Of(s.T.Host).Live);
        // Passes by not throwing: a key still in use would be refused.
        s.Register("car");
    }

    [Fact]
    public void Without_a_window_capturing_writes_nothing_and_says_why_in_one_line()
    {
        using var s = new RenderScene();
        s.Register("car");
        s.Manager.CaptureRender();
        // Not even the folder is made when there is nothing to draw with.
        Assert.False(Directory.Exists(s.RenderFolder));
        Assert.Single(s.T.Errors);
        Assert.Contains("without a window", s.T.Errors.Single().Message);
    }

    [Fact]
    public void Capturing_writes_each_picture_as_a_png_in_a_folder_made_when_missing()
    {
        using var s = new RenderScene();
        var targets = RenderTargets.Of(s.T.Host);
        var backend = new FakeBackend(targets);
        targets.Backend = backend;
        foreach (var key in new[] { "car", "bus", "van" }) s.Register(key, once: true);
        // Three steps are enough for the render-once units to go off, so the capture has to wake
        // each one itself.
        s.T.Step(3);

        s.Manager.CaptureRender();
        // Sorted, because GetFiles promises no order.
        Assert.Equal(new[] { "bus.png", "car.png", "van.png" }, Directory.GetFiles(s.RenderFolder).Select(Path.GetFileName).Order());
        var png = File.ReadAllBytes(Path.Combine(s.RenderFolder, "car.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal(3, backend.Rendered.Count);
        // While each camera draws, its own target texture is the active one; afterwards none is
        // left active.
        Assert.Equal(backend.Rendered.Select(c => c.TargetTexture), backend.ActiveWhileRendering);
        // Render-once units are off by now: each is drawn with its model on, then switched off again.
        Assert.Equal(new[] { true, true, true }, backend.UnitActiveWhileRendering);
        Assert.All(s.Manager.RegisteredModels.Values, u => Assert.False(u.Node.ActiveSelf));
        Assert.Null(targets.Active);
        Assert.Empty(s.T.Errors);

        // The same keys give the same file names, so a second capture replaces the pictures and
        // adds none.
        s.Manager.CaptureRender();
        Assert.Equal(3, Directory.GetFiles(s.RenderFolder).Length);
    }

    /// <summary>
    /// Covers blank names, dots, separators, colons, Windows device names in either case or with an
    /// ending, a dot or space at the edge, forbidden characters, and a length of 251, which is 255
    /// with ".png". The test makes no difference between platforms, so a key like "nul" is refused
    /// on each.
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "", "  ", ".", "..", "../car", "..\\car", "a/b", "a\\b", "/etc/car", "C:car", "C:\\car", "car:stream",
        "CON", "nul", "com1", "LPT9.x", "car.", "car ", " car", "a\0b", "a*b", new string('k', 251),
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_would_leave_the_render_folder_is_refused_before_anything_is_built(string key)
    {
        using var s = new RenderScene();
        var e = Assert.Throws<ArgumentException>(() => s.Register(key));
        Assert.StartsWith("The model picture key is refused:", e.Message);
        // No child under the parent shows that the key is checked before a unit is made. PathFor
        // refuses the same keys when called directly.
        Assert.Equal(0, s.Units.ChildCount);
        Assert.Throws<ArgumentException>(() => RenderKeys.PathFor(s.RenderFolder, key));
    }

    /// <summary>
    /// A dot inside, letters beyond ASCII and a word that merely begins like a device name
    /// ("console") are accepted.
    /// </summary>
    [Theory]
    [InlineData("car")]
    [InlineData("sports.car")]
    [InlineData("Машина-1")]
    [InlineData("console")]
    public void A_plain_name_is_a_file_in_the_render_folder(string key)
    {
        var folder = Path.Combine(Path.GetTempPath(), "render");
        Assert.Null(RenderKeys.Problem(key));
        Assert.Equal(Path.Combine(folder, key + ".png"), RenderKeys.PathFor(folder, key));
    }

    [Fact]
    public void A_key_registered_twice_is_refused_and_the_first_unit_stays()
    {
        using var s = new RenderScene();
        var first = s.Register("car");
        // The refusal must leave no trace: the first unit is still found under the key and no
        // second node was added.
        Assert.Throws<ArgumentException>(() => s.Register("car"));
        Assert.Same(first, s.Manager.GetModel("car"));
        Assert.Equal(1, s.Units.ChildCount);
    }
}
