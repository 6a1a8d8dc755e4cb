using System.Numerics;

namespace Trickle.Engine;

/// <summary>The upright box round a turned rectangle.</summary>
public static class TurnedBox
{
    /// <summary>Half the size of the upright box round a rectangle of half size <paramref name="half"/> turned by <paramref name="degrees"/>.</summary>
    public static Vector2 HalfReach(Vector2 half, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(rad));
        float s = MathF.Abs(MathF.Sin(rad));
        return new Vector2((half.X * c) + (half.Y * s), (half.X * s) + (half.Y * c));
    }
}
