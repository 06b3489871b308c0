using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, optionally flipped, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher draws later (on top); ties keep creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Draw size in world units; null: the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    // Animation channels: clips pose these, never the transform that the game moves.
    public Vector2 PoseOffset { get; set; }
    public float PoseRotation { get; set; }
    public Vector2 PoseScale { get; set; } = Vector2.One;
}
