using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

/// <summary>
/// A piece that does not turn says so: it sits on its own plate tone with a bolt in each corner, and a
/// tap gives it a short shake (drawn only: the sprites' offsets move, the walls stay where they are).
/// </summary>
public sealed class FixedPiece : Component
{
    /// <summary>How long a shake lasts, seconds, and how far it swings, world units.</summary>
    public const float ShakeTime = 0.3f;
    public const float ShakeReach = 0.06f;

    public SpriteRenderer[] sprites = [];

    private Vector2[] _rest = [];
    private float _shake;

    /// <summary>True while the piece shakes after a tap.</summary>
    public bool IsShaking => _shake > 0f;

    protected override void OnFirstFrame()
    {
        _rest = new Vector2[sprites.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            _rest[i] = sprites[i].Offset;
        }
    }

    protected override void OnTapped() => _shake = ShakeTime;

    protected override void OnFrame()
    {
        if (_shake <= 0f || _rest.Length != sprites.Length)
        {
            return;
        }

        _shake = MathF.Max(0f, _shake - Time.UnscaledFrameTime);
        float k = _shake / ShakeTime;
        float dx = MathF.Sin(_shake * 70f) * ShakeReach * k;

        // Every sprite hangs under the piece in its frame, so one offset moves them all together.
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i].Offset = _rest[i] + new Vector2(dx, 0);
        }
    }
}
