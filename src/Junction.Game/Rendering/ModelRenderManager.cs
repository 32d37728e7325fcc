using System.Numerics;
using Junction.Engine.Imaging;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using Junction.Game.Core;
using R3;

namespace Junction.Game.Rendering;

/// <summary>
/// Photographs models into render textures for UI pictures: one unit (camera + model copy) per key,
/// stacked in a column out of sight; can write every picture as a PNG under Data/Render.
/// </summary>
public sealed class ModelRenderManager : Singleton<ModelRenderManager>
{
    public const string CameraChildName = "Camera";
    public const string RenderFolder = "Data/Render";
    /// <summary>Every layer but the highest one.</summary>
    public const int UnitCullingMask = 0x7FFFFFFF;

    public SceneNode? modelRenderUnitsParent;
    public Template? modelRenderUnitTemplate;
    public float unitsOffset;
    readonly Dictionary<string, RenderUnit> registeredModels = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, RenderUnit> RegisteredModels => registeredModels;

    /// <summary>The files the last <see cref="CaptureRender"/> wrote.</summary>
    public IReadOnlyList<string> LastCapturedFiles { get; private set; } = Array.Empty<string>();

    /// <summary>The folder the pictures go to: the data folder's Data/Render.</summary>
    public string RenderFolderPath => Path.Combine(DataFolder.Of(Host), "Data", "Render");

    /// <exception cref="ArgumentException">The key would leave Data/Render, or is registered already.</exception>
    public RenderUnit RegisterModel(string key, Template modelTemplate, Vector3 offset, Quaternion rotation, Vector3 size,
        (int width, int height) renderSize, bool renderOnce)
    {
        // Refused before anything is built, so a bad key leaves no unit behind.
        if (RenderKeys.Problem(key) is { } why) throw new ArgumentException($"The model picture key is refused: {why}.", nameof(key));
        if (registeredModels.ContainsKey(key)) throw new ArgumentException($"A model is already registered under '{key}'.", nameof(key));
        ArgumentNullException.ThrowIfNull(modelTemplate);
        if (modelRenderUnitTemplate is null || !modelRenderUnitsParent.IsAlive())
            throw new InvalidOperationException("ModelRenderManager needs its unit template and units parent.");

        var unitNode = Host.Instantiate(modelRenderUnitTemplate, modelRenderUnitsParent);
        unitNode.Name = key;
        var camera = unitNode.GetComponentInChildren<Camera>(includeInactive: true)
            ?? throw new InvalidOperationException($"The render unit template '{modelRenderUnitTemplate.Name}' has no camera.");
        unitNode.LocalPosition = new Vector3(0f, unitsOffset * registeredModels.Count, 0f);

        var texture = RenderTargets.Of(Host).GetTemporary(renderSize.width, renderSize.height, 24);
        texture.Name = key;
        camera.TargetTexture = texture;
        camera.CullingMask = UnitCullingMask;

        var model = Host.Instantiate(modelTemplate, unitNode);
        model.LocalPosition = offset;
        model.Rotation = rotation;
        model.LocalScale = size;

        var unit = unitNode.GetComponent<RenderUnit>()
            ?? throw new InvalidOperationException($"The render unit template '{modelRenderUnitTemplate.Name}' has no RenderUnit.");
        unit.renderCamera ??= camera;
        unit.Initialize(texture, model);

        if (renderOnce)
            Host.Timers.AfterFrames(2).TakeUntilDisable(unitNode).Subscribe(_ => unit.ToggleRender(false));

        registeredModels.Add(key, unit);
        return unit;
    }

    public void UnRegisterModel(RenderUnit? unit)
    {
        if (!unit.IsAlive()) return;
        registeredModels.Remove(unit.Node.Name);
        if (unit.RenderTexture is { } t) RenderTargets.Of(Host).ReleaseTemporary(t);
        Host.Destroy(unit.Node);
    }

    public RenderUnit? GetModel(string key) => registeredModels.Get(key);

    /// <summary>
    /// Draws every unit once more and writes its picture to Data/Render/key.png (the folder is made when
    /// missing). Without a renderer (no window) nothing is written.
    /// </summary>
    public void CaptureRender()
    {
        var written = new List<string>();
        LastCapturedFiles = written;
        var targets = RenderTargets.Of(Host);
        if (targets.Backend is not { } backend)
        {
            Host.Log.Error("CaptureRender: nothing is rendered without a window, so no model pictures were written", this);
            return;
        }
        if (registeredModels.Count == 0) return;
        string folder = RenderFolderPath;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"CaptureRender: the folder {folder} cannot be made ({e.Message}); no model pictures were written", this);
            return;
        }

        foreach (var key in registeredModels.Keys)
        {
            string path;
            try { path = RenderKeys.PathFor(folder, key); }
            catch (ArgumentException e)
            {
                Host.Log.Error($"CaptureRender: {e.Message}", this);
                continue;
            }
            var camera = modelRenderUnitsParent?.FindChild(key)?.FindChild(CameraChildName)?.GetComponent<Camera>();
            if (camera?.TargetTexture is not { } texture)
            {
                Host.Log.Error($"CaptureRender: the unit '{key}' has no camera drawing into a texture; its picture is skipped", this);
                continue;
            }
            var previous = targets.Active;
            // A render-once unit is switched off by now, and so is its model: on for the picture, then off again.
            var unitNode = camera.Node.Parent;
            bool wasOff = unitNode is not null && !unitNode.ActiveSelf;
            Picture picture;
            try
            {
                if (wasOff) unitNode!.SetActive(true);
                targets.Active = texture;
                backend.RenderOnce(camera);
                picture = backend.ReadPixels(texture, 0, 0, texture.Width, texture.Height);
            }
            finally
            {
                targets.Active = previous;
                if (wasOff) unitNode!.SetActive(false);
            }
            if (WriteAtomically(path, picture.EncodePng(), key)) written.Add(path);
        }
    }

    bool WriteAtomically(string path, byte[] png, string key)
    {
        string temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"CaptureRender: the picture of '{key}' cannot be written to {path} ({e.Message})", this);
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
