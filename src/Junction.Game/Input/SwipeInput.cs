using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Input;
using Junction.Engine.Scene;

namespace Junction.Game.Input;

public enum Swipe { None = 0, Up = 1, Down = 2, Left = 3, Right = 4, UpLeft = 5, UpRight = 6, DownLeft = 7, DownRight = 8 }

/// <summary>The eight swipe directions on screen axes (y up); the diagonals keep their length of √2.</summary>
public static class CardinalDirection
{
    public static readonly Vector2 Up = new(0, 1);
    public static readonly Vector2 Down = new(0, -1);
    public static readonly Vector2 Right = new(1, 0);
    public static readonly Vector2 Left = new(-1, 0);
    public static readonly Vector2 UpRight = new(1, 1);
    public static readonly Vector2 UpLeft = new(-1, 1);
    public static readonly Vector2 DownRight = new(1, -1);
    public static readonly Vector2 DownLeft = new(-1, -1);
}

public delegate void OnSwipeDetectedHandler(Swipe swipeDirection, Vector2 swipeVelocity);

/// <summary>
/// One-finger swipes (or left-button drags) as one of eight directions, measured in centimetres so the
/// length threshold holds on any screen. Read by polling (true in the frame the finger lifts) or through
/// <see cref="OnSwipeDetected"/>, once per swipe. The detector is one per process; the last created
/// component supplies the settings and the frame hook.
/// </summary>
public sealed class SwipeInput : SceneComponent
{
    public const string NotLongEnough = "[SwipeManager] Swipe was not long enough.";

    const float eightDirAngle = 0.906f;
    const float fourDirAngle = 0.5f;
    const float defaultDPI = 72f;
    const float dpcmFactor = 2.54f;

    /// <summary>Shortest swipe that counts, in centimetres.</summary>
    public float minSwipeLength = 0.5f;
    /// <summary>Report a swipe as soon as the finger has gone far enough, before it lifts.</summary>
    public bool triggerSwipeAtMinLength;
    /// <summary>Tell the diagonals apart (the stricter threshold).</summary>
    public bool useEightDirections;

    // Searched in this order: the straight directions win over the diagonals.
    static readonly KeyValuePair<Swipe, Vector2>[] cardinalDirections =
    {
        new(Swipe.Up, CardinalDirection.Up),
        new(Swipe.Down, CardinalDirection.Down),
        new(Swipe.Right, CardinalDirection.Right),
        new(Swipe.Left, CardinalDirection.Left),
        new(Swipe.UpRight, CardinalDirection.UpRight),
        new(Swipe.UpLeft, CardinalDirection.UpLeft),
        new(Swipe.DownRight, CardinalDirection.DownRight),
        new(Swipe.DownLeft, CardinalDirection.DownLeft),
    };

    static OnSwipeDetectedHandler? _onSwipeDetected;

    /// <summary>The last accepted swipe's pixel vector times its duration in seconds.</summary>
    public static Vector2 swipeVelocity;

    static float dpcm;
    static float swipeStartTime, swipeEndTime;
    static bool autoDetectSwipes;
    static bool swipeEnded;
    static Swipe swipeDirection;
    static Vector2 firstPressPos, secondPressPos;
    static SwipeInput? instance;

    /// <summary>Fired once per accepted swipe. Subscribing turns on detection every frame (for good).</summary>
    public static event OnSwipeDetectedHandler OnSwipeDetected
    {
        add
        {
            _onSwipeDetected += value;
            autoDetectSwipes = true;
        }
        remove => _onSwipeDetected -= value;
    }

    /// <summary>Pixels per centimetre of the screen, as measured on creation.</summary>
    public static float Dpcm => dpcm;

    protected override void Awake()
    {
        instance = this;
        float dpi = Host.Input.Dpi;
        dpcm = (dpi == 0f ? defaultDPI : dpi) / dpcmFactor;
    }

    protected override void Update()
    {
        if (autoDetectSwipes) DetectSwipe();
    }

    /// <summary>A swipe was detected (the last detection's result), without detecting again.</summary>
    public static bool IsSwiping() => swipeDirection != Swipe.None;

    public static bool IsSwipingUp() => IsSwipingDirection(Swipe.Up);
    public static bool IsSwipingDown() => IsSwipingDirection(Swipe.Down);
    public static bool IsSwipingLeft() => IsSwipingDirection(Swipe.Left);
    public static bool IsSwipingRight() => IsSwipingDirection(Swipe.Right);
    public static bool IsSwipingUpLeft() => IsSwipingDirection(Swipe.UpLeft);
    public static bool IsSwipingUpRight() => IsSwipingDirection(Swipe.UpRight);
    public static bool IsSwipingDownLeft() => IsSwipingDirection(Swipe.DownLeft);
    public static bool IsSwipingDownRight() => IsSwipingDirection(Swipe.DownRight);

    /// <summary>The result of the last detection.</summary>
    public static Swipe SwipeDirection => swipeDirection;

    static bool IsSwipingDirection(Swipe swipeDir)
    {
        DetectSwipe();
        return swipeDirection == swipeDir;
    }

    static GameHost? HostOf(SwipeInput? s) => s is not null && s.IsAlive() ? s.Node.Host : null;

    static void DetectSwipe()
    {
        var si = instance;
        var host = HostOf(si);
        if (host is null || si is null)
        {
            // Nobody supplies the settings and the screen: nothing to detect.
            swipeDirection = Swipe.None;
            return;
        }
        if (!GetTouchInput(host, si) && !GetMouseInput(host, si))
        {
            swipeDirection = Swipe.None;
            return;
        }
        if (swipeEnded) return;

        var currentSwipe = secondPressPos - firstPressPos;
        float swipeCm = currentSwipe.Length() / dpcm;
        if (swipeCm >= si.minSwipeLength)
        {
            swipeEndTime = (float)host.Time.Time;
            swipeVelocity = currentSwipe * (swipeEndTime - swipeStartTime);
            swipeDirection = GetSwipeDirByTouch(si, currentSwipe);
            swipeEnded = true;
            _onSwipeDetected?.Invoke(swipeDirection, swipeVelocity);
        }
        else
        {
            if (si.triggerSwipeAtMinLength) return;
            if (host.Input.IsEditor) host.Log.Info(NotLongEnough);
            swipeDirection = Swipe.None;
        }
    }

    static bool GetTouchInput(GameHost host, SwipeInput si)
    {
        var touches = host.Input.Touches;
        if (touches.Count == 0) return false;
        var t = touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                firstPressPos = t.Position;
                swipeStartTime = (float)host.Time.Time;
                swipeEnded = false;
                return false;
            case TouchPhase.Ended:
                secondPressPos = t.Position;
                return true;
            default:
                // Measuring while the finger is still down: the swipe so far.
                if (si.triggerSwipeAtMinLength && t.Phase != TouchPhase.Canceled) secondPressPos = t.Position;
                return si.triggerSwipeAtMinLength;
        }
    }

    static bool GetMouseInput(GameHost host, SwipeInput si)
    {
        var input = host.Input;
        if (input.WasPointerPressed(0))
        {
            firstPressPos = input.GetPointerPosition(0);
            swipeStartTime = (float)host.Time.Time;
            swipeEnded = false;
            return false;
        }
        if (input.WasPointerReleased(0))
        {
            secondPressPos = input.GetPointerPosition(0);
            return true;
        }
        if (si.triggerSwipeAtMinLength && input.IsPointerDown(0)) secondPressPos = input.GetPointerPosition(0);
        return si.triggerSwipeAtMinLength;
    }

    static Swipe GetSwipeDirByTouch(SwipeInput si, Vector2 currentSwipe) => DirectionOf(currentSwipe, si.useEightDirections);

    static bool IsDirection(Vector2 direction, Vector2 cardinalDirection, bool eightDirections) =>
        direction.X * cardinalDirection.X + direction.Y * cardinalDirection.Y > (eightDirections ? eightDirAngle : fourDirAngle);

    /// <summary>The direction a swipe vector reads as: the first entry of the search order it lies within; None for none.</summary>
    public static Swipe DirectionOf(Vector2 swipe, bool eightDirections)
    {
        var direction = Vector2.Normalize(swipe);
        for (int i = 0; i < cardinalDirections.Length; i++)
            if (IsDirection(direction, cardinalDirections[i].Value, eightDirections)) return cardinalDirections[i].Key;
        return Swipe.None;
    }

    /// <summary>Forgets the process-wide detector state (a fresh run, a test).</summary>
    public static void ResetProcessState()
    {
        _onSwipeDetected = null;
        swipeVelocity = Vector2.Zero;
        dpcm = 0f;
        swipeStartTime = swipeEndTime = 0f;
        autoDetectSwipes = swipeEnded = false;
        swipeDirection = Swipe.None;
        firstPressPos = secondPressPos = Vector2.Zero;
        instance = null;
    }
}
