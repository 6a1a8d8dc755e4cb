using System.Numerics;

namespace Trickle.Desktop.Demo;

/// <summary>Where the demo's pieces sit, in world units (the camera shows 9 × 16 around the origin).</summary>
internal static class DemoLayout
{
    public const float BallRadius = 0.07f;

    /// <summary>The soft sprite is wider than the body, so neighbouring balls melt together.</summary>
    public const float BallSpriteSize = 0.34f;

    public const int MaxBalls = 320;

    /// <summary>Seconds between two balls leaving the spout.</summary>
    public const float PourInterval = 0.02f;

    public static readonly Vector2 SpoutMouth = new(-2.35f, 5.2f);

    public static readonly Vector2 PourVelocity = new(1.6f, -0.4f);

    public const float GlassLeft = -1.2f;
    public const float GlassRight = 1.8f;
    public const float GlassBottom = -6.2f;
    public const float GlassTop = -1.6f;

    /// <summary>The glass as three walls: left, bottom, right.</summary>
    public static readonly (Vector2 A, Vector2 B)[] GlassWalls =
    [
        (new Vector2(GlassLeft, GlassTop), new Vector2(GlassLeft, GlassBottom)),
        (new Vector2(GlassLeft, GlassBottom), new Vector2(GlassRight, GlassBottom)),
        (new Vector2(GlassRight, GlassBottom), new Vector2(GlassRight, GlassTop)),
    ];
}
