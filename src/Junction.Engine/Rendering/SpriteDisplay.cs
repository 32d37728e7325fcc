using System.Numerics;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Rendering;

/// <summary>A sprite shown in the world at its node (an emoji over a face), turned towards the camera by default.</summary>
public sealed class SpriteDisplay : SceneComponent
{
    public Sprite? Sprite { get; set; }

    /// <summary>Width and height in world units (before the node's scale).</summary>
    public Vector2 Size { get; set; } = new(0.5f, 0.5f);

    /// <summary>World-space offset from the node's position.</summary>
    public Vector3 Offset { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Always face the camera; otherwise the sprite lies in the node's x/y plane.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Where the sprite's centre is in the world.</summary>
    public Vector3 WorldPosition => Node.Position + Offset;

    /// <summary>Whether there is anything to draw.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite is not null && Color.W > 0f;
}
