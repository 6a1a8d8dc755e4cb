namespace Trickle.Desktop.Rendering;

/// <summary>
/// The sprites the game names, drawn in code at start-up: white shapes with an alpha mask, tinted when
/// drawn. White colour everywhere (alpha alone carries the shape) keeps filtered edges free of dark fringes.
/// </summary>
public static class SpriteRecipes
{
    /// <summary>Side of every generated sprite, in pixels.</summary>
    public const int Size = 128;

    /// <summary>The recipe an unknown name falls back to.</summary>
    public const string Fallback = "square";

    /// <summary>The screen layer's icons: white glyphs, tinted when drawn; the badges are disks with the glyph cut out.</summary>
    public static readonly string[] IconNames =
        ["check", "cross", "badge-check", "badge-cross", "retry", "vibrate", "speaker", "slash", "hand", "star", "drop", "gear", "diamond"];

    /// <summary>Every recipe name, in a fixed order.</summary>
    public static readonly string[] Names = ["square", "circle", "soft-ball", "rounded", "ring", "frame", "panel", "triangle", "shadow", .. IconNames, .. PipeSprites.Names];


    /// <summary>
    /// Width of the corner border of the nine-slice recipes ("rounded", "panel") in sprite pixels: those are
    /// drawn in nine parts so that corners stay round at any aspect.
    /// </summary>
    public static int NineSliceBorder(string name) => name switch
    {
        "rounded" => 40,
        "frame" => 40,
        "panel" => 48,
        "shadow" => 56,
        _ => 0,
    };

    /// <summary>Solid rounded shapes (panels, buttons) stand off the board with a shadow; glyphs and see-through shapes do not.</summary>
    public static bool CastsShadow(string name) => name is "rounded" or "panel";

    /// <summary>Whether <paramref name="name"/> is one of <see cref="Names"/>.</summary>
    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>The alpha (0..1) of the recipe at the pixel centre (<paramref name="x"/>, <paramref name="y"/>), y down.</summary>
    public static float Alpha(string name, float x, float y, int size = Size)
    {
        // Coordinates in -1..1 around the centre; one pixel is 2/size of that.
        float u = ((x + 0.5f) / size * 2f) - 1f;
        float v = ((y + 0.5f) / size * 2f) - 1f;
        float px = 2f / size;
        float r = MathF.Sqrt((u * u) + (v * v));
        switch (name)
        {
            case "circle":
                return Coverage(1f - r, px);
            case "soft-ball":
                {
                    // Dense core, long smooth falloff: neighbouring balls blend into one body of liquid.
                    float t = Math.Clamp(1f - r, 0f, 1f);
                    return t * t * (3f - (2f * t));
                }

            case "ring":
                return Math.Min(Coverage(1f - r, px), Coverage(r - 0.7f, px));
            case "rounded":
                return RoundedBox(u, v, 40f / size * 2f, px);
            case "frame":
                {
                    // The edge of "rounded" alone, a band 11 sprite pixels wide: the keyboard's focus ring.
                    float d = RoundedBoxDistance(u, v, 40f / size * 2f);
                    return Coverage(-d, px) * Coverage(d + (22f / size), px);
                }

            case "panel":
                return RoundedBox(u, v, 48f / size * 2f, px);
            case "triangle":
                {
                    // Pointing up: apex at the top middle, base along the bottom.
                    float left = ((u + 1f) * 2f) - (1f - v);
                    float right = ((1f - u) * 2f) - (1f - v);
                    float edge = Math.Min(Math.Min(left, right) / MathF.Sqrt(5f), 1f - v);
                    return Coverage(edge, px);
                }

            case "shadow":
                {
                    // A blurred rounded box: a soft shadow under panels and buttons.
                    float qx = MathF.Abs(u) - 0.3f;
                    float qy = MathF.Abs(v) - 0.3f;
                    float outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
                    float d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - 0.25f;
                    float t = Math.Clamp(0.5f - (d / 0.9f), 0f, 1f);
                    return t * t * (3f - (2f * t));
                }

            default:
                if (Icons.TryAlpha(name, u, v, px, out float icon))
                {
                    return icon;
                }

                return PipeSprites.TryAlpha(name, u, v, px, out float pipe) ? pipe : 1f;
        }
    }

    /// <summary>The recipe as RGBA bytes, row by row from the top; unknown names give the fallback.</summary>
    public static byte[] Pixels(string name, int size = Size)
    {
        if (!IsKnown(name))
        {
            name = Fallback;
        }

        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(Math.Clamp(Alpha(name, x, y, size), 0f, 1f) * 255f);
            }
        }

        return rgba;
    }

    // Signed distance inside the shape (positive inside) to a one-pixel anti-aliased coverage.
    private static float Coverage(float insideDistance, float pixel) => Math.Clamp((insideDistance / pixel) + 0.5f, 0f, 1f);

    private static float RoundedBox(float u, float v, float radius, float pixel) => Coverage(-RoundedBoxDistance(u, v, radius), pixel);

    // Signed distance to the box's rounded edge, negative inside.
    private static float RoundedBoxDistance(float u, float v, float radius)
    {
        float qx = MathF.Abs(u) - (1f - radius);
        float qy = MathF.Abs(v) - (1f - radius);
        float outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        float inside = MathF.Min(MathF.Max(qx, qy), 0f);
        return outside + inside - radius;
    }
}
