using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// Turns the bottle animation's play position into its pose: the bottle tips further and its liquid
/// drops as the releases are poured out.
/// </summary>
public sealed class BottlePose : Component
{
    public float FullTilt { get; set; } = -115f;
    public SpriteRenderer? Liquid { get; set; }
    public float LiquidHeight { get; set; } = 1f;

    /// <summary>The liquid's bands from the bottom up when the level pours several colours (the first is <see cref="Liquid"/>).</summary>
    public SpriteRenderer?[] Bands { get; set; } = [];

    private Animator? _animator;

    protected override void OnCreated() => _animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (_animator == null)
        {
            return;
        }

        float t = _animator.Normalized;
        float eased = t * t * (3f - (2f * t));
        Transform.LocalAngle = FullTilt * eased;
        float left = 1f - t;
        if (Bands.Length > 1)
        {
            // Every release pours from each spawner: the bands go down together, each keeping its share.
            float band = LiquidHeight * left / Bands.Length;
            for (int i = 0; i < Bands.Length; i++)
            {
                if (Bands[i] is { } layer)
                {
                    layer.Size = new System.Numerics.Vector2(layer.Size.X, MathF.Max(0.02f / Bands.Length, band));
                    layer.Offset = new System.Numerics.Vector2(0, (-0.5f * LiquidHeight) + ((i + 0.5f) * band));
                }
            }
        }
        else if (Liquid != null)
        {
            Liquid.Size = new System.Numerics.Vector2(Liquid.Size.X, MathF.Max(0.02f, LiquidHeight * left));
            Liquid.Offset = new System.Numerics.Vector2(0, -0.5f * LiquidHeight * t);
        }
    }
}
