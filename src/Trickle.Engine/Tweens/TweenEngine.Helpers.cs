using System.Numerics;
using System.Runtime.CompilerServices;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Engine.Tweens;

// Tweens of engine properties. Each one's target is the thing it writes (the transform, renderer,
// image or panel group), so StopAll(thatThing) stops it; none of them allocates.
public sealed partial class TweenEngine
{
    /// <summary>Tweens <see cref="Transform.LocalScale"/> to <paramref name="end"/>.</summary>
    public TweenHandle Scale(Transform transform, Vector2 end, float duration) =>
        Property(TweenProperty.LocalScale, transform, TweenNode.Pack(end), duration);

    /// <summary>Tweens <see cref="Transform.LocalScale"/> to <paramref name="end"/> on both axes.</summary>
    public TweenHandle Scale(Transform transform, float end, float duration) =>
        Property(TweenProperty.LocalScale, transform, new Vector4(end, end, 0, 0), duration);

    /// <summary>
    /// Tweens <see cref="Transform.LocalAngle"/> (degrees) to <paramref name="endAngle"/>, through every
    /// angle between the two numbers: from 0 to 450 it turns one and a quarter times.
    /// </summary>
    public TweenHandle Rotate(Transform transform, float endAngle, float duration) =>
        Property(TweenProperty.LocalAngle, transform, new Vector4(endAngle, 0, 0, 0), duration);

    /// <summary>Tweens the world <see cref="Transform.Angle"/> (degrees) to <paramref name="endAngle"/>.</summary>
    public TweenHandle RotateWorld(Transform transform, float endAngle, float duration) =>
        Property(TweenProperty.Angle, transform, new Vector4(endAngle, 0, 0, 0), duration);

    /// <summary>Tweens <see cref="Transform.LocalPosition"/> to <paramref name="end"/>.</summary>
    public TweenHandle Move(Transform transform, Vector2 end, float duration) =>
        Property(TweenProperty.LocalPosition, transform, TweenNode.Pack(end), duration);

    /// <summary>Tweens the world <see cref="Transform.Position"/> to <paramref name="end"/>.</summary>
    public TweenHandle MoveWorld(Transform transform, Vector2 end, float duration) =>
        Property(TweenProperty.Position, transform, TweenNode.Pack(end), duration);

    /// <summary>Tweens a sprite's whole colour to <paramref name="end"/>.</summary>
    public TweenHandle Tint(SpriteRenderer renderer, Color4 end, float duration) =>
        Property(TweenProperty.SpriteColor, renderer, TweenNode.Pack(end), duration);

    /// <summary>Tweens a sprite's alpha only; its colour channels stay as they are.</summary>
    public TweenHandle Fade(SpriteRenderer renderer, float endAlpha, float duration) =>
        Property(TweenProperty.SpriteAlpha, renderer, new Vector4(endAlpha, 0, 0, 0), duration);

    /// <summary>Tweens a screen image's whole colour to <paramref name="end"/>.</summary>
    public TweenHandle Tint(Image image, Color4 end, float duration) =>
        Property(TweenProperty.ImageColor, image, TweenNode.Pack(end), duration);

    /// <summary>Tweens a screen image's alpha only.</summary>
    public TweenHandle Fade(Image image, float endAlpha, float duration) =>
        Property(TweenProperty.ImageAlpha, image, new Vector4(endAlpha, 0, 0, 0), duration);

    /// <summary>Tweens a panel group's <see cref="PanelGroup.Alpha"/> (which keeps itself within 0..1).</summary>
    public TweenHandle Fade(PanelGroup panelGroup, float endAlpha, float duration) =>
        Property(TweenProperty.PanelAlpha, panelGroup, new Vector4(endAlpha, 0, 0, 0), duration);

    private TweenHandle Property(
        TweenProperty property, object subject, Vector4 end, float duration, [CallerArgumentExpression(nameof(subject))] string? what = null)
    {
        ArgumentNullException.ThrowIfNull(subject, what);
        return new TweenHandle(Make(property, subject, end, duration));
    }
}
