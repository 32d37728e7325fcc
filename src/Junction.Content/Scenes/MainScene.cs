using System.Numerics;
using Junction.Content.Builders;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.Analytics;
using Junction.Game.Level;
using Junction.Game.World;
using Menus;

namespace Junction.Content.Scenes;

/// <summary>Scene 0: the managers, the camera rig and the screens. The level itself comes from a template.</summary>
public static class MainScene
{
    public sealed record Content(string Root, Template[] Levels, string? Language);

    public static void Build(GameHost host, Content content)
    {
        var managers = new SceneNode("GameManager");
        var levelManager = managers.AddComponent(new LevelManager());
        levelManager.levels = content.Levels;
        var gui = managers.AddComponent(new GUIManager());
        managers.AddComponent(new AnalyticsInitialiser());

        var camera = BuildCamera();

        var canvas = UiKit.Canvas("Canvas", 0);
        host.AddAll(new[] { managers, camera, canvas });
    }

    static SceneNode BuildCamera()
    {
        var node = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        node.LocalPosition = new Vector3(0, 7.5f, -11f);
        node.LocalRotation = EulerMath.FromEuler(22f, 0, 0);
        node.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });
        node.AddComponent(new SkyGradient());
        node.AddComponent(new CameraController { offset = new Vector3(0, 7.5f, -11f), speed = 10f });
        node.AddComponent(new ShakeCameraEffect());
        return node;
    }
}
