using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// Turns the bottle animation's play position into its pose: the bottle tips further and its liquid
/// drops as the releases are poured out.
/// </summary>
public sealed class BottlePose : Component
{
    public float FullTilt = -115f;
    public SpriteRenderer? Liquid;
    public float LiquidHeight = 1f;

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
        if (Liquid != null)
        {
            float left = 1f - t;
            Liquid.Size = new System.Numerics.Vector2(Liquid.Size.X, MathF.Max(0.02f, LiquidHeight * left));
            Liquid.Offset = new System.Numerics.Vector2(0, -0.5f * LiquidHeight * t);
        }
    }
}
