/*
 * Spawns, drives and removes the cars of a traffic stream. On EventManager.OnStartGame a
 * TrafficController creates an opening batch, then one car per timer tick until DisableCars is
 * called or its node is disabled. The CarMovement on a car moves it while its move flag is set,
 * and ChangeStateAllCars writes that flag for the cars that may still stop. DestroyCars removes
 * cars by tag, and the controller forgets them at its next spawn.
 */
using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using Junction.Game.Core;
using R3;

namespace Junction.Game.World;

/// <summary>One traffic stream: makes cars at its spawn points, switches them, stops making them when told.</summary>
public sealed class TrafficController : SceneComponent
{
    internal Template[] _carTemplates = Array.Empty<Template>();
    internal SceneNode[] _spawnPoint = Array.Empty<SceneNode>();
    internal float _maxSpawnTimeout = 3f;
    internal float _minSpawnTimeout = 2f;
    internal int _numberCarsAtStart;
    internal Vector3 _direction = Vector3.UnitZ;
    internal Vector3 _rotation;
    internal readonly List<SceneNode> _currentCars = new();
    internal Subscription? spawnCars;
    readonly Action _startCar;

    public TrafficController() { _startCar = StartCar; }

    public IReadOnlyList<SceneNode> CurrentCars => _currentCars;
    public float SpawnPeriod { get; private set; }
    public bool IsSpawning => spawnCars is { IsDisposed: false };

    protected override void Start() => EventManager.OnStartGame.Subscribe(_startCar, 0);

    void StartCar()
    {
        if (!this.IsAlive()) return;
        if (_carTemplates.Length == 0 || _spawnPoint.Length == 0)
        {
            Host.Log.Error("Traffic has no car templates or no spawn points", this);
            return;
        }
        // boostCar multiplies the direction, so later cars in the batch are faster: with
        // _numberCarsAtStart at 4 the loop makes three cars, at 1, 2 and 3 times the direction.
        // With 0 or 1 it makes none.
        for (int boostCar = 1; boostCar < _numberCarsAtStart; boostCar++) CreateNewCar(boostCar);
        // Drawn once per start, so the stream keeps one even spacing instead of a new random gap
        // per car.
        SpawnPeriod = Host.Random.Range(_minSpawnTimeout, _maxSpawnTimeout);
        // A period of zero would never let the frame end.
        double period = Math.Max(SpawnPeriod, 0.05);
        spawnCars = Host.Timers.Interval(period).TakeUntilDisable(Node).SubscribeTo(_ => CreateNewCar(1));
    }

    void CreateNewCar(int boostCar)
    {
        var template = _carTemplates[Host.Random.Range(0, _carTemplates.Length)];
        var point = _spawnPoint[Host.Random.Range(0, _spawnPoint.Length)];
        var car = Host.Instantiate(template, point.Position, Quaternion.Identity);
        car.SetParent(Node, worldPositionStays: true);
        var movement = car.GetComponent<CarMovement>();
        movement?.SetDirection(_direction * boostCar);
        movement?.SetRotationCar(_rotation);
        // Cars that reached the end of the road are gone; drop them here rather than keep dead entries.
        _currentCars.RemoveAll(static c => !c.IsAlive());
        _currentCars.Add(car);
    }

    /// <summary>
    /// Ends the timer only; cars already on the road keep driving.
    /// </summary>
    public void DisableCars() => spawnCars?.Dispose();

    public void ChangeStateAllCars(bool state)
    {
        for (int i = 0; i < _currentCars.Count; i++)
        {
            var car = _currentCars[i];
            // Destroyed cars stay in the list until the next spawn, so dead entries are normal
            // here.
            if (!car.IsAlive()) continue;
            var movement = car.GetComponent<CarMovement>();
            // A car past the light zone is skipped for true as well as false.
            if (movement is not null && movement.IsCanStopMove) movement.MoveState(state);
        }
    }
}

/// <summary>Moves a traffic car every frame along its direction; once past a light zone it ignores the lights.</summary>
public sealed class CarMovement : SceneComponent
{
    internal float _speed = 5f;
    internal SceneNode? _model;
    internal Vector3 _direction;
    internal bool _isMove = true;
    internal bool _isCanStopMove = true;

    public bool IsCanStopMove => _isCanStopMove;
    public bool IsMoving => _isMove;
    public Vector3 Direction => _direction;

    public void SetDirection(Vector3 newDirection) => _direction = newDirection;

    public void SetRotationCar(Vector3 rotate)
    {
        if (_model.IsAlive()) _model.EulerAngles = rotate;
    }

    public void MoveState(bool state) => _isMove = state;

    protected override void Update()
    {
        // The direction is not normalised, so its length scales the speed: (0, 0, 2) at speed 5
        // gives 10 units a second.
        if (_isMove) Node.Translate(_direction * _speed * Host.Time.DeltaTime);
    }

    protected override void OnTriggerEnter(SceneNode other)
    {
        // One way: nothing sets this back to true.
        if (other.Tag == "TrafficLights") _isCanStopMove = false;
    }
}

/// <summary>The end of the road: every car that enters is removed.</summary>
public sealed class DestroyCars : SceneComponent
{
    protected override void OnTriggerEnter(SceneNode other)
    {
        if (other.Tag == "Car") Host.Destroy(other);
    }
}
