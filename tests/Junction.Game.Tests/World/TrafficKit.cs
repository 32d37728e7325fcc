/*
 * Builds traffic cars and the streams that spawn them for the traffic and traffic light tests.
 * Stream wires a controller to a spawn point and adds it to the host; the cars appear later, once
 * the test has stepped a frame and raised the game start.
 */
using System.Numerics;
using Junction.Engine.Physics;
using Junction.Engine.Scene;
using Junction.Game.World;

namespace Junction.Game.Tests.World;

internal static class TrafficKit
{
    /// <summary>A traffic car as the level builds them: tag "Car", a kinematic body, a solid box, a model child.</summary>
    public static Template CarTemplate(string name = "TrafficCar", float speed = 5f) => new(name, () =>
    {
        var car = new SceneNode(name) { Tag = "Car" };
        car.AddComponent(new Rigidbody { IsKinematic = true, Mass = 1000f });
        // A centre at half the height of 1.2 puts the bottom of the box at y = 0, on the road.
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f), Center = new Vector3(0f, 0.6f, 0f) });
        var model = new SceneNode("Model");
        model.SetParent(car, worldPositionStays: false);
        car.AddComponent(new CarMovement { _speed = speed, _model = model });
        return car;
    });

    /// <summary>
    /// In the tests, startCars of n gives n - 1 cars at the start. The default period of 100 s
    /// keeps timed cars out of short runs.
    /// </summary>
    public static TrafficController Stream(
        WorldHost w, Vector3 spawn, Vector3 direction, int startCars = 0,
        float minPeriod = 100f, float maxPeriod = 100f, Vector3 rotation = default, params Template[] templates)
    {
        var node = new SceneNode("Traffic");
        var point = new SceneNode("Spawn") { LocalPosition = spawn };
        point.SetParent(node, worldPositionStays: false);
        var tc = node.AddComponent(new TrafficController
        {
            _carTemplates = templates.Length > 0 ? templates : [CarTemplate()],
            _spawnPoint = [point],
            _minSpawnTimeout = minPeriod,
            _maxSpawnTimeout = maxPeriod,
            _numberCarsAtStart = startCars,
            _direction = direction,
            _rotation = rotation,
        });
        // Added last, so the controller enters the host with its fields already filled.
        w.Host.Add(node);
        return tc;
    }

    public static CarMovement Movement(SceneNode car) => car.GetComponent<CarMovement>()!;

    public static bool Moving(SceneNode car) => Movement(car).IsMoving;
}
