using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using Junction.Engine.UI;
using R3;

namespace Junction.Game.World;

/// <summary>
/// The crossing pedestrian: walks his path on command, turns to the last point's facing and shows a
/// frightened emoji there, and falls as a ragdoll (his bones' bodies set free and blown away from the
/// boom point) when the player's car enters his trigger.
/// </summary>
public sealed class ManController : SceneComponent
{
    public const string PlayerTag = "Player";
    public const string WalkParameter = "Walk";
    public const float ArrivalDistance = 0.5f;
    public const float TurnDuration = 0.1f;
    public const float BoomRadius = 2f;

    static readonly int WalkId = Animator.StringToHash(WalkParameter);

    internal SceneNode? boomPoint;
    internal float force = 1300f;
    internal SceneNode[] movePoints = Array.Empty<SceneNode>();
    internal float moveSpeed = 1.5f;
    internal Animator? _animator;
    internal SpriteDisplay? faceEmojiSpriteRenderer;
    internal Sprite? fearEmoji;
    internal readonly List<Rigidbody> rigidbodies = new();
    internal bool activeRagdoll;
    internal bool isFearActive;
    internal int pointIndex;
    /// <summary>The bone the emoji rides above once the body falls (the walker's root walks on without it).</summary>
    internal SceneNode? emojiAnchor;
    internal Vector3 emojiOffset = new(0f, 0.6f, 0f);
    /// <summary>Burst at the point of the hit; kept inactive until then.</summary>
    internal ParticleEffect? hitEffect;

    Subscription? _walk;
    bool _walking;

    /// <summary>The walk is under way (between StartWalking and the last point, or the node going off).</summary>
    public bool IsWalking => _walking;
    public bool IsRagdoll => activeRagdoll;
    public bool IsFearActive => isFearActive;
    public int PointIndex => pointIndex;
    public IReadOnlyList<Rigidbody> Rigidbodies => rigidbodies;

    protected override void Start()
    {
        // The animation moves the bones until the hit.
        Node.GetComponentsInChildren(rigidbodies);
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].IsKinematic = true;
    }

    public void StartWalking()
    {
        if (movePoints.Length == 0)
        {
            Host.Log.Error("ManController has no points to walk to", this);
            return;
        }
        // Already on the way, or already at the end of the path.
        if (_walking || pointIndex >= movePoints.Length) return;
        if (_animator.IsAlive()) _animator.SetBool(WalkId, true);
        MoveSimulation();
    }

    void MoveSimulation()
    {
        _walking = true;
        _walk = Host.Timers.EveryFrame()
            .TakeUntilDisable(Node)
            .TakeWhile(_ => GoesOn())
            .Finally(() => _walking = false)
            .SubscribeTo(_ => WalkStep());
    }

    /// <summary>The take-while test: next point when close, the fear reaction after the last one.</summary>
    bool GoesOn()
    {
        if (Vector3.Distance(Node.Position, movePoints[pointIndex].Position) < ArrivalDistance)
        {
            pointIndex++;
            if (pointIndex >= movePoints.Length)
            {
                EnableFearEmoji();
                return false;
            }
        }
        return true;
    }

    void WalkStep()
    {
        var target = movePoints[pointIndex].Position;
        Node.Position = EulerMath.MoveTowards(Node.Position, target, moveSpeed * Host.Time.DeltaTime);
    }

    void EnableFearEmoji()
    {
        if (isFearActive) return;
        isFearActive = true;
        if (_animator.IsAlive()) _animator.SetBool(WalkId, false);
        var facing = movePoints[^1];
        Host.Tweens.Rotate(Node, facing.EulerAngles, TurnDuration).OnComplete(ShowEmoji);
    }

    void ShowEmoji()
    {
        if (faceEmojiSpriteRenderer.IsAlive()) faceEmojiSpriteRenderer.Sprite = fearEmoji;
    }

    protected override void OnTriggerEnter(SceneNode other)
    {
        if (other.Tag != PlayerTag || activeRagdoll) return;
        if (_animator.IsAlive()) _animator.Enabled = false;
        // A fear turn still in flight stops where it is; its emoji then never shows.
        Host.Tweens.Kill(Node);
        activeRagdoll = true;
        for (int i = 0; i < rigidbodies.Count; i++)
            if (rigidbodies[i].IsAlive()) rigidbodies[i].IsKinematic = false;
        ReleaseBones();
        FollowTheBody();
        var centre = boomPoint.IsAlive() ? boomPoint.Position : Node.Position;
        for (int i = 0; i < rigidbodies.Count; i++)
            if (rigidbodies[i].IsAlive()) rigidbodies[i].AddExplosionForce(force, centre, BoomRadius, 0f, ForceMode.Force);
    }

    /// <summary>
    /// Hands the falling bones to the node above the walker. The walk and the fear turn go on moving
    /// this node after the hit; carried along, the body would slide with the walk and swing round with
    /// the turn instead of lying where it fell.
    /// </summary>
    void ReleaseBones()
    {
        var parent = Node.Parent;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (!rb.IsAlive() || rb.Node == Node) continue;
            var top = rb.Node;
            while (top.Parent is not null && top.Parent != Node) top = top.Parent;
            if (top.Parent == Node) top.SetParent(parent, worldPositionStays: true);
        }
    }

    void FollowTheBody()
    {
        var parent = Node.Parent;
        if (hitEffect.IsAlive())
        {
            var at = emojiAnchor.IsAlive() ? emojiAnchor.Position : Node.Position + Vector3.UnitY;
            hitEffect.Node.SetParent(parent, worldPositionStays: true);
            hitEffect.Node.Position = at;
            hitEffect.Node.SetActive(true);
        }
        if (faceEmojiSpriteRenderer.IsAlive() && emojiAnchor.IsAlive())
        {
            var emoji = faceEmojiSpriteRenderer.Node;
            emoji.SetParent(parent, worldPositionStays: true);
            emoji.AddComponent(new PositionFollower { target = emojiAnchor, offset = emojiOffset });
        }
    }

    protected override void OnDestroy() => _walk?.Dispose();
}
