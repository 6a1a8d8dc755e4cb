using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Rillet;

/// <summary>
/// The fluid effect's bounds: every visible active ball reports its position each frame, and the
/// rectangle that covers them, written into the <see cref="FluidBounds"/> beside it after each frame,
/// limits where the window draws the screen-space fluid effect.
/// </summary>
public sealed class ResizeQuadEffectController : Component
{
    public static ResizeQuadEffectController? instance { get => Trickle.Game.GameSession.State.ResizeQuadEffectController; set => Trickle.Game.GameSession.State.ResizeQuadEffectController = value; }

    public float minX = float.PositiveInfinity;
    public float minY = float.PositiveInfinity;
    public float maxX = float.NegativeInfinity;
    public float maxY = float.NegativeInfinity;
    public float lminX;
    public float lminY;
    public float lmaxX;
    public float lmaxY;
    public float radius;

    /// <summary>World rectangle of the ball centres reported in the last frame (x, y of the lower-left corner; width, height).</summary>
    public RectF cullingRect;

    private FluidBounds? _bounds;
    private int _sortingOrder;

    /// <summary>Drawing order of the fluid effect among the scene's sprites.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Publish();
        }
    }

    /// <summary>Balls were reported since the last frame ended: <see cref="cullingRect"/> holds them.</summary>
    public bool HasBounds { get; private set; }

    private bool _reportedThisFrame;

    /// <summary>Grows the running bounds to include <paramref name="_pos"/>.</summary>
    public static void setMinMaxParticlePosition(Vector2 _pos, float radius)
    {
        ResizeQuadEffectController? c = instance;
        if (c == null || c.IsDestroyed)
        {
            return;
        }

        c._reportedThisFrame = true;
        c.minX = MathF.Min(c.minX, _pos.X);
        c.minY = MathF.Min(c.minY, _pos.Y);
        c.maxX = MathF.Max(c.maxX, _pos.X);
        c.maxY = MathF.Max(c.maxY, _pos.Y);
        if (c.minX != c.lminX || c.minY != c.lminY || c.maxX != c.lmaxX || c.maxY != c.lmaxY)
        {
            c.cullingRect = new RectF(c.minX, c.minY, c.maxX - c.minX, c.maxY - c.minY);
            c.lminX = c.minX;
            c.lminY = c.minY;
            c.lmaxX = c.maxX;
            c.lmaxY = c.maxY;
            c.radius = radius;
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        Publish();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    // The running bounds start empty after every frame's updates, so every ball's report of the next
    // frame counts whatever order the components run in; the window draws from the rectangle in between.
    protected override void OnAfterFrame()
    {
        HasBounds = _reportedThisFrame;
        _reportedThisFrame = false;
        minX = minY = float.PositiveInfinity;
        maxX = maxY = float.NegativeInfinity;
        Publish();
    }

    // The window reads the engine's render data only: the rectangle and the order go there.
    private void Publish()
    {
        _bounds ??= GetComponent<FluidBounds>();
        if (_bounds == null)
        {
            return;
        }

        _bounds.Order = _sortingOrder;
        if (HasBounds)
        {
            _bounds.Set(cullingRect);
        }
        else
        {
            _bounds.Clear();
        }
    }
}
