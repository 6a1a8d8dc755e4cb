using System.Numerics;
using Trickle.Engine;

namespace Trickle.Desktop.Rendering;

/// <summary>One particle of a burst at one moment, relative to the effect's position, in world units.</summary>
public readonly record struct ParticleSample(Vector2 Offset, Vector2 Size, float Angle, Color4 Color, string Sprite);

/// <summary>
/// The particles of a <see cref="Trickle.Engine.Rendering.ParticleEffect"/> as a pure function of its
/// seed, the particle's number and the time since the play began: nothing is simulated or stored, so a
/// burst looks the same every time it is drawn and costs nothing headless.
/// </summary>
public static class ParticleBurst
{
    /// <summary>Every particle recipe the window draws.</summary>
    public static readonly string[] Kinds = ["sparkle", "confetti", "steam", "gate"];

    private static readonly Color4[] ConfettiColors =
    [
        new(1f, 0.35f, 0.4f), new(1f, 0.8f, 0.25f), new(0.35f, 0.85f, 0.45f), new(0.3f, 0.65f, 1f), new(0.8f, 0.45f, 1f),
    ];

    /// <summary>
    /// Particle <paramref name="index"/> of a play with <paramref name="seed"/>, <paramref name="elapsed"/>
    /// seconds in. A play without an end (<paramref name="duration"/> 0 or less) repeats each particle
    /// once a second at its own phase. Unknown kinds draw as "sparkle"; "gate" spreads along a bar of half-width <paramref name="size"/>.
    /// </summary>
    /// <paramref name="fall"/>, when above 0, is how far below its start a piece of confetti may drop, its lowest reach.
    public static ParticleSample Sample(string kind, int seed, int index, float elapsed, float duration, float size, Color4 color, float fall = 0f)
    {
        float r0 = Unit(seed, index, 0);
        float r1 = Unit(seed, index, 1);
        float r2 = Unit(seed, index, 2);
        float t = duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : Frac(elapsed + r2);
        switch (kind)
        {
            case "confetti":
                {
                    // Confetti rains from the top of the board across its whole width, swaying and tumbling.
                    float x = (r0 - 0.5f) * 2f * size;
                    // With a floor, the pieces rain down to it and no further: the slow ones stop short of it.
                    float start = fall > 0 ? r2 * MathF.Min(1.2f, fall * 0.25f) : r2 * 1.2f;
                    float drop = fall > 0 ? (fall - start) * (0.55f + (0.45f * r1)) * t : (0.9f + (0.8f * r1)) * size * 2f * t;
                    float sway = MathF.Sin((r2 * 6.283f) + (t * 9f)) * 0.25f;
                    var offset = new Vector2(x + sway, -start - drop);
                    float angle = (r2 * 360f) + ((r0 > 0.5f ? 1f : -1f) * 720f * t);
                    Color4 c = ConfettiColors[(int)(Frac((r0 * 7.3f) + (r2 * 3.1f)) * ConfettiColors.Length) % ConfettiColors.Length];
                    c = Color4.Lerp(c, color, 0.2f);
                    return new ParticleSample(offset, new Vector2(0.16f, 0.09f), angle, c.WithAlpha(color.A * (1f - (t * t * t))), "square");
                }

            case "steam":
                {
                    // Puffs rising and swelling as they fade.
                    var offset = new Vector2((r0 - 0.5f) * size * 0.6f + (MathF.Sin((r1 * 6.283f) + (t * 4f)) * size * 0.15f), size * 1.5f * t);
                    float s = size * (0.25f + (0.5f * t));
                    return new ParticleSample(offset, new Vector2(s, s), 0f, color.WithAlpha(color.A * 0.6f * (1f - t)), "soft-ball");
                }

            case "gate":
                {
                    // Motes along a gate's bar (size is half its width), each rising a little and twinkling out.
                    var offset = new Vector2((r0 - 0.5f) * 2f * size, ((r1 - 0.5f) * 0.12f) + (0.35f * t));
                    float s = 0.09f * (0.6f + (0.8f * r2)) * (1f - (0.5f * t));
                    float twinkle = MathF.Sin(MathF.PI * t);
                    return new ParticleSample(offset, new Vector2(s, s), 0f, color.WithAlpha(color.A * twinkle), "soft-ball");
                }

            default:
                {
                    // Sparkle: out from the centre, fast then slowing, shrinking as it fades.
                    float angle = r0 * 360f;
                    float reach = size * (0.4f + (0.6f * r1)) * (1f - ((1f - t) * (1f - t) * (1f - t)));
                    Vector2 dir = Transform.Rotate(Vector2.UnitX, angle);
                    float s = size * 0.3f * (0.6f + (0.4f * r2)) * (1f - (0.6f * t));
                    return new ParticleSample(dir * reach, new Vector2(s, s), 0f, color.WithAlpha(color.A * (1f - (t * t))), "soft-ball");
                }
        }
    }

    /// <summary>A well-mixed number in [0, 1) from the seed, the particle and a channel.</summary>
    public static float Unit(int seed, int index, int channel)
    {
        // Each input goes through a full mix before the next joins, so channels of one particle are unrelated.
        uint h = Mix((uint)seed + 0x9E3779B9u);
        h = Mix(h ^ ((uint)index * 0x85EBCA77u));
        h = Mix(h ^ ((uint)channel * 0xC2B2AE3Du));
        return (h >> 8) / 16777216f;
    }

    private static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
