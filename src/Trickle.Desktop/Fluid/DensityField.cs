using System.Numerics;
using Trickle.Desktop.Rendering;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Fluid;

/// <summary>
/// The liquid's density, splatted on the CPU into a grid coarser than the screen, once a frame. Texel
/// (i, j) stands for the screen pixels from (i, j) × <see cref="Scale"/> to the next texel, and holds the
/// values at its centre: the sum of every blob's colour × weight (r, g, b) and the sum of the weights (a),
/// the premultiplied form, so the sampler's linear filter between texels blends colours right. The window
/// uploads the part in use as one texture region and one shader pass turns it into liquid: a quad per
/// ball and a strip per tail cost software GL far more than their pixels.
///
/// Only <see cref="Region"/> is written: <see cref="Begin"/> clears it with a margin of a texel, so the
/// filter at the region's edge never reads an old frame. The buffers are kept from frame to frame and
/// grow only for a larger screen (a screenshot), so a frame allocates nothing.
/// </summary>
internal sealed class DensityField
{
    /// <summary>Screen pixels per texel side.</summary>
    public const int Scale = 2;

    // The blob's weight against its squared distance from the centre in radii, sampled this finely.
    private const int ProfileSteps = 256;

    private readonly Dictionary<string, float[]> _profiles = new(StringComparer.Ordinal);

    /// <summary>Texels per side of the tiles the liquid is drawn in: a tile with no liquid is not drawn.</summary>
    public const int Tile = 16;

    private float[] _texels = [];
    private bool[] _tiles = [];

    /// <summary>Texels across and down the whole screen.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The texels written this frame (margin included), in texels.</summary>
    public (int X, int Y, int Width, int Height) Region { get; private set; }

    /// <summary>The region's texels, row by row, four floats each (r, g, b premultiplied, then weight).</summary>
    public Span<float> Texels => _texels.AsSpan(0, Region.Width * Region.Height * 4);

    /// <summary>The weight of a blob of the sprite recipe <paramref name="sprite"/> against the squared distance in radii (0 to 1).</summary>
    public float[] Profile(string sprite)
    {
        if (!_profiles.TryGetValue(sprite, out float[]? profile))
        {
            // Read along the sprite's middle row: the liquid's sprites are round.
            int size = SpriteRecipes.Size;
            profile = new float[ProfileSteps + 2];
            for (int k = 0; k <= ProfileSteps; k++)
            {
                float r = MathF.Sqrt(k / (float)ProfileSteps);
                float x = (size * 0.5f * (1f + r)) - 0.5f;
                profile[k] = SpriteRecipes.Alpha(sprite, x, (size * 0.5f) - 0.5f);
            }

            // Nothing at the rim and past it, whatever the last pixel of the recipe holds.
            profile[ProfileSteps] = 0f;
            profile[ProfileSteps + 1] = 0f;
            _profiles[sprite] = profile;
        }

        return profile;
    }

    /// <summary>
    /// Starts a frame for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels whose liquid lies within <paramref name="area"/> (screen pixels): the region covering it
    /// and a texel round it is cleared.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight, RectF area)
    {
        Width = Math.Max(1, (screenWidth + Scale - 1) / Scale);
        Height = Math.Max(1, (screenHeight + Scale - 1) / Scale);
        int x0 = Math.Clamp((int)MathF.Floor(area.X / Scale) - 1, 0, Width);
        int y0 = Math.Clamp((int)MathF.Floor(area.Y / Scale) - 1, 0, Height);
        int x1 = Math.Clamp((int)MathF.Ceiling((area.X + area.Width) / Scale) + 1, x0, Width);
        int y1 = Math.Clamp((int)MathF.Ceiling((area.Y + area.Height) / Scale) + 1, y0, Height);
        Region = (x0, y0, x1 - x0, y1 - y0);
        int floats = Region.Width * Region.Height * 4;
        if (_texels.Length < floats)
        {
            _texels = new float[floats];
        }

        Array.Clear(_texels, 0, floats);
    }

    /// <summary>
    /// Adds a blob centred on <paramref name="center"/> (screen pixels) with radii <paramref name="radius"/>,
    /// its weight at each texel the profile's times <paramref name="alpha"/>, its colour <paramref name="rgb"/>.
    /// </summary>
    public void AddBlob(Vector2 center, Vector2 radius, Vector3 rgb, float alpha, float[] profile)
    {
        if (radius.X <= 0f || radius.Y <= 0f || alpha <= 0f)
        {
            return;
        }

        (int rx, int ry, int rw, int rh) = Region;
        int i0 = Math.Max(rx, (int)MathF.Ceiling(((center.X - radius.X) / Scale) - 0.5f));
        int i1 = Math.Min(rx + rw - 1, (int)MathF.Floor(((center.X + radius.X) / Scale) - 0.5f));
        int j0 = Math.Max(ry, (int)MathF.Ceiling(((center.Y - radius.Y) / Scale) - 0.5f));
        int j1 = Math.Min(ry + rh - 1, (int)MathF.Floor(((center.Y + radius.Y) / Scale) - 0.5f));
        float ix = Scale / radius.X;
        float iy = Scale / radius.Y;
        float[] t = _texels;
        for (int j = j0; j <= j1; j++)
        {
            float v = ((j + 0.5f) * iy) - (center.Y / radius.Y);
            float vv = v * v;
            if (vv >= 1f)
            {
                continue;
            }

            int row = ((j - ry) * rw) - rx;
            for (int i = i0; i <= i1; i++)
            {
                float u = ((i + 0.5f) * ix) - (center.X / radius.X);
                float q = (u * u) + vv;
                if (q >= 1f)
                {
                    continue;
                }

                float w = Sample(profile, q) * alpha;
                int k = (row + i) * 4;
                t[k] += rgb.X * w;
                t[k + 1] += rgb.Y * w;
                t[k + 2] += rgb.Z * w;
                t[k + 3] += w;
            }
        }
    }

    /// <summary>
    /// Adds a piece of a tube from <paramref name="a"/> to <paramref name="b"/> (screen pixels), its half
    /// width, colour and opacity going linearly from the first end's to the second's; across it the weight
    /// follows the profile from the middle line out to the edge. A texel belongs to the piece its foot on
    /// the line falls on, from a up to but not including b, so pieces that join add a texel once.
    /// </summary>
    public void AddTube(Vector2 a, Vector2 b, float halfA, float halfB, Vector4 colorA, Vector4 colorB, float[] profile)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float reach = MathF.Max(halfA, halfB);
        if (len2 < 1e-6f || reach <= 0f || (colorA.W <= 0f && colorB.W <= 0f))
        {
            return;
        }

        (int rx, int ry, int rw, int rh) = Region;
        int i0 = Math.Max(rx, (int)MathF.Ceiling(((MathF.Min(a.X, b.X) - reach) / Scale) - 0.5f));
        int i1 = Math.Min(rx + rw - 1, (int)MathF.Floor(((MathF.Max(a.X, b.X) + reach) / Scale) - 0.5f));
        int j0 = Math.Max(ry, (int)MathF.Ceiling(((MathF.Min(a.Y, b.Y) - reach) / Scale) - 0.5f));
        int j1 = Math.Min(ry + rh - 1, (int)MathF.Floor(((MathF.Max(a.Y, b.Y) + reach) / Scale) - 0.5f));
        float inv = 1f / len2;
        float[] t = _texels;
        for (int j = j0; j <= j1; j++)
        {
            float py = ((j + 0.5f) * Scale) - a.Y;
            int row = ((j - ry) * rw) - rx;
            for (int i = i0; i <= i1; i++)
            {
                float px = ((i + 0.5f) * Scale) - a.X;
                float s = ((px * ab.X) + (py * ab.Y)) * inv;
                if (s < 0f || s >= 1f)
                {
                    continue;
                }

                float dx = px - (ab.X * s);
                float dy = py - (ab.Y * s);
                float half = halfA + ((halfB - halfA) * s);
                float half2 = half * half;
                float d2 = (dx * dx) + (dy * dy);
                if (d2 >= half2)
                {
                    continue;
                }

                Vector4 c = Vector4.Lerp(colorA, colorB, s);
                float w = Sample(profile, d2 / half2) * c.W;
                int k = (row + i) * 4;
                t[k] += c.X * w;
                t[k + 1] += c.Y * w;
                t[k + 2] += c.Z * w;
                t[k + 3] += w;
            }
        }
    }

    /// <summary>Tiles across and down the region.</summary>
    public int TilesX => (Region.Width + Tile - 1) / Tile;

    public int TilesY => (Region.Height + Tile - 1) / Tile;

    /// <summary>
    /// Marks the tiles of the region where a texel, or one next to it, weighs at least
    /// <paramref name="least"/>: the filter between texels reads the neighbours, so a tile's edge may show
    /// liquid from the texel beyond it. The others hold none to draw.
    /// </summary>
    public void FindLiquid(float least)
    {
        (_, _, int rw, int rh) = Region;
        int tx = TilesX;
        int tiles = tx * TilesY;
        if (_tiles.Length < tiles)
        {
            _tiles = new bool[tiles];
        }

        Array.Clear(_tiles, 0, tiles);
        float[] t = _texels;
        for (int j = 0; j < rh; j++)
        {
            int row = j * rw * 4;
            for (int i = 0; i < rw; i++)
            {
                if (t[row + (i * 4) + 3] < least)
                {
                    continue;
                }

                // This texel's tile, and those of its neighbours across a tile's edge.
                int ta = Math.Max(i - 1, 0) / Tile;
                int tb = Math.Min(i + 1, rw - 1) / Tile;
                int ua = Math.Max(j - 1, 0) / Tile;
                int ub = Math.Min(j + 1, rh - 1) / Tile;
                for (int u = ua; u <= ub; u++)
                {
                    for (int v = ta; v <= tb; v++)
                    {
                        _tiles[(u * tx) + v] = true;
                    }
                }
            }
        }
    }

    /// <summary>Whether the tile (<paramref name="tx"/>, <paramref name="ty"/>) of the region has liquid to draw (after <see cref="FindLiquid"/>).</summary>
    public bool HasLiquid(int tx, int ty) => tx >= 0 && ty >= 0 && tx < TilesX && ty < TilesY && _tiles[(ty * TilesX) + tx];

    /// <summary>The texel (<paramref name="i"/>, <paramref name="j"/>) of the whole grid: premultiplied colour and weight; zero outside the region.</summary>
    public Vector4 At(int i, int j)
    {
        (int rx, int ry, int rw, int rh) = Region;
        if (i < rx || j < ry || i >= rx + rw || j >= ry + rh)
        {
            return Vector4.Zero;
        }

        int k = (((j - ry) * rw) + (i - rx)) * 4;
        return new Vector4(_texels[k], _texels[k + 1], _texels[k + 2], _texels[k + 3]);
    }

    private static float Sample(float[] profile, float q)
    {
        float f = q * ProfileSteps;
        int k = (int)f;
        float p0 = profile[k];
        return p0 + ((profile[k + 1] - p0) * (f - k));
    }
}
