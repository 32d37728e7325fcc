using Junction.Engine.Scene;

namespace Junction.Game.World;

/// <summary>The player's car: its crash marker and hit effect. The level states move it with tweens.</summary>
public sealed class PlayerController : SceneComponent
{
    internal SceneNode _crashPosition = null!;
    internal SceneComponent? hitEffect;

    public SceneNode CrashPosition => _crashPosition;
    public SceneComponent? HitEffect => hitEffect;

    protected override void Start()
    {
        // A level always begins at normal speed, whatever slow motion the last crash left behind.
        Host.Time.TimeScale = 1f;
    }
}
